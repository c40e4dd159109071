using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The level's "Btn Enable Blood": a round button with a drop, red while blood is on, grey while off.</summary>
public static class BloodSwitch
{
    public static GameObject Build(Transform hud)
    {
        var rt = UiKit.Node(SceneNames.BtnEnableBlood, hud, new Vector2(1, 1), new Vector2(120, 120), new Vector2(-40, -40));
        var on = Face(Palette.Danger);
        var off = Face(Palette.Cancel);
        UiKit.Image(rt, off, null, raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        var sw = rt.GameObject.AddComponent<BloodOn>();
        sw.clrEnable = on;
        sw.clrDisable = off;
        button.OnClick.AddPersistentListener(sw.OnClick);
        return rt.GameObject;
    }

    static Sprite Face(Color color) => SpriteCache.Get($"bloodswitch{color}", () =>
    {
        var p = new Painter(120, 120);
        p.Circle(60, 58, 56, Palette.Darker(color, 0.35f));
        p.Circle(60, 62, 54, color);
        // A drop: a circle with a point on top.
        p.Circle(60, 50, 22, Color.White);
        p.Polygon(new[] { new Vector2(41, 60), new Vector2(60, 96), new Vector2(79, 60) }, Color.White);
        return p.ToSprite("blood switch", 100f);
    });
}
