using System.Numerics;
using Bonecrash.Game;

namespace Bonecrash.Content;

/// <summary>What a piece of a course is, for its preview picture and for reading a layout in tests.</summary>
public enum PieceKind
{
    Block, Crate, Tnt, Plank, Conveyor, ForceArea, Lift, Kicker, Lever, Gate, Fridge, Switcher, Destroyer, Loose, Decoration,
}

/// <summary>How a static block is drawn.</summary>
public enum BlockStyle { Wood, Stone, Steel, Building, Furniture, Ice, Bamboo, Lab }

/// <summary>A figure's place: feet at <see cref="Feet"/>; standing, or sitting (see <see cref="FigurePose.Sit"/>).</summary>
public readonly record struct FigureSpot(Vector2 Feet, bool Xymus, bool Follow, string? Section = null, bool Sitting = false);

/// <summary>
/// A piece of a course beyond the ground: where it stands (for the preview and the tests) and how it is built in
/// the scene. Built in the order the layout lists them, after the ground and before the figures.
/// </summary>
public sealed record Piece(PieceKind Kind, Vector2 Min, Vector2 Max, Action<LevelBuild> Build, string? Name = null)
{
    /// <summary>The top a figure or a wheel stands on, left to right, where the piece has one.</summary>
    public Vector2[]? Top { get; init; }

