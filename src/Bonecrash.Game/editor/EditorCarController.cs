using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The vehicle editor's workspace.</summary>
public sealed class EditorCarController : Behaviour
{
    /// <summary>The scene the editor returns to.</summary>
    public static int numberLevel;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(EditorCarController), () => numberLevel = 0);
}
