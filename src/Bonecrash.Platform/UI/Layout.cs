/*
 * Measures interface elements and places them inside layout groups, in two separate passes.
 * Measuring runs upward from the content: LayoutUtil.GetSizes asks a group on the element for
 * CalcSizes, and a row or column with controlled children calls GetSizes on each of them in turn,
 * so nested groups recurse. Placing runs downward: Arrange takes the group's rectangle and writes
 * anchors, size and position of its direct children only, so an outer group must be arranged
 * before an inner one whose rectangle it sets. Both passes start by refilling the group's child
 * list. Grids use their cell size and ignore what their children ask for.
 */
using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>
/// Overrides the sizes a layout group reads for this element: values below 0 are unset (the element's graphics decide).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout;
    /// <summary>
    /// Zero is a real override, not "unset": a PreferredWidth of 0 hides the width of a text,
    /// though a larger minimum still raises it again.
    /// </summary>
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (a text, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;
}

internal static class LayoutUtil
{
    /// <summary>
    /// Reads the object's own active flag, not that of its ancestors. On false, rt is null, so
    /// callers must test the result before using it.
    /// </summary>
    public static bool Participates(Transform t, out RectTransform rt)
    {
        rt = null!;
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        foreach (var c in go._components)
            if (c is LayoutElement { Enabled: true, IgnoreLayout: true }) return false;
        rt = RectTransform.Of(go);
        return true;
    }

    /// <summary>Minimum, preferred and flexible size of an element along an axis (0 = x, 1 = y).</summary>
    public static (float min, float pref, float flex) GetSizes(RectTransform rt, int axis)
    {
        // Groups and graphics on the same object compete by maximum. A graphic only supplies a
        // preferred size, so a bare text has minimum 0 and may be squeezed to nothing.
        float min = 0, pref = 0, flex = 0;
        LayoutElement? le = null;
        foreach (var c in rt.GameObject._components)
        {
            if (c._destroyed) continue;
            switch (c)
            {
                case LayoutGroup { Enabled: true } g:
                {
                    // This is the recursion into nested groups: the inner group measures its own
                    // children before this returns.
                    var (m, p, f) = g.CalcSizes(rt, axis);
                    min = MathF.Max(min, m); pref = MathF.Max(pref, p); flex = MathF.Max(flex, f);
                    break;
                }
                case Graphic { Enabled: true } gr:
                    pref = MathF.Max(pref, axis == 0 ? gr.PreferredWidth : gr.PreferredHeight);
                    break;
                case LayoutElement { Enabled: true } l:
                    // Kept until the loop is over, so the override wins wherever it stands among
                    // the components; with several enabled ones, the last counts.
                    le = l;
                    break;
            }
        }
        if (le != null)
        {
            float lm = axis == 0 ? le.MinWidth : le.MinHeight, lp = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            float lf = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            // Replaces the measured value and so can lower it as well. A text preferring 120 with
            // only MinWidth 150 set gives minimum 150, and the return then lifts preferred to 150
            // too.
            if (lm >= 0) min = lm;
            if (lp >= 0) pref = lp;
            if (lf >= 0) flex = lf;
        }
        return (min, MathF.Max(min, pref), flex);
    }

    /// <summary>The element's current size along an axis inside a parent rectangle.</summary>
    public static float CurrentSize(RectTransform rt, in UiRect parent, int axis) =>
        axis == 0 ? parent.Width * (rt.AnchorMax.X - rt.AnchorMin.X) + rt.SizeDelta.X
                  : parent.Height * (rt.AnchorMax.Y - rt.AnchorMin.Y) + rt.SizeDelta.Y;

    /// <summary>Places a child along one axis, measured from the parent's left (x) or top (y) edge.</summary>
    public static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            // Both anchors on one edge make the anchor span zero, so SizeDelta is the size itself
            // and no longer follows the parent's width. The position is that of the pivot: pos 10,
            // size 100, pivot 0.5 gives 60.
            child.AnchorMin.X = 0; child.AnchorMax.X = 0;
            child.SizeDelta.X = size;
            child.AnchoredPosition.X = pos + size * child.Pivot.X;
        }
        else
        {
            // Layout counts downward from the top while anchored y grows upward, hence the signs
            // and the flipped pivot: pos 10, size 40, pivot 0.5 gives -30.
            child.AnchorMin.Y = 1; child.AnchorMax.Y = 1;
            child.SizeDelta.Y = size;
            child.AnchoredPosition.Y = -pos - size * (1 - child.Pivot.Y);
        }
    }

    /// <summary>0 for left/upper, 0.5 for centre/middle, 1 for right/lower.</summary>
    public static float AlignmentFactor(TextAnchor a, int axis) =>
        axis == 0 ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;
}

