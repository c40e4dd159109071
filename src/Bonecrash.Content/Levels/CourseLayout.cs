using System.Numerics;

namespace Bonecrash.Content;

/// <summary>What a piece of a course is, for its preview picture and for reading a layout in tests.</summary>
public enum PieceKind
{
    Block, Crate, Tnt, Plank, Conveyor, ForceArea, Lift, Kicker, Lever, Gate, Fridge, Switcher, Destroyer, Loose, Decoration,
}

/// <summary>How a static block is drawn.</summary>
public enum BlockStyle { Wood, Stone, Steel, Building, Furniture, Ice, Bamboo, Lab }

/// <summary>A figure's place: feet at <see cref="Feet"/>.</summary>
public readonly record struct FigureSpot(Vector2 Feet, bool Xymus, bool Follow);

/// <summary>
/// A piece of a course beyond the ground: where it stands (for the preview and the tests) and how it is built in
/// the scene. Built in the order the layout lists them, after the ground and before the figures.
/// </summary>
public sealed record Piece(PieceKind Kind, Vector2 Min, Vector2 Max, Action<LevelBuild> Build, string? Name = null)
{
    /// <summary>The top a figure or a wheel stands on, left to right, where the piece has one.</summary>
    public Vector2[]? Top { get; init; }

    /// <summary>The height of the top at x, or null when the piece has no top there.</summary>
    public float? TopAt(float x)
    {
        if (Top == null || Top.Length < 2 || x < Top[0].X || x > Top[^1].X) return null;
        for (int i = 1; i < Top.Length; i++)
            if (x <= Top[i].X)
                return Top[i].X - Top[i - 1].X < 1e-4f ? Top[i].Y : Top[i - 1].Y + (x - Top[i - 1].X) / (Top[i].X - Top[i - 1].X) * (Top[i].Y - Top[i - 1].Y);
        return null;
    }
}

/// <summary>
/// One level as data: its course, palette, where the start, the finish and the vehicle stand, the figures and the
/// pieces. The level builder turns it into a scene; the level list paints its preview from the same data, so the
/// picture always shows the course the player rides.
/// </summary>
public sealed class CourseLayout
{
    public int Level { get; }
    public Course Course { get; }
    public CourseTheme Theme { get; }
    public float StartX { get; set; } = 8f;
    public float FinishX { get; set; }
    public float BoatX { get; set; }
    public int ScenerySeed { get; set; }
    public List<FigureSpot> Figures { get; } = new();
    public List<Piece> Pieces { get; } = new();
    /// <summary>Extra room above the course inside the bounds (for high jumps and lifts).</summary>
    public float Headroom { get; set; } = 90f;

    public CourseLayout(int level, Course course, CourseTheme theme)
    {
        Level = level;
        Course = course;
        Theme = theme;
        FinishX = course.End.X - 20f;
        ScenerySeed = 11 + level * 7;
    }

    public float Ground(float x) => Course.HeightAt(x);

    // ---- figures ----

    /// <summary>A figure standing on the ground at x.</summary>
    public CourseLayout Figure(float x, bool xymus = false, bool follow = false) => FigureAt(x, Ground(x), xymus, follow);

    public CourseLayout FigureAt(float x, float y, bool xymus = false, bool follow = false)
    {
        Figures.Add(new FigureSpot(new Vector2(x, y), xymus, follow));
        return this;
    }

    /// <summary>A group of figures on the ground from x, <paramref name="spacing"/> apart; every third one tears apart.</summary>
    public CourseLayout Crowd(float x, int count, float spacing = 6.5f, bool follow = true)
    {
        for (int i = 0; i < count; i++) Figure(x + i * spacing, xymus: i % 3 == 2, follow: follow && i == 0);
        return this;
    }

    /// <summary>A group of figures standing at height y (on a block or a ledge).</summary>
    public CourseLayout CrowdAt(float x, float y, int count, float spacing = 6.5f, bool follow = true)
    {
        for (int i = 0; i < count; i++) FigureAt(x + i * spacing, y, xymus: i % 3 == 2, follow: follow && i == 0);
        return this;
    }

    // ---- pieces ----

    public CourseLayout Add(Piece piece)
    {
        Pieces.Add(piece);
        return this;
    }

    /// <summary>A solid block, left edge x, bottom y; returns the height of its top through <paramref name="top"/>.</summary>
    public CourseLayout Block(float x, float y, float w, float h, BlockStyle style, out float top, string? name = null)
    {
        top = y + h;
        return Add(new Piece(PieceKind.Block, new(x, y), new(x + w, y + h), b => LevelKit.Block(b, x, y, w, h, style, name), name)
        {
            Top = new[] { new Vector2(x, y + h), new Vector2(x + w, y + h) },
        });
    }

    public CourseLayout Block(float x, float y, float w, float h, BlockStyle style) => Block(x, y, w, h, style, out _);

