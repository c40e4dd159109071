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
        _body.AddForce(new Vector2(0f, -force));
        _ready = true;
    }

    protected override void FixedUpdate()
    {
        if (!_ready || _body == null || !_body.IsAlive) return;
        float y = Transform.Position.Y;
        if (y < downPos.Y) _body.AddForce(new Vector2(0f, force));
        else if (y > upPos.Y) _body.AddForce(new Vector2(0f, -force));
    }
}
