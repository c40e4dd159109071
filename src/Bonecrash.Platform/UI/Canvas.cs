using System.Numerics;

namespace Bonecrash.Platform;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of an interface drawn over the world. Canvases draw by the order of their sorting layer, then of
/// <see cref="SortingOrder"/> (equal orders in the order they were enabled); inside a canvas, parents before children, siblings in child order.
/// A canvas below another canvas is part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder;
    /// <summary>The sorting layer; a canvas on a layer of higher order draws (and takes the pointer) above the others.</summary>
    public string SortingLayerName = "Default";

    [NonSerialized] internal int _enableSerial;

    /// <summary>Canvas units to screen pixels (from the scaler, 1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScale(Screen.Width, Screen.Height) : 1f;
        }
    }

    /// <summary>The canvas's own size in canvas units: the screen divided by the scale.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    internal UiRect RootRect()
    {
        var size = Size;
        return new UiRect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
    }

    protected internal override void Awake() => RectTransform.Of(GameObject);

    protected internal override void OnEnable()
    {
        UiSystem.Current.Register(this);
        Runtime.Current.GetOrAddSystem<EventSystem>();
    }

    protected internal override void OnDisable() => Runtime.Current.GetSystem<UiSystem>()?.Unregister(this);

    /// <summary>Lays out every canvas now (the frame does it by itself before events and before drawing).</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.Layout();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a canvas maps its units to screen pixels.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, between blends them on a log scale.</summary>
    public float MatchWidthOrHeight;
    /// <summary>The scale in constant pixel size mode.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        return ScaleWithScreenSize(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight);
    }

    /// <summary>s = 2^lerp(log2(W / refW), log2(H / refH), match).</summary>
    public static float ScaleWithScreenSize(float w, float h, Vector2 reference, float match)
    {
        if (w <= 0 || h <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        double lw = Math.Log2(w / reference.X), lh = Math.Log2(h / reference.Y);
        return (float)Math.Pow(2, lw + (lh - lw) * match);
    }
}

/// <summary>Fades and switches off the pointer for a whole branch of the interface.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}

/// <summary>Clips the drawing and the pointer of its children to its own rectangle (scroll view ports).</summary>
public sealed class RectMask2D : Behaviour
{
}
