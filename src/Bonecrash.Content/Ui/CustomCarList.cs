using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The picker's strip of the player's own vehicles: a caption, then a row that scrolls sideways with one button
/// per vehicle (thumbnail, title, a red delete button), made by <see cref="GenerateButtonsCarsController"/>.
/// </summary>
public static class CustomCarList
{
    public const string ListName = "Custom Cars";
    public const string ButtonName = "btn_CustomCar";
    public const string DeleteName = "btn_DeleteCar";
    public const float ButtonWidth = 210f, ButtonHeight = 126f;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The strip along the bottom of <paramref name="panel"/>, <paramref name="height"/> high.</summary>
    public static GenerateButtonsCarsController Build(Transform panel, float width, float height)
    {
        var strip = UiKit.Node(ListName, panel, V(0.5f, 0), V(width, height), V(0, 12));
        UiKit.Image(strip, UiArt.Panel((int)width, (int)height, Palette.Hex(0x2A3A50), 20, shadow: false), null);
        UiKit.Label("txt_MyVehicles", strip.Transform, V(0, 0.5f), V(150, height - 20), V(16, 0), ExtraTexts.Get("myVehicles", "MY\nVEHICLES"), 28, Palette.Accent, TextAnchor.MiddleLeft);

        var viewport = UiKit.Node("Viewport", strip.Transform, V(1, 0.5f), V(width - 190, height - 8), V(-10, 0));
        viewport.GameObject.AddComponent<RectMask2D>();
        UiKit.Image(viewport, SpriteCache.White, new Color(0, 0, 0, 0.001f), raycast: true); // catches drags between buttons
        var content = UiKit.Node("Custom Cars List", viewport.Transform, V(0, 0.5f), V(width - 190, height - 8), V(0, 0), V(0, 0.5f));
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12f;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.Padding = new RectOffset { Left = 6, Right = 6 };
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = false;

        var list = content.GameObject.AddComponent<GenerateButtonsCarsController>();
        list.btnCustomCar = ButtonTemplate();
        return list;
    }

    static GameObject? _template;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CustomCarList), () => _template = null);

    /// <summary>
    /// One vehicle's button: the root chooses it; child 0 the thumbnail, whose child 0 is the title; child 1 the
    /// delete button.
    /// </summary>
    public static GameObject ButtonTemplate()
    {
        if (_template != null && !_template.IsDestroyed) return _template;
        var go = GameObject.CreateTemplate(ButtonName);
        go.Layer = UiKit.UiLayer;
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = V(0.5f, 0.5f);
        rt.SizeDelta = V(ButtonWidth, ButtonHeight);
        var face = UiKit.Image(rt, UiArt.Panel((int)ButtonWidth, (int)ButtonHeight, Palette.Hex(0x34465E), 18, shadow: false), null, raycast: true);
        var choose = go.AddComponent<Button>();
        choose.TargetGraphic = face;
        go.AddComponent<LayoutElement>().PreferredWidth = ButtonWidth;

        var picture = UiKit.Node("Picture", rt.Transform, V(0.5f, 1), V(ButtonWidth - 24, 76), V(0, -8));
        UiKit.Image(picture, null, null).PreserveAspect = true;
        // A long title shrinks to fit its line rather than spill over the neighbours.
        var title = UiKit.Label("txt_Title", picture.Transform, V(0.5f, 0), V(ButtonWidth - 16, 34), V(0, -38), "", 26, Palette.TextLight);
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        title.VerticalOverflow = VerticalWrapMode.Truncate;
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 12;
        title.ResizeTextMaxSize = 26;

        var delete = UiKit.Button(DeleteName, rt.Transform, V(1, 1), V(46, 46), V(4, 4), "", Palette.Danger, null);
        var cross = UiKit.Node("Icon", delete.Transform, V(0.5f, 0.5f), V(30, 30), V(0, 0));
        UiKit.Image(cross, CrossIcon, null);

        // Child 2: the mark of the selected vehicle, a bar in the accent colour along the button's foot.
        var mark = UiKit.Node("Selected", rt.Transform, V(0.5f, 0), V(ButtonWidth - 28, 10), V(0, 4));
        UiKit.Image(mark, MenuArt.Pill((int)ButtonWidth - 28, 10, Palette.Accent), null);
        mark.GameObject.SetActive(false);
        return _template = go;
    }

    /// <summary>A white cross for the delete button.</summary>
    static Sprite CrossIcon => SpriteCache.Get("icon.cross", () =>
    {
        var p = new Painter(64, 64);
        p.Line(V(14, 14), V(50, 50), 10, Color.White);
        p.Line(V(14, 50), V(50, 14), 10, Color.White);
        return p.ToSprite("cross", 64);
    });
}
