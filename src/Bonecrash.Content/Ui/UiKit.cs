using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Builders for interface objects: every node on layer 5 with a rect transform.</summary>
public static class UiKit
{
    public const int UiLayer = 5;
    static Font? _font;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(UiKit), () => _font = null);

    /// <summary>The game's text font (covers all eight languages); the built-in font when the file is missing.</summary>
    public static Font TextFont => _font ??= Resources.Load<Font>("Fonts/Bonecrash-Text") ?? Font.Default;

    public static RectTransform Node(string name, Transform? parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.GameObject.Layer = UiLayer;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A node that fills its parent.</summary>
    public static RectTransform Stretch(string name, Transform? parent)
    {
        var rt = RectTransform.Create(name, parent);
        rt.GameObject.Layer = UiLayer;
        rt.StretchToParent();
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(RectTransform rt, string text, int size, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = TextFont;
        t.FontSize = size;
        t.Color = color ?? Palette.TextLight;
        t.Alignment = align;
        t.RaycastTarget = false;
        t.Value = text;
        return t;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string text, int fontSize,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter) =>
        Label(Node(name, parent, anchor, size, position), text, fontSize, color, align);

    /// <summary>
    /// Puts one of our own texts (<see cref="ExtraTexts"/>) on a label, or on a button's caption, in the player's
    /// language; the label follows a language switch.
    /// </summary>
    public static T Own<T>(T component, string key, string english) where T : Component
    {
        var label = component as Text ?? component.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null) return component;
        var own = label.GameObject.AddComponent<OwnText>();
        own.key = key;
        own.english = english;
        label.Value = ExtraTexts.Get(key, english);
        return component;
    }

    /// <summary>
    /// Lets the keys bound to <paramref name="action"/> press the button while it is on screen; the highest
    /// <paramref name="priority"/> wins among buttons sharing a key (dialogs 3, panels 2, the HUD 1).
    /// </summary>
    public static T Shortcut<T>(T button, GameAction action, int priority) where T : Component
    {
        var shortcut = button.GameObject.GetComponent<KeyShortcut>() ?? button.GameObject.AddComponent<KeyShortcut>();
        shortcut.keys = shortcut.keys.Concat(GameBindings.For(action)).Distinct().ToArray();
        shortcut.priority = Math.Max(shortcut.priority, priority);
        return button;
    }

    /// <summary>
    /// A scene's toast: the notice panel (with its text) under a holder that carries the toast component, at
    /// <paramref name="position"/> from <paramref name="anchor"/>; it fades after <paramref name="seconds"/>.
    /// </summary>
    public static ToastMessage Toast(Transform parent, Vector2 anchor, Vector2 size, Vector2 position, int fontSize, float seconds)
    {
        var node = Node("Toast", parent, anchor, size, position);
        var panel = Stretch("Panel", node.Transform);
        Image(panel, UiArt.Panel((int)size.X, (int)size.Y, Palette.Hex(0x11161F, 0.92f)), null);
        var labelRt = Stretch("txt_Toast", panel.Transform);
        labelRt.SizeDelta = new Vector2(-36, -12); // a margin inside the rounded panel
        var label = Label(labelRt, "", fontSize, Palette.TextLight);
        // Long notices step down to two thirds of the size; what still does not fit is shortened by the toast.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMaxSize = fontSize;
        label.ResizeTextMinSize = Math.Max(12, fontSize * 2 / 3);
        var toast = node.GameObject.AddComponent<ToastMessage>();
        toast.label = label;
        toast.panel = panel.GameObject;
        toast.group = panel.GameObject.AddComponent<CanvasGroup>();
        toast.duration = seconds;
        return toast;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, string caption,
        Color face, Action? onClick, int fontSize = 44)
    {
        var rt = Node(name, parent, anchor, size, position);
        var img = Image(rt, UiArt.Button((int)size.X, (int)size.Y, face), null, raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (onClick != null) button.OnClick.AddPersistentListener(onClick);
        if (caption.Length > 0)
        {
            var label = Stretch("Text", rt.Transform);
            Label(label, caption, fontSize);
        }
        return button;
    }
}
