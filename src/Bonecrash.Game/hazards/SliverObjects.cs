using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Trigger-driven level props read the vehicle from here.</summary>
public sealed class SliverObjects : Behaviour
{
    /// <summary>The body of the vehicle created last.</summary>
    public static Transform? car;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(SliverObjects), () => car = null);
}
