using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A lift platform bouncing between two heights: its start height (up) and the height of its marker child (down).
/// It starts downwards and is pushed back each time it passes a turning height; in between it coasts.
/// </summary>
public sealed class LiftOneController : Behaviour
{
    /// <summary>Lower turning height, taken from the marker child.</summary>
    public Vector3 downPos;
    /// <summary>Upper turning height: the platform's own start position.</summary>
    public Vector3 upPos;
    /// <summary>Push applied at a turning point.</summary>
    public float force = 8000000f;

    RigidBody? _body;
    bool _ready;

    protected override void Start()
    {
        _body = GetComponent<RigidBody>();
        if (Transform.ChildCount == 0 || _body == null)
        {
            Log.Info($"Lift \"{Name}\": {(_body == null ? "no rigid body" : "no marker child for the lower height")}; it stays where it is");
            return;
        }
        var marker = Transform.GetChild(0);
        downPos = marker.Position;
        upPos = Transform.Position;
        GameObject.Destroy(marker.GameObject);
        Push(-force);
        _ready = true;
    }

    protected override void FixedUpdate()
    {
        if (!_ready || _body == null || !_body.IsAlive) return;
        float y = _body.Position.Y;
        if (y < downPos.Y) Push(force);
        else if (y > upPos.Y) Push(-force);
    }

    /// <summary>
    /// The force for one physics step, given as the same momentum at once: spread over the step's solver substeps
    /// it would keep pushing while the platform still lingers past the turning height, and each turn would send it
    /// back faster than it came until it flew off.
    /// </summary>
    void Push(float f) => _body!.AddForce(new Vector2(0f, f * Time.FixedDeltaTime), ForceMode.Impulse);
}
