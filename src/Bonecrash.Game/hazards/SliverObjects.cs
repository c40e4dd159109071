using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A loose piece (a plank, a barrel) that switches itself off once it is more than 33 units from the vehicle in the
/// plane, or as soon as it leaves the screen, and stays off. A piece that starts before any vehicle exists never
/// measures the distance.
/// </summary>
public sealed class SliverObjects : Behaviour, IVisibilityHandler
{
    /// <summary>Distance in the plane beyond which the piece switches itself off.</summary>
    public const float MaxDistance = 33f;

    /// <summary>The body of the vehicle created last.</summary>
    public static Transform? car;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(SliverObjects), () => car = null);

    static readonly Action NoCheck = static () => { };

    /// <summary>The per-frame distance test; does nothing until a vehicle is known.</summary>
    [NonSerialized] public Action CheckDistance = NoCheck;

    protected override void Start()
    {
        if (car != null) CheckDistance = FarFromVehicle;
    }

    void FarFromVehicle()
    {
        var vehicle = car;
        if (vehicle == null || !vehicle.IsAlive) return;
        var d = Transform.Position2D - vehicle.Position2D;
        if (d.Length() > MaxDistance) GameObject.SetActive(false);
    }

    protected override void LateUpdate() => CheckDistance();

    public void OnBecameVisible() { }

    public void OnBecameInvisible() => GameObject.SetActive(false);
}
