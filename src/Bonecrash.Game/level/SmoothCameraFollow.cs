using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The level camera: keeps the target a little below the centre, tighter the faster it goes.
/// It moves in the physics step, so slow motion slows the camera with the world.
/// </summary>
public sealed class SmoothCameraFollow : Behaviour
{
    public float dampTime = 0.15f;
    public Vector3 velocity;
    public Transform? target;

    Camera? _camera;
    RigidBody? _targetBody;
    Transform? _bodyOf;

    protected override void Awake()
    {
        // Released figures swing the camera over to themselves and back, and measure their distance from its target.
        DetectRagdollMovement.CameraTargetGetter = () => target;
        DetectRagdollMovement.CameraTargetSetter = t => target = t;
    }

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.OrthographicSize = SettingsMenu.distanceCamera;
        DamageDetectController.car = GameObject;
    }

    /// <summary>clamp(3.2 / speed, 0.018, 0.119); standing still gives the loosest camera.</summary>
    public static float DampTimeFor(float speed) => speed <= 0f ? 0.119f : Math.Clamp(3.2f / speed, 0.018f, 0.119f);

    protected override void FixedUpdate()
    {
        if (Component.IsNullOrDestroyed(target)) return;
        var t = target!;
        if (!ReferenceEquals(_bodyOf, t)) { _bodyOf = t; _targetBody = t.GameObject.GetComponent<RigidBody>(); }
        float speed = _targetBody != null && _targetBody.IsAlive ? _targetBody.Velocity.Length() : 0f;
        dampTime = DampTimeFor(speed);

        var aim = t.Position + new Vector3(0f, 0.7f, 0f);
        var destination = Transform.Position + (aim - ViewCentreAtDepthOf(aim));
        Transform.Position = Mathf.SmoothDamp(Transform.Position, destination, ref velocity, dampTime, Time.DeltaTime);
    }

    Vector3 ViewCentreAtDepthOf(Vector3 aim)
    {
        if (_camera == null) return new Vector3(Transform.Position.X, Transform.Position.Y, aim.Z);
        float depth = _camera.WorldToViewportPoint(aim).Z;
        return _camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, depth));
    }
}
