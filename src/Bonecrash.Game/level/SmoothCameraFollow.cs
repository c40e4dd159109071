using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The level camera: keeps the target a little below the centre, tighter the faster it goes, and shows more of the
/// road ahead the faster the vehicle travels. While it follows a hit figure it zooms out (up to the largest camera
/// distance of the settings) to keep the vehicle in the picture too; the vehicle never leaves the screen.
/// It moves in the physics step, so slow motion slows the camera with the world.
/// </summary>
public sealed class SmoothCameraFollow : Behaviour, ICameraTarget
{
    public float dampTime = 0.15f;
    public Vector3 velocity;
    public Transform? target;
    Transform? ICameraTarget.Target { get => target; set => target = value; }

    /// <summary>Seconds of the vehicle's travel shown ahead of it.</summary>
    public const float LookAheadSeconds = 0.25f;
    /// <summary>The look-ahead reaches at most this part of the half width.</summary>
    public const float MaxLookAhead = 0.45f;
    /// <summary>Smoothing time of the look-ahead: a bump or a hit does not jerk the view.</summary>
    const float LookAheadSmoothing = 0.6f;
    /// <summary>The band of the view (from the centre, in half widths and half heights) the zoom keeps the vehicle in.</summary>
    const float KeepLeft = 0.7f, KeepRight = 0.4f, KeepVertical = 0.7f;
    /// <summary>The band the vehicle is never let out of (the camera shifts when the zoom cannot do it).</summary>
    const float HoldLeft = 0.8f, HoldRight = 0.55f, HoldVertical = 0.85f;
    /// <summary>Zooming out is quick, coming back in is gentle.</summary>
    const float ZoomOutSmoothing = 0.2f, ZoomInSmoothing = 0.8f;

    Camera? _camera;
    RigidBody? _targetBody;
    Transform? _bodyOf;
    float _baseSize;
    float _lead, _leadVelocity, _zoomVelocity;

    /// <summary>The zoom the level started with (the camera distance setting).</summary>
    public float BaseSize => _baseSize;
    /// <summary>The farthest the camera zooms out to keep the vehicle in view.</summary>
    public float MaxSize => MathF.Max(_baseSize, SettingsMenu.DistanceMax);
    /// <summary>How far ahead of the vehicle the view is shifted now (world units along x).</summary>
    public float LookAhead => _lead;

    protected override void Awake()
    {
        // Released figures swing the camera over to themselves and back, and measure their distance from its target.
        DetectRagdollMovement.cameraTarget = this;
    }

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.OrthographicSize = SettingsMenu.distanceCamera;
        _baseSize = SettingsMenu.distanceCamera;
        DamageDetectController.car = GameObject;
    }

    /// <summary>clamp(3.2 / speed, 0.018, 0.119); standing still gives the loosest camera.</summary>
    public static float DampTimeFor(float speed) => speed <= 0f ? 0.119f : Math.Clamp(3.2f / speed, 0.018f, 0.119f);

    /// <summary>The look-ahead for a horizontal speed: more the faster, up to <see cref="MaxLookAhead"/> of the half width.</summary>
    public static float LookAheadFor(float speedX, float halfWidth) =>
        Math.Clamp(speedX * LookAheadSeconds, -MaxLookAhead * halfWidth, MaxLookAhead * halfWidth);

    protected override void FixedUpdate()
    {
        if (Component.IsNullOrDestroyed(target)) return;
        var t = target!;
        if (!ReferenceEquals(_bodyOf, t)) { _bodyOf = t; _targetBody = t.GameObject.GetComponent<RigidBody>(); }
        float speed = _targetBody != null && _targetBody.IsAlive ? _targetBody.Velocity.Length() : 0f;
        dampTime = DampTimeFor(speed);
        float dt = Time.DeltaTime;

        // Ahead of the vehicle along its travel; on a hit figure the view settles on the figure itself.
        var vehicle = Vehicle();
        float wantLead = 0f;
        if (vehicle != null && ReferenceEquals(vehicle.Transform, t) && _targetBody != null && _targetBody.IsAlive && !_targetBody.IsKinematic)
            wantLead = LookAheadFor(_targetBody.Velocity.X, HalfWidth());
        _lead = Mathf.SmoothDamp(_lead, wantLead, ref _leadVelocity, LookAheadSmoothing, dt);

        var aim = t.Position + new Vector3(_lead, 0.7f, 0f);
        var destination = Transform.Position + (aim - ViewCentreAtDepthOf(aim));
        Transform.Position = Mathf.SmoothDamp(Transform.Position, destination, ref velocity, dampTime, Time.DeltaTime);

        if (_camera != null && _baseSize > 0f)
        {
            float wanted = WantedSize(vehicle);
            float size = _camera.OrthographicSize;
            float smoothing = wanted > size ? ZoomOutSmoothing : ZoomInSmoothing;
            _camera.OrthographicSize = Math.Clamp(Mathf.SmoothDamp(size, wanted, ref _zoomVelocity, smoothing, dt), _baseSize, MaxSize);
        }
        HoldVehicleInView(vehicle);
    }

    /// <summary>The zoom that keeps the vehicle within the view's keep band around the camera's centre.</summary>
    float WantedSize(CarControllerScript? vehicle)
    {
        if (vehicle == null || _camera == null) return _baseSize;
        var d = vehicle.Transform.Position - Transform.Position;
        float aspect = _camera.Aspect;
        float forWidth = (d.X >= 0f ? d.X / KeepRight : -d.X / KeepLeft) / aspect;
        float forHeight = MathF.Abs(d.Y) / KeepVertical;
        return Math.Clamp(MathF.Max(_baseSize, MathF.Max(forWidth, forHeight)), _baseSize, MaxSize);
    }

    /// <summary>
    /// Shifts the camera just enough that the vehicle, where this physics step takes it, is inside the hold band.
    /// Only the physics steps move the camera (what it sees decides which pieces wake), so a ride plays the same on any frame rate.
    /// </summary>
    void HoldVehicleInView(CarControllerScript? vehicle)
    {
        if (vehicle == null || _camera == null) return;
        var p = Transform.Position;
        var v = vehicle.Transform.Position;
        if (vehicle.GetComponent<RigidBody>() is { IsAlive: true } body)
        {
            var step = body.Velocity * Time.DeltaTime;
            v += new Vector3(step.X, step.Y, 0f);
        }
        float halfH = _camera.OrthographicSize, halfW = halfH * _camera.Aspect;
        float x = Math.Clamp(p.X, v.X - HoldRight * halfW, v.X + HoldLeft * halfW);
        float y = Math.Clamp(p.Y, v.Y - HoldVertical * halfH, v.Y + HoldVertical * halfH);
        if (x != p.X || y != p.Y) Transform.Position = new Vector3(x, y, p.Z);
    }

    float HalfWidth() => _camera != null ? _camera.HalfWidth : _baseSize * 16f / 9f;

    static CarControllerScript? Vehicle() => LevelOutHandler.car is { IsAlive: true } car && car.GameObject.ActiveInHierarchy ? car : null;

    Vector3 ViewCentreAtDepthOf(Vector3 aim)
    {
        if (_camera == null) return new Vector3(Transform.Position.X, Transform.Position.Y, aim.Z);
        float depth = _camera.WorldToViewportPoint(aim).Z;
        return _camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, depth));
    }
}
