using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A row of labels (vehicle or level names) that take consecutive slots of the language table from <see cref="startpoint"/>.</summary>
public sealed class LangugeChanger : Behaviour
{
    public Text?[] txt = Array.Empty<Text?>();
    /// <summary>The slot of the first label.</summary>
    public int startpoint;

    protected override void Start() => LanguageController1.Write(txt, startpoint);
}
