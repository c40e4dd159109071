using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The vehicle editor's workspace.</summary>
public sealed class EditorCarController : Behaviour
{
    /// <summary>The scene the editor returns to.</summary>
    public static int numberLevel;
    /// <summary>The title typed for the vehicle being saved; a rewarded save is refused while it is empty.</summary>
    public static string titleCar = "";
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(EditorCarController), () => { numberLevel = 0; titleCar = ""; });
}