    /// <summary>The hazard as a course file holds it (null for a crate).</summary>
    public HazardRecord? Hazard { get; init; }
    /// <summary>The crate as a course file holds it (null for a hazard).</summary>
    public CrateRecord? Crate { get; init; }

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
    /// <summary>The experience a ride needs for one, two and three stars.</summary>
    public StarThresholds Stars { get; set; } = new(1000, 2500, 5000);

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
        Figures.Add(new FigureSpot(new Vector2(x, y), xymus, follow, CurrentSection));
        return this;
    }

    /// <summary>
    /// The section the figures placed from now on belong to (null: none). A section switcher shows a section's
    /// figures when the vehicle arrives and parks the last section's, so a long course keeps few bodies awake.
    /// </summary>
    public string? CurrentSection { get; private set; }

    public CourseLayout Section(string? name)
    {
        CurrentSection = name;
        return this;
    }

    /// <summary>A group of figures on the ground from x, <paramref name="spacing"/> apart; every third one tears apart.</summary>
    public CourseLayout Crowd(float x, int count, float spacing = 11f, bool follow = true)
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

    /// <summary>A hazard of that kind at (x, y), its other values set by <paramref name="set"/>, built as course files build it.</summary>
    CourseLayout Add(string kind, float x, float y, Action<HazardRecord> set)
    {
        var record = new HazardRecord { Kind = kind, X = x, Y = y };
        set(record);
        return Add(CoursePieces.From(record));
    }

    /// <summary>A solid block, left edge x, bottom y; returns the height of its top through <paramref name="top"/>.</summary>
    public CourseLayout Block(float x, float y, float w, float h, BlockStyle style, out float top, string? name = null)
    {
        top = y + h;
        return Add(HazardKinds.Block, x, y, r => { r.W = w; r.H = h; r.Style = CoursePieces.NameOf(style); r.Name = name; });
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
        Add(HazardKinds.Post, x, y, r => r.H = height);
        return FigureAt(x, y + height, xymus, follow);
    }

    /// <summary>A wooden crate that the vehicle can shove, resting at (x, y).</summary>
    public CourseLayout Crate(float x, float y, float size = 1.2f) => Add(CoursePieces.From(new CrateRecord { X = x, Y = y, Size = size }));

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
        return Add(CoursePieces.From(new CrateRecord { X = x, Y = gy, Tnt = true }));
    }

    /// <summary>A moving belt laid on the (flat) ground from x to x + w, driving what rests on it at <paramref name="speed"/>.</summary>
    public CourseLayout Conveyor(float x, float w, float speed)
    {
        return Add(HazardKinds.Conveyor, x, Ground(x), r => { r.W = w; r.Speed = speed; });
    }

    /// <summary>
    /// A region from (x, y) of w × h that pushes everything inside it along <paramref name="angle"/> degrees, fitted
    /// to the vehicle's mass when it starts (mass × 8 / <paramref name="divider"/>).
    /// </summary>
    public CourseLayout ForceArea(float x, float y, float w, float h, float angle, float divider)
    {
        return Add(HazardKinds.ForceArea, x, y, r => { r.W = w; r.H = h; r.Angle = angle; r.Power = divider; });
    }

    // ---- hazards (the level hazard kit) ----

    /// <summary>A freezing fridge standing on the ground at x.</summary>
    public CourseLayout Fridge(float x)
    {
        return Add(HazardKinds.Fridge, x, Ground(x), _ => { });
    }

    /// <summary>A lift platform with its top at (x, topY), travelling <paramref name="travel"/> down and back.</summary>
    public CourseLayout Lift(float x, float topY, float travel, float width = Hazards.LiftWidth)
    {
        return Add(HazardKinds.Lift, x, topY, r => { r.Travel = travel; r.W = width; });
    }

    /// <summary>
    /// A kicker block at x punching along <paramref name="direction"/> (1 forward, -1 back), standing on the ground or
    /// on a block top at <paramref name="y"/>.
    /// </summary>
    public CourseLayout Kicker(float x, int direction, float pause = 0f, float? y = null)
    {
        return Add(HazardKinds.Kicker, x, y ?? Ground(x), r => { r.Power = direction < 0 ? -1 : 1; r.Pause = pause; });
    }

    /// <summary>A lever on the ground at x that removes every object filed under <paramref name="opens"/> (a gate, a deck).</summary>
    public CourseLayout Lever(float x, string opens, bool carOnly = true, float? at = null)
    {
        return Add(HazardKinds.Lever, x, at ?? Ground(x), r => { r.Target = opens; r.CarOnly = carOnly; });
    }

    /// <summary>A gate standing on the ground at x, filed under <paramref name="name"/> for the lever that opens it.</summary>
    public CourseLayout Gate(float x, string name, float height = 5f)
    {
        return Add(HazardKinds.Gate, x, Ground(x), r => { r.H = height; r.Name = name; });
    }

    /// <summary>
    /// A bridge over a gap from <paramref name="x0"/> to <paramref name="x1"/> at height <paramref name="y"/> made of
    /// pieces that crumble away a second after the vehicle has left them for the second time.
    /// </summary>
    public CourseLayout CrumblingBridge(float x0, float x1, float y, int pieces)
    {
        float w = (x1 - x0) / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float a = x0 + i * w;
            Add(HazardKinds.Collapsing, a, y, r => r.W = w);
        }
        return this;
    }

    /// <summary>
    /// A section switcher at x: the objects filed under <paramref name="enables"/> stay hidden until the vehicle
    /// reaches x, those under <paramref name="disables"/> go off then. Place it after the pieces it names.
    /// </summary>
    public CourseLayout Switcher(float x, string enables, string? disables = null, float? y = null, float height = 40f)
    {
        return Add(HazardKinds.Switcher, x, y ?? Ground(x), r => { r.Target = enables; r.Parks = disables; r.H = height; });
    }

    /// <summary>A destroyer at x that removes the objects filed under <paramref name="name"/> when the vehicle arrives.</summary>
    public CourseLayout Destroyer(float x, string name, float? y = null, float height = 40f)
    {
        return Add(HazardKinds.Destroyer, x, y ?? Ground(x), r => { r.Target = name; r.H = height; });
    }

    /// <summary>Loose planks and barrels strewn from x over <paramref name="length"/>, filed under <paramref name="name"/>.</summary>
    public CourseLayout Loose(float x, float length, int count, string name)
    {
        for (int i = 0; i < count; i++)
        {
            float px = x + length * (i + 0.5f) / count;
            bool barrel = i % 2 == 1;
            float angle = (i % 3 - 1) * 12f;
            Add(barrel ? HazardKinds.Barrel : HazardKinds.LoosePlank, px, Ground(px), r => { r.Name = name; if (!barrel) r.Angle = angle; });
        }
        return this;
    }

    /// <summary>Decorations along the course: flags, billboards and windmills that move, a few per course.</summary>
    public CourseLayout Decorations(params (float X, char Kind)[] spots)
    {
        foreach (var (x, kind) in spots)
            Add(kind switch { 'f' => HazardKinds.Flag, 'b' => HazardKinds.Billboard, _ => HazardKinds.Windmill }, x, Ground(x), _ => { });
        return this;
    }

    /// <summary>A lightning flash over the screen, filed under <paramref name="name"/> for the switchers that show it (placed at x).</summary>
    public CourseLayout LightningFlash(float x, string name) => Add(HazardKinds.Lightning, x, 0f, r => r.Name = name);

    /// <summary>
    /// A loop of planks around <paramref name="centre"/>, its bottom on the ground. The quarter the vehicle drives in
    /// through (lower left) is left open, so the vehicle enters from the left, goes round and leaves to the right.
    /// </summary>
    public CourseLayout Loop(Vector2 centre, float radius, int pieces = 36)
    {
        for (int i = 0; i < pieces; i++)
        {
            // Angles from the bottom (-90°) counter-clockwise: the way up (first quarter), over the top, the way down.
            float a0 = -90f + 360f * i / pieces, a1 = -90f + 360f * (i + 1) / pieces;
            var p0 = centre + radius * new Vector2(MathF.Cos(a0 * MathF.PI / 180f), MathF.Sin(a0 * MathF.PI / 180f));
            var p1 = centre + radius * new Vector2(MathF.Cos(a1 * MathF.PI / 180f), MathF.Sin(a1 * MathF.PI / 180f));
            string part = i < pieces / 4 ? LoopWayUp : i >= pieces * 3 / 4 ? LoopWayDown : "Loop";
            // Laid counter-clockwise, so each plank's riding face looks at the centre.
            Planks(p0, p1, 1, part);
        }
        // At the top the way down comes in and the way up goes: the vehicle comes round and rolls out to the right.
        return Switcher(centre.X, LoopWayDown, LoopWayUp, y: centre.Y + radius - 1.5f, height: 3f);
    }

    public const string LoopWayUp = "Loop Way Up", LoopWayDown = "Loop Way Down";

    /// <summary>
    /// A line of planks between two points (a bridge, a ramp, a ledge). The riding face is the left side seen from
    /// <paramref name="from"/> towards <paramref name="to"/>: the top, for planks laid left to right.
    /// </summary>
    public CourseLayout Planks(Vector2 from, Vector2 to, int count, string? name = null)
    {
        return Add(HazardKinds.Planks, from.X, from.Y, r => { r.X2 = to.X; r.Y2 = to.Y; r.Count = count; r.Name = name; });
    }
}
