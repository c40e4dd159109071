using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The vehicle editor's workspace.</summary>
public sealed partial class EditorCarController : Behaviour
{
    /// <summary>The scene the editor returns to.</summary>
    public static int numberLevel;
}
