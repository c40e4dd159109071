using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A reusable ice-shatter effect.</summary>
public sealed class IceBreakController : Behaviour
{
    /// <summary>Every registered effect, in order of registration.</summary>
    public static readonly List<IceBreakController> breaks = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(IceBreakController), breaks.Clear);

    /// <summary>The effect is borrowed.</summary>
    public bool use;

    /// <summary>Borrows the effect for a breaking body part.</summary>
    public void SetBreak(Transform parent) => use = true;
}
