using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>A rectangle in some element's local space: its bottom-left corner and size.</summary>
public struct UiRect : IEquatable<UiRect>
{
    public float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"(x {X}, y {Y}, w {Width}, h {Height})";
}

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (fractions of the parent rectangle),
/// a pivot (fraction of its own rectangle), a size added to the anchor span and a position of the pivot relative
/// to the anchors. All in canvas units; the canvas maps them to screen pixels.
/// The object's <see cref="Transform"/> follows: its local position is the pivot in the parent's space, so the
/// transform's world position of an interface element is its pivot in screen pixels. Moving the transform from
/// code moves the anchored position by the same amount at the next layout.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The layer of interface objects.</summary>
    public const int UiLayer = 5;

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector2 AnchoredPosition;

    // Layout bookkeeping: the local position the layout wrote last, to notice moves made by code.
    [NonSerialized] internal bool _laidOut;
    [NonSerialized] internal Vector2 _writtenLocal;
    [NonSerialized] internal UiRect _rect;

    /// <summary>Makes an interface object on the interface layer under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = UiLayer };
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The object's rect transform, added (stretched over its parent) when it has none.</summary>
    public static RectTransform Of(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) return rt;
        rt = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        return go.AddComponent(rt);
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Stretches over the whole parent rectangle (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle relative to the pivot in canvas units, from the current anchors and the parent's rectangle.</summary>
    public UiRect Rect
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas) return canvas.RootRect();
            var parent = ParentRect();
            ComputeInParent(parent, out _, out var r);
            return r;
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Sets the size on one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect();
        if (axis == 0) SizeDelta.X = size - parent.Width * (AnchorMax.X - AnchorMin.X);
        else SizeDelta.Y = size - parent.Height * (AnchorMax.Y - AnchorMin.Y);
    }

    /// <summary>The parent's rectangle relative to the parent's pivot (the screen in canvas units for a canvas root).</summary>
    internal UiRect ParentRect()
    {
        var p = Transform.Parent;
        if (p == null) return default;
        var canvas = p.GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return canvas.RootRect();
        var prt = p.GameObject.GetComponent<RectTransform>();
        return prt?.Rect ?? default;
    }

    /// <summary>Where the pivot sits in the parent's space and the own rectangle relative to the pivot.</summary>
    internal void ComputeInParent(in UiRect parent, out Vector2 pivotInParent, out UiRect rect)
    {
        float aminX = parent.X + AnchorMin.X * parent.Width, amaxX = parent.X + AnchorMax.X * parent.Width;
        float aminY = parent.Y + AnchorMin.Y * parent.Height, amaxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = amaxX - aminX + SizeDelta.X, h = amaxY - aminY + SizeDelta.Y;
        pivotInParent = new Vector2(aminX + (amaxX - aminX) * Pivot.X + AnchoredPosition.X,
                                    aminY + (amaxY - aminY) * Pivot.Y + AnchoredPosition.Y);
        rect = new UiRect(-Pivot.X * w, -Pivot.Y * h, w, h);
    }

    /// <summary>
    /// The four corners in screen pixels (bottom-left, top-left, top-right, bottom-right), as of the last layout
    /// of the canvas (rectangles set since then show at the next frame).
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = _laidOut ? _rect : Rect;
        var m = Transform.LocalToWorld2D;
        corners[0] = ToWorld(new Vector2(r.XMin, r.YMin), m);
        corners[1] = ToWorld(new Vector2(r.XMin, r.YMax), m);
        corners[2] = ToWorld(new Vector2(r.XMax, r.YMax), m);
        corners[3] = ToWorld(new Vector2(r.XMax, r.YMin), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    static Vector3 ToWorld(Vector2 p, Matrix3x2 m)
    {
        var w = Vector2.Transform(p, m);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>The screen-pixel bounding box of the element (as of the last layout).</summary>
    public UiRect ScreenRect
    {
        get
        {
            var r = _laidOut ? _rect : Rect;
            return UiMath.Bounds(Transform.LocalToWorld2D, r);
        }
    }

    /// <summary>A screen point in this element's local space (canvas units relative to the pivot); false when the mapping is singular.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(Transform.LocalToWorld2D, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenPointToLocal(screen, out var l) && (_laidOut ? _rect : Rect).Contains(l);
}

internal static class UiMath
{
    public static UiRect Bounds(Matrix3x2 m, UiRect r)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    public static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The matrix that maps the unit square onto <paramref name="r"/> in the space of <paramref name="m"/>.</summary>
    public static Matrix3x2 Quad(UiRect r, Matrix3x2 m) => new Matrix3x2(r.Width, 0, 0, r.Height, r.X, r.Y) * m;
}
