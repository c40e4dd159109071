using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Moves the canvas of its object to the sorting layer "aa".</summary>
public sealed class ChngeSorting : Behaviour
{
    public const string Layer = "aa";

    protected override void Start()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null)
        {
            Log.Info($"\"{Name}\" has no canvas to move to the sorting layer \"{Layer}\"");
            return;
        }
        canvas.SortingLayerName = Layer;
    }
}
