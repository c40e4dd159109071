using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>On very wide screens the level's interface is fitted to the screen height.</summary>
public sealed class CanvasSetter : Behaviour
{
    public CanvasScaler? canvasObj;

    protected override void Start()
    {
        if (canvasObj == null) return;
        if (ShouldMatchHeight(Screen.Width, Screen.Height)) canvasObj.MatchWidthOrHeight = 1f;
    }

    /// <summary>The aspect rounded to two decimals (halves to even) is at least 1.9.</summary>
    public static bool ShouldMatchHeight(int width, int height) =>
        height > 0 && Math.Round((double)((float)width / height), 2, MidpointRounding.ToEven) >= 1.9;
}