/// <summary>Arranges the active children of its object (those not ignoring layout) inside its rectangle.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled by each CalcSizes and Arrange. Collecting again on the same group while one of
    /// their loops runs would break the enumeration; nested groups do no harm, as each has its own
    /// list.
    /// </summary>
    [NonSerialized] internal readonly List<RectTransform> _kids = new();

    internal void CollectChildren()
    {
        _kids.Clear();
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (LayoutUtil.Participates(children[i], out var rt)) _kids.Add(rt);
    }

    internal abstract void Arrange(in UiRect rect);
    internal abstract (float min, float pref, float flex) CalcSizes(RectTransform self, int axis);

    /// <summary>
    /// The available room must already exclude padding. With left padding 10, room 200, content 120
    /// and centre alignment the result is 10 + 80 * 0.5 = 50. Content larger than the room makes
    /// the difference negative, so centred content spills over both sides.
    /// </summary>
    protected float StartOffset(int axis, float available, float required)
    {
        float pad = axis == 0 ? Padding.Left : Padding.Top;
        return pad + (available - required) * LayoutUtil.AlignmentFactor(ChildAlignment, axis);
    }
}

/// <summary>Rows (horizontal) or columns (vertical) of children, one after another with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>When set, the group sets the children's sizes on that axis from their layout sizes; otherwise it only places them.</summary>
    public bool ChildControlWidth, ChildControlHeight;
    /// <summary>Gives every child at least flexibility 1 on that axis, so that spare room is shared out.</summary>
    public bool ChildForceExpandWidth, ChildForceExpandHeight;

    /// <summary>
    /// Along this axis (0 = x, 1 = y) children's sizes add up; across it the largest one counts.
    /// </summary>
    internal abstract int MainAxis { get; }

    (float min, float pref, float flex) ChildSizes(RectTransform child, in UiRect parent, int axis)
    {
        // An uncontrolled child reports its current size as both minimum and preferred, so it
        // can't be squeezed. Force-expand still gives it flexibility: its room grows, but Arrange
        // keeps its own size.
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float min, pref, flex;
        if (control) (min, pref, flex) = LayoutUtil.GetSizes(child, axis);
        else { min = pref = LayoutUtil.CurrentSize(child, parent, axis); flex = 0; }
        if (expand) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    internal override (float min, float pref, float flex) CalcSizes(RectTransform self, int axis)
    {
        CollectChildren();
        // Needed only for uncontrolled children, whose stretched anchors make their size depend on
        // this rectangle.
        var parent = self.Rect;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float min = 0, pref = 0, flex = 0;
        bool main = axis == MainAxis;
        foreach (var k in _kids)
        {
            var (m, p, f) = ChildSizes(k, parent, axis);
            if (main) { min += m; pref += p; flex += f; }
            else { min = MathF.Max(min, m); pref = MathF.Max(pref, p); flex = MathF.Max(flex, f); }
        }
        // Gaps lie between children only: three of preferred 50 with Spacing 10 and padding 5 on
        // each side give 150 + 20 + 10 = 180.
        if (main && _kids.Count > 1) { min += Spacing * (_kids.Count - 1); pref += Spacing * (_kids.Count - 1); }
        return (min + pad, pref + pad, flex);
    }

    internal override void Arrange(in UiRect rect)
    {
        CollectChildren();
        // Width goes first, because a nested flexible grid derives its row count, and so its
        // height, from its width.
        for (int axis = 0; axis < 2; axis++)
        {
            bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
            float size = axis == 0 ? rect.Width : rect.Height;
            float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
            float inner = size - pad;
            if (axis != MainAxis)
            {
                foreach (var k in _kids)
                {
                    var (m, p, f) = ChildSizes(k, rect, axis);
                    // Across the main axis each child is sized alone. With 200 inside, minimum 50
                    // and preferred 120, an inflexible child gets 120 and a flexible one 200; with
                    // 30 inside, the inflexible one stays at 50 and overflows.
                    float s = control ? Math.Clamp(inner, m, f > 0 ? size : p) : p;
                    LayoutUtil.SetChildAlongAxis(k, axis, StartOffset(axis, inner, s), s);
                }
                continue;
            }

            float totalMin = 0, totalPref = 0, totalFlex = 0;
            foreach (var k in _kids)
            {
                var (m, p, f) = ChildSizes(k, rect, axis);
                totalMin += m; totalPref += p; totalFlex += f;
            }
            float spacing = _kids.Count > 1 ? Spacing * (_kids.Count - 1) : 0;
            // Spacing goes into both totals, so it never shrinks; only the children give way.
            totalMin += spacing; totalPref += spacing;

            float pos = axis == 0 ? Padding.Left : Padding.Top;
            // Starts as "everyone at preferred size, nothing extra". Too little room blends
            // towards the minimum: totals 100 and 200 with 150 inside give 0.5. Spare room is
            // split by flexibility: 100 spare over flexibilities 1 and 3 gives 25 and 75.
            // Alignment matters only when spare room has no taker. Below the total minimum the
            // blend stays at 0 and the row runs past its end.
            float minMaxLerp = 1, flexMul = 0;
            if (inner < totalPref) minMaxLerp = totalPref > totalMin ? Math.Clamp((inner - totalMin) / (totalPref - totalMin), 0, 1) : 0;
            else if (totalFlex > 0) flexMul = (inner - totalPref) / totalFlex;
            else pos = StartOffset(axis, inner, totalPref);

            foreach (var k in _kids)
            {
                var (m, p, f) = ChildSizes(k, rect, axis);
                float s = m + (p - m) * minMaxLerp + f * flexMul;
                if (control) LayoutUtil.SetChildAlongAxis(k, axis, pos, s);
                else
                {
                    // Placed at its own size, centred in the room it was given.
                    float own = LayoutUtil.CurrentSize(k, rect, axis);
                    LayoutUtil.SetChildAlongAxis(k, axis, pos + (s - own) * LayoutUtil.AlignmentFactor(ChildAlignment, axis), own);
                }
                // Advances by the room given, not by the child's own size, so uncontrolled
                // children keep their shares.
                pos += s + Spacing;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override int MainAxis => 1;
}

/// <summary>
/// The order is used as arithmetic in Arrange: value % 2 is 1 for right, value / 2 is 1 for lower.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Cells of one size in rows and columns, filled from a corner along an axis.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridCorner StartCorner = GridCorner.UpperLeft;
    public GridAxis StartAxis = GridAxis.Horizontal;
    public GridConstraint Constraint = GridConstraint.Flexible;
    /// <summary>
    /// Ignored when Constraint is Flexible; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount = 2;

    internal override (float min, float pref, float flex) CalcSizes(RectTransform self, int axis)
    {
        CollectChildren();
        int n = _kids.Count;
        if (axis == 0)
        {
            // A flexible grid can shrink to one column and prefers a roughly square block: 10
            // children ask for 4 columns.
            int minCols, prefCols;
            if (Constraint == GridConstraint.FixedColumnCount) minCols = prefCols = Math.Max(1, ConstraintCount);
            else if (Constraint == GridConstraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            return (Span(minCols, 0), Span(prefCols, 0), 0);
        }
        int rows;
        if (Constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else if (Constraint == GridConstraint.FixedRowCount) rows = Math.Max(1, ConstraintCount);
        else
        {
            // Height depends on the current width here, so the width must be set before this is
            // asked. One Spacing.X is added because n columns have n - 1 gaps: width 320, cells
            // 100, spacing 10 gives 330 / 110 = 3 columns.
            float width = self.Rect.Width;
            int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)cols);
        }
        float s = Span(rows, 1);
        return (s, s, 0);
    }

    float Span(int count, int axis)
    {
        float cell = axis == 0 ? CellSize.X : CellSize.Y, sp = axis == 0 ? Spacing.X : Spacing.Y;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // The inner maximum keeps an empty grid at its padding alone instead of subtracting a gap.
        return pad + cell * count + sp * Math.Max(0, count - 1);
    }

    internal override void Arrange(in UiRect rect)
    {
        CollectChildren();
        int n = _kids.Count;
        if (n == 0) return;
        int cellCountX, cellCountY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = Math.Max(1, ConstraintCount);
            cellCountY = (int)MathF.Ceiling(n / (float)cellCountX - 0.001f);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = Math.Max(1, ConstraintCount);
            cellCountX = (int)MathF.Ceiling(n / (float)cellCountY - 0.001f);
        }
        else
        {
            // A step of zero or less can't be divided by, so the count is unlimited and the
            // children all fall in one line.
            cellCountX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }

        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = cellCountX;
            // Clamped to the children present, so that alignment and mirroring work on the used
            // block: 2 children in a grid of 5 columns are centred as 2.
            actualX = Math.Clamp(cellCountX, 1, n);
            // Seven children at 3 per row need 3 rows. If only 2 fit, the block counts 2 and the
            // seventh child is still placed outside it.
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }

        float reqX = actualX * CellSize.X + (actualX - 1) * Spacing.X;
        float reqY = actualY * CellSize.Y + (actualY - 1) * Spacing.Y;
        float startX = StartOffset(0, rect.Width - Padding.Horizontal, reqX);
        float startY = StartOffset(1, rect.Height - Padding.Vertical, reqY);

        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors within the used block: with 3 columns, child 0 moves from column 0 to 2, and
            // a part-filled last row leaves its gap on the left.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            LayoutUtil.SetChildAlongAxis(_kids[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            LayoutUtil.SetChildAlongAxis(_kids[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