    /// <summary>A block standing on the ground at x (its bottom sunk below the lowest ground under it).</summary>
    public CourseLayout BlockOnGround(float x, float w, float h, BlockStyle style, out float top)
    {
        float low = MathF.Min(Ground(x), Ground(x + w));
        float high = MathF.Max(Ground(x), Ground(x + w));
        return Block(x, low - 1f, w, high - low + 1f + h, style, out top);
    }

    /// <summary>A thin post on the ground at x with a figure standing on top; the vehicle knocks the post away.</summary>
    public CourseLayout FigureOnPost(float x, float height, bool xymus = false, bool follow = false)
    {
        float y = Ground(x);
        Add(new Piece(PieceKind.Block, new(x - 0.2f, y), new(x + 0.2f, y + height), b => LevelKit.Post(b, x, y, height))
        {
            Top = new[] { new Vector2(x - 0.2f, y + height), new Vector2(x + 0.2f, y + height) },
        });
        return FigureAt(x, y + height, xymus, follow);
    }

    /// <summary>A wooden crate that the vehicle can shove, resting at (x, y).</summary>
    public CourseLayout Crate(float x, float y, float size = 1.2f) =>
        Add(new Piece(PieceKind.Crate, new(x - size / 2, y), new(x + size / 2, y + size), b => LevelKit.Crate(b, x, y, size)));

    /// <summary>A pile of crates on the ground: <paramref name="rows"/> rows, the bottom one <paramref name="columns"/> wide.</summary>
    public CourseLayout CratePile(float x, int columns, int rows, float size = 1.2f)
    {
        float y = Ground(x);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns - r; c++)
                Crate(x + (c + r * 0.5f) * (size + 0.02f), y + r * (size + 0.01f), size);
        return this;
    }

    /// <summary>A TNT crate on the ground at x (or on a block top when <paramref name="y"/> is given).</summary>
    public CourseLayout Tnt(float x, float? y = null)
    {
        float gy = y ?? Ground(x);
        return Add(new Piece(PieceKind.Tnt, new(x - 0.6f, gy), new(x + 0.6f, gy + 1.2f), b => LevelKit.TntCrate(b, x, gy)));
    }

    /// <summary>A moving belt on top of a low block from x to x + w at the ground, driving bodies at <paramref name="speed"/>.</summary>
    public CourseLayout Conveyor(float x, float w, float speed)
    {
        float y = Ground(x);
        return Add(new Piece(PieceKind.Conveyor, new(x, y), new(x + w, y + 0.5f), b => LevelKit.Conveyor(b, x, y, w, speed)));
    }

    /// <summary>A region that pushes everything inside it along <paramref name="angle"/> degrees.</summary>
    public CourseLayout ForceArea(float x, float y, float w, float h, float angle, float force)
    {
        return Add(new Piece(PieceKind.ForceArea, new(x, y), new(x + w, y + h), b => LevelKit.ForceArea(b, x, y, w, h, angle, force)));
    }

    /// <summary>
    /// A loop of planks around <paramref name="centre"/>, its bottom on the ground. The quarter the vehicle drives in
    /// through (lower left) is left open, so the vehicle enters from the left, goes round and leaves to the right.
    /// </summary>
    public CourseLayout Loop(Vector2 centre, float radius, int pieces = 28, string name = "Loop")
    {
        for (int i = 0; i < pieces; i++)
        {
            // Angles from the bottom (-90°) counter-clockwise; the last quarter (180° to 270°) is the way in.
            float a0 = -90f + 270f * i / pieces, a1 = -90f + 270f * (i + 1) / pieces;
            var p0 = centre + radius * new Vector2(MathF.Cos(a0 * MathF.PI / 180f), MathF.Sin(a0 * MathF.PI / 180f));
            var p1 = centre + radius * new Vector2(MathF.Cos(a1 * MathF.PI / 180f), MathF.Sin(a1 * MathF.PI / 180f));
            // Laid counter-clockwise, so each plank's riding face looks at the centre.
            Planks(p0, p1, 1, name);
        }
        return this;
    }

    /// <summary>
    /// A line of planks between two points (a bridge, a ramp, a ledge). The riding face is the left side seen from
    /// <paramref name="from"/> towards <paramref name="to"/>: the top, for planks laid left to right.
    /// </summary>
    public CourseLayout Planks(Vector2 from, Vector2 to, int count, string? name = null)
    {
        var min = Vector2.Min(from, to) - new Vector2(0, 0.3f);
        var max = Vector2.Max(from, to) + new Vector2(0, 0.1f);
        var top = from.X <= to.X ? new[] { from, to } : null; // planks laid right to left (a loop's far side) carry nothing
        return Add(new Piece(PieceKind.Plank, min, max, b => LevelKit.Planks(b, from, to, count, name), name) { Top = top });
    }
}
