using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Bonecrash.Game;

/// <summary>What the course editor's pointer does.</summary>
public enum CourseTool
{
    Ground, Start, Flag, Figure, SittingFigure, Group, Crate, Tnt, Block, Fridge, Lift, Kicker, LeverAndGate, Conveyor,
    ForceArea, Collapsing, Barrel, Windmill, Banner, Sign, Switcher, Destroyer, Gap, Erase,
}

/// <summary>What a handle in the course editor stands for.</summary>
public enum CourseItemKind { Point, Start, Finish, Figure, Crate, Hazard }

/// <summary>
/// A number of a thing in the course that the editor lets the player type exactly: its label (a text key and its
/// English), the range a course file takes, whether it is a whole number, and where it lives in the course.
/// </summary>
public sealed record CourseValue(string Key, string English, float Min, float Max, bool Whole,
    Func<CourseRecord, CourseItem, float> Get, Action<CourseRecord, CourseItem, float> Set);

/// <summary>A thing of the course under the pointer: a ground point (stretch, index), the start, the flag, or an item by index.</summary>
public readonly record struct CourseItem(CourseItemKind Kind, int Index, int Stretch = 0);

/// <summary>
/// A course being edited: every change goes through one of the operations here, each of which can be undone and
/// redone (the course before the change is kept whole, at most <see cref="HistoryLimit"/> steps back). The operations
/// keep the ground running left to right and the lists within the file's caps, so a draft is always writable.
/// </summary>
public sealed class CourseDraft
{
    public const int HistoryLimit = 200;
    public const float GridStep = 1f;
    /// <summary>How near the pointer must be to a handle to take it.</summary>
    public const float PickRadius = 1.2f;
    /// <summary>How tall a new switcher's or destroyer's gate across the course is.</summary>
    public const float GateHeight = 40f;
    /// <summary>How far a new destroyer looks for the piece it takes away.</summary>
    public const float DestroyerReach = 40f;

    readonly List<byte[]> _undo = new();
    readonly List<byte[]> _redo = new();

    public CourseRecord Course { get; private set; }
    /// <summary>The file the course was opened from (null for a new one): saving may replace it.</summary>
    public string? FileName { get; set; }
    /// <summary>Points and items snap to a grid of <see cref="GridStep"/>.</summary>
    public bool Snap { get; set; } = true;
    /// <summary>Counts the changes (undo and redo included): the view redraws when it moves.</summary>
    public int Version { get; private set; }
    public bool CanUndo => _undo.Count > 0;
    /// <summary>The <see cref="Version"/> last saved (or opened): a draft at another one has changes that are not in its file.</summary>
    public int SavedVersion { get; set; }
    public bool Unsaved => Version != SavedVersion;
    public bool CanRedo => _redo.Count > 0;

    public CourseDraft(CourseRecord course, string? fileName = null)
    {
        Course = Copy(course);
        FileName = fileName;
    }

    /// <summary>A new course: a flat start pad, a gentle slope and a wall behind the flag.</summary>
    public static CourseRecord NewCourse(string name) => new()
    {
        Name = name,
        Theme = "noon",
        Ground = new[] { new[] { P(-30, 0), P(30, 0), P(90, -4), P(170, -6), P(172, 19) } },
        Start = 0,
        Finish = 150,
        Scenery = 7,
    };

    static float[] P(float x, float y) => new[] { x, y };

    static CourseRecord Copy(CourseRecord c) => JsonSerializer.Deserialize(CourseFile.Write(c), CourseJson.Default.CourseRecord)!;

    /// <summary>Applies a change as one step of the history; false (nothing changed, nothing recorded) when it refused.</summary>
    bool Change(Func<CourseRecord, bool> change)
    {
        var before = CourseFile.Write(Course);
        if (!change(Course))
        {
            Course = JsonSerializer.Deserialize(before, CourseJson.Default.CourseRecord)!;
            return false;
        }
        _undo.Add(before);
        if (_undo.Count > HistoryLimit) _undo.RemoveAt(0);
        _redo.Clear();
        Version++;
        return true;
    }

    public bool Undo() => Step(_undo, _redo);
    public bool Redo() => Step(_redo, _undo);

    bool Step(List<byte[]> from, List<byte[]> to)
    {
        if (from.Count == 0) return false;
        to.Add(CourseFile.Write(Course));
        Course = JsonSerializer.Deserialize(from[^1], CourseJson.Default.CourseRecord)!;
        from.RemoveAt(from.Count - 1);
        Version++;
        return true;
    }

    public Vector2 Snapped(Vector2 p) => Snap ? new Vector2(MathF.Round(p.X / GridStep) * GridStep, MathF.Round(p.Y / GridStep) * GridStep) : p;

    // ---- the ground ----

    /// <summary>The ground height under x (straight across a gap, level beyond the ends).</summary>
    public float GroundAt(float x)
    {
        float[]? prev = null;
        foreach (var stretch in Course.Ground)
            foreach (var p in stretch)
            {
                if (x <= p[0])
                {
                    if (prev == null || p[0] - prev[0] < 1e-4f) return p[1];
                    return prev[1] + (x - prev[0]) / (p[0] - prev[0]) * (p[1] - prev[1]);
                }
                prev = p;
            }
        return prev?[1] ?? 0f;
    }

    int PointCount => Course.Ground.Sum(s => s.Length);

    /// <summary>Adds a ground point where it belongs left to right.</summary>
    public bool AddPoint(Vector2 at)
    {
        var p = Snapped(at);
        if (!Finite(p) || PointCount >= CourseFile.MaxGroundPoints) return false;
        return Change(c =>
        {
            var ground = c.Ground;
            int s = ground.Length - 1;
            for (int i = 0; i < ground.Length; i++)
                if (p.X <= ground[i][^1][0]) { s = i; break; }
            var list = ground[s].ToList();
            int at2 = list.FindIndex(q => q[0] > p.X);
            if (at2 < 0) at2 = list.Count;
            // Never left of the previous stretch's end: the gap stays open air.
            if (at2 == 0 && s > 0 && p.X <= ground[s - 1][^1][0]) return false;
            list.Insert(at2, new[] { p.X, p.Y });
            ground[s] = list.ToArray();
            return true;
        });
    }

    /// <summary>Moves a ground point, held between its neighbours so the ground never runs back.</summary>
    public bool MovePoint(int stretch, int index, Vector2 to)
    {
        var p = Snapped(to);
        if (!Finite(p) || !HasPoint(stretch, index)) return false;
        return Change(c =>
        {
            var s = c.Ground[stretch];
            var (left, right) = PointRange(c, stretch, index);
            s[index] = new[] { Math.Clamp(p.X, left, right), Math.Clamp(p.Y, -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate) };
            return true;
        });
    }

    /// <summary>How far left and right a ground point may go: up to its neighbours, short of the next stretch.</summary>
    static (float Left, float Right) PointRange(CourseRecord c, int stretch, int index)
    {
        var s = c.Ground[stretch];
        float left = index > 0 ? s[index - 1][0] : stretch > 0 ? c.Ground[stretch - 1][^1][0] + 0.01f : -CourseFile.MaxCoordinate;
        float right = index < s.Length - 1 ? s[index + 1][0] : stretch < c.Ground.Length - 1 ? c.Ground[stretch + 1][0][0] - 0.01f : CourseFile.MaxCoordinate;
        return (left, right);
    }

    /// <summary>Deletes a ground point; a stretch keeps at least two.</summary>
    public bool DeletePoint(int stretch, int index)
    {
        if (!HasPoint(stretch, index) || Course.Ground[stretch].Length <= 2) return false;
        return Change(c =>
        {
            var list = c.Ground[stretch].ToList();
            list.RemoveAt(index);
            c.Ground[stretch] = list.ToArray();
            return true;
        });
    }

    /// <summary>
    /// Opens a gap in the ground where x falls between two points of a stretch (the stretch becomes two, open air
    /// between them; each side keeps at least two points), or closes the gap x falls in (the two stretches become one).
    /// </summary>
    public bool ToggleGap(float x)
    {
        if (!float.IsFinite(x)) return false;
        var ground = Course.Ground;
        for (int s = 0; s < ground.Length; s++)
        {
            var stretch = ground[s];
            if (s > 0 && x > ground[s - 1][^1][0] && x < stretch[0][0])
                return Change(c =>
                {
                    var joined = c.Ground[s - 1].Concat(c.Ground[s]).ToArray();
                    c.Ground = c.Ground.Take(s - 1).Append(joined).Concat(c.Ground.Skip(s + 1)).ToArray();
                    return true;
                });
            for (int i = 0; i + 1 < stretch.Length; i++)
            {
                if (x < stretch[i][0] || x >= stretch[i + 1][0]) continue;
                // Both sides keep two points, and the far side starts strictly right of the near one's end.
                if (i < 1 || i + 1 > stretch.Length - 2 || stretch[i + 1][0] <= stretch[i][0]) return false;
                return Change(c =>
                {
                    var near = c.Ground[s][..(i + 1)];
                    var far = c.Ground[s][(i + 1)..];
                    c.Ground = c.Ground.Take(s).Append(near).Append(far).Concat(c.Ground.Skip(s + 1)).ToArray();
                    // The start and the flag stand over the ground, never over the gap.
                    return !InGap(c, c.Start) && !InGap(c, c.Finish);
                });
            }
        }
        return false;
    }

    static bool InGap(CourseRecord c, float x)
    {
        for (int s = 1; s < c.Ground.Length; s++)
            if (x > c.Ground[s - 1][^1][0] && x < c.Ground[s][0][0]) return true;
        return false;
    }

    bool HasPoint(int stretch, int index) =>
        (uint)stretch < (uint)Course.Ground.Length && (uint)index < (uint)Course.Ground[stretch].Length;

    // ---- start, flag and items ----

    /// <summary>Uses the tool at a point of the course: adds what it makes, or for the eraser deletes what is there.</summary>
    public bool Place(CourseTool tool, Vector2 at)
    {
        var p = Snapped(at);
        if (!Finite(p)) return false;
        float ground = GroundAt(p.X);
        // Near the ground a thing stands on it; well above it, it stands where it was put (on a block, a ledge).
        float y = p.Y < ground + 2f ? ground : p.Y;
        var c = Course;
        switch (tool)
        {
            case CourseTool.Ground: return AddPoint(at);
            case CourseTool.Gap: return ToggleGap(at.X);
            case CourseTool.Erase: return Nearest(at) is { } item && Delete(item);
            case CourseTool.Start:
                return Change(r => { r.Start = Math.Min(p.X, r.Finish - CourseFile.StartLineAhead - 1f); return r.Start >= r.Ground[0][0][0] && !InGap(r, r.Start); });
            case CourseTool.Flag:
                return Change(r => { r.Finish = Math.Max(p.X, r.Start + CourseFile.StartLineAhead + 1f); return r.Finish <= r.Ground[^1][^1][0] && !InGap(r, r.Finish); });
            case CourseTool.Figure:
            case CourseTool.SittingFigure:
                if (c.Figures.Count >= CourseFile.MaxFigures) return false;
                return Change(r =>
                {
                    r.Figures.Add(new FigureRecord { X = p.X, Y = y, Pose = tool == CourseTool.SittingFigure ? FigurePoses.Sit : FigurePoses.Stand, Follow = r.Figures.Count == 0 });
                    return true;
                });
            case CourseTool.Group:
                if (c.Figures.Count + 3 > CourseFile.MaxFigures) return false;
                return Change(r =>
                {
                    // Three abreast, the last one tearing apart, each on the ground under it.
                    for (int i = 0; i < 3; i++)
                    {
                        float x = p.X + i * 6f;
                        r.Figures.Add(new FigureRecord { X = x, Y = y == ground ? GroundAt(x) : y, Tears = i == 2, Follow = i == 0 });
                    }
                    return true;
                });
            case CourseTool.Crate:
            case CourseTool.Tnt:
                if (c.Crates.Count >= CourseFile.MaxCrates) return false;
                return Change(r => { r.Crates.Add(new CrateRecord { X = p.X, Y = y, Tnt = tool == CourseTool.Tnt }); return true; });
            case CourseTool.LeverAndGate:
            {
                if (c.Hazards.Count + 2 > CourseFile.MaxHazards) return false;
                string gate = FreeName("Gate");
                return Change(r =>
                {
                    r.Hazards.Add(new HazardRecord { Kind = HazardKinds.Gate, X = p.X, Y = ground, H = 5f, Name = gate });
                    float lx = p.X - 12f;
                    r.Hazards.Add(new HazardRecord { Kind = HazardKinds.Lever, X = lx, Y = GroundAt(lx), Target = gate, CarOnly = true });
                    return true;
                });
            }
            case CourseTool.Switcher:
            {
                // Files the figures ahead that belong to no section under a new one, which the switcher shows.
                if (c.Hazards.Count >= CourseFile.MaxHazards || !c.Figures.Any(f => f.X > p.X && f.Section == null)) return false;
                string section = FreeName("Section");
                return Change(r =>
                {
                    foreach (var f in r.Figures) if (f.X > p.X && f.Section == null) f.Section = section;
                    r.Hazards.Add(new HazardRecord { Kind = HazardKinds.Switcher, X = p.X, Y = ground, H = GateHeight, Target = section });
                    return true;
                });
            }
            case CourseTool.Destroyer:
            {
                // Takes away the nearest piece (a block, a lift, …) when the vehicle passes.
                if (c.Hazards.Count >= CourseFile.MaxHazards) return false;
                int target = -1;
                float best = DestroyerReach;
                for (int i = 0; i < c.Hazards.Count; i++)
                {
                    var h = c.Hazards[i];
                    if (h.Kind is HazardKinds.Switcher or HazardKinds.Destroyer or HazardKinds.Lever) continue;
                    float d = Vector2.Distance(HandleOf(h), p);
                    if (d < best) { best = d; target = i; }
                }
                if (target < 0) return false;
                string name = c.Hazards[target].Name ?? FreeName(char.ToUpperInvariant(c.Hazards[target].Kind[0]) + c.Hazards[target].Kind[1..]);
                return Change(r =>
                {
                    r.Hazards[target].Name = name;
                    r.Hazards.Add(new HazardRecord { Kind = HazardKinds.Destroyer, X = p.X, Y = ground, H = GateHeight, Target = name });
                    return true;
                });
            }
            default:
                if (c.Hazards.Count >= CourseFile.MaxHazards) return false;
                var hazard = NewHazard(tool, p, y, ground);
                return hazard != null && Change(r => { r.Hazards.Add(hazard); return true; });
        }
    }

    static HazardRecord? NewHazard(CourseTool tool, Vector2 p, float y, float ground) => tool switch
    {
        CourseTool.Block => new HazardRecord { Kind = HazardKinds.Block, X = p.X - 3f, Y = ground - 1f, W = 6f, H = MathF.Max(2f, y - ground + 1f), Style = "wood" },
        CourseTool.Fridge => new HazardRecord { Kind = HazardKinds.Fridge, X = p.X, Y = y },
        CourseTool.Lift => new HazardRecord { Kind = HazardKinds.Lift, X = p.X, Y = MathF.Max(y, ground + 6f), Travel = 6f, W = 4f },
        CourseTool.Kicker => new HazardRecord { Kind = HazardKinds.Kicker, X = p.X, Y = y, Power = 1f },
        CourseTool.Conveyor => new HazardRecord { Kind = HazardKinds.Conveyor, X = p.X, Y = ground, W = 20f, Speed = 30f },
        CourseTool.ForceArea => new HazardRecord { Kind = HazardKinds.ForceArea, X = p.X - 5f, Y = ground, W = 10f, H = 8f, Angle = 70f, Power = 0.4f },
        CourseTool.Collapsing => new HazardRecord { Kind = HazardKinds.Collapsing, X = p.X - 2.5f, Y = y, W = 5f },
        CourseTool.Windmill => new HazardRecord { Kind = HazardKinds.Windmill, X = p.X, Y = ground },
        CourseTool.Barrel => new HazardRecord { Kind = HazardKinds.Barrel, X = p.X, Y = y },
        CourseTool.Banner => new HazardRecord { Kind = HazardKinds.Flag, X = p.X, Y = ground },
        CourseTool.Sign => new HazardRecord { Kind = HazardKinds.Billboard, X = p.X, Y = ground },
        _ => null,
    };

    string FreeName(string stem)
    {
        for (int n = 1; ; n++)
        {
            string name = $"{stem} {n}";
            if (!Course.Hazards.Any(h => h.Name == name) && !Course.Figures.Any(f => f.Section == name)) return name;
        }
    }

    /// <summary>The handle nearest the pointer within <see cref="PickRadius"/>: items before ground points.</summary>
    public CourseItem? Nearest(Vector2 at)
    {
        CourseItem? best = null;
        float bestD = PickRadius * PickRadius;
        void Try(CourseItem item, Vector2 where)
        {
            float d = Vector2.DistanceSquared(where, at);
            if (d <= bestD) { bestD = d; best = item; }
        }
        var c = Course;
        for (int i = 0; i < c.Figures.Count; i++) Try(new(CourseItemKind.Figure, i), HandleAt(new(CourseItemKind.Figure, i)));
        for (int i = 0; i < c.Crates.Count; i++) Try(new(CourseItemKind.Crate, i), HandleAt(new(CourseItemKind.Crate, i)));
        for (int i = 0; i < c.Hazards.Count; i++) Try(new(CourseItemKind.Hazard, i), HandleOf(c.Hazards[i]));
        Try(new(CourseItemKind.Start, 0), HandleAt(new(CourseItemKind.Start, 0)));
        Try(new(CourseItemKind.Finish, 0), HandleAt(new(CourseItemKind.Finish, 0)));
        if (best != null) return best;
        for (int s = 0; s < c.Ground.Length; s++)
            for (int i = 0; i < c.Ground[s].Length; i++)
                Try(new(CourseItemKind.Point, i, s), new(c.Ground[s][i][0], c.Ground[s][i][1]));
        return best;
    }

    /// <summary>Where a thing's handle is: <see cref="Move"/> puts it where the handle is dropped.</summary>
    public Vector2 HandleAt(CourseItem item)
    {
        var c = Course;
        return item.Kind switch
        {
            CourseItemKind.Point when HasPoint(item.Stretch, item.Index) => new(c.Ground[item.Stretch][item.Index][0], c.Ground[item.Stretch][item.Index][1]),
            CourseItemKind.Start => new(c.Start, GroundAt(c.Start) + 1f),
            CourseItemKind.Finish => new(c.Finish, GroundAt(c.Finish) + 2f),
            CourseItemKind.Figure when item.Index < c.Figures.Count => new(c.Figures[item.Index].X, c.Figures[item.Index].Y + 1f),
            CourseItemKind.Crate when item.Index < c.Crates.Count => new(c.Crates[item.Index].X, c.Crates[item.Index].Y + 0.6f),
            CourseItemKind.Hazard when item.Index < c.Hazards.Count => HandleOf(c.Hazards[item.Index]),
            _ => Vector2.Zero,
        };
    }

    /// <summary>Where a hazard's handle is drawn and taken.</summary>
    public static Vector2 HandleOf(HazardRecord h) => h.Kind switch
    {
        HazardKinds.Block or HazardKinds.ForceArea => new(h.X + h.W / 2f, h.Y + h.H / 2f),
        HazardKinds.Collapsing or HazardKinds.Conveyor => new(h.X + h.W / 2f, h.Y),
        _ => new(h.X, h.Y + 0.8f),
    };

    /// <summary>Moves a thing so its handle lands at <paramref name="to"/>.</summary>
    public bool Move(CourseItem item, Vector2 to)
    {
        var p = Snapped(to);
        if (!Finite(p)) return false;
        switch (item.Kind)
        {
            case CourseItemKind.Point: return MovePoint(item.Stretch, item.Index, to);
            case CourseItemKind.Start: return Place(CourseTool.Start, to);
            case CourseItemKind.Finish: return Place(CourseTool.Flag, to);
            case CourseItemKind.Figure when item.Index < Course.Figures.Count:
                return Change(r => { r.Figures[item.Index].X = p.X; r.Figures[item.Index].Y = p.Y - 1f; return true; });
            case CourseItemKind.Crate when item.Index < Course.Crates.Count:
                return Change(r => { r.Crates[item.Index].X = p.X; r.Crates[item.Index].Y = p.Y - 0.6f; return true; });
            case CourseItemKind.Hazard when item.Index < Course.Hazards.Count:
                return Change(r =>
                {
                    var h = r.Hazards[item.Index];
                    var delta = p - HandleOf(h);
                    h.X += delta.X; h.Y += delta.Y; h.X2 += delta.X; h.Y2 += delta.Y;
                    return true;
                });
            default: return false;
        }
    }

    /// <summary>Deletes a thing (a lever's gate goes with it, and the other way round); the start and the flag stay.</summary>
    public bool Delete(CourseItem item) => item.Kind switch
    {
        CourseItemKind.Point => DeletePoint(item.Stretch, item.Index),
        CourseItemKind.Figure when item.Index < Course.Figures.Count => Change(r => { r.Figures.RemoveAt(item.Index); Prune(r); return true; }),
        CourseItemKind.Crate when item.Index < Course.Crates.Count => Change(r => { r.Crates.RemoveAt(item.Index); return true; }),
        CourseItemKind.Hazard when item.Index < Course.Hazards.Count => Change(r =>
        {
            var h = r.Hazards[item.Index];
            r.Hazards.RemoveAt(item.Index);
            // Whatever named the removed piece, or was named by it, goes too: a lever that opens nothing is refused.
            var gone = h.Name;
            r.Hazards.RemoveAll(o => (gone != null && (o.Target == gone || o.Parks == gone)) || (h.Kind == HazardKinds.Lever && h.Target != null && o.Name == h.Target));
            // A switcher's figures no longer wait for it once no switcher shows their section.
            if (h.Kind == HazardKinds.Switcher && !r.Hazards.Any(o => o.Kind == HazardKinds.Switcher && o.Target == h.Target))
                foreach (var f in r.Figures) if (f.Section == h.Target) f.Section = null;
            Prune(r);
            return true;
        }),
        _ => false,
    };

    /// <summary>Removes the switchers and destroyers whose section or piece is gone, so the course stays writable.</summary>
    static void Prune(CourseRecord r)
    {
        var filed = new HashSet<string>(r.Figures.Where(f => f.Section != null).Select(f => f.Section!));
        filed.UnionWith(r.Hazards.Where(h => h.Name != null).Select(h => h.Name!));
        if (r.Hazards.RemoveAll(o => (o.Target != null && !filed.Contains(o.Target)) || (o.Parks != null && !filed.Contains(o.Parks))) > 0) Prune(r);
    }

    /// <summary>
    /// Makes a thing bigger (step 1) or smaller (−1) in its main measure — a block's height, a lift's travel, a belt's
    /// speed, a gust's angle, a crumbling piece's width, a gate's height, a crate's size — or, with
    /// <paramref name="other"/>, in its second one (a block's or a belt's width, a gust's height).
    /// </summary>
    public bool Adjust(CourseItem item, int step, bool other = false)
    {
        switch (item.Kind)
        {
            case CourseItemKind.Crate when item.Index < Course.Crates.Count && !Course.Crates[item.Index].Tnt:
                return Change(r =>
                {
                    var c = r.Crates[item.Index];
                    float v = c.Size;
                    bool ok = Step(ref v, 0.2f * step, 0.4f, 3f);
                    c.Size = v;
                    return ok;
                });
            case CourseItemKind.Hazard when item.Index < Course.Hazards.Count:
                return Change(r =>
                {
                    var h = r.Hazards[item.Index];
                    switch (h.Kind)
                    {
                        case HazardKinds.Block: return other ? StepW(h, step, 1f, 60f) : StepH(h, step, 1f, 60f);
                        case HazardKinds.Lift: return StepTravel(h, step);
                        case HazardKinds.Conveyor: return other ? StepW(h, 2 * step, 2f, 200f) : StepSpeed(h, step);
                        case HazardKinds.ForceArea: return other ? StepH(h, step, 1f, 60f) : StepAngle(h, step);
                        case HazardKinds.Collapsing: return StepW(h, step, 1f, 60f);
                        case HazardKinds.Gate: return StepH(h, step, 1f, 30f);
                        default: return false;
                    }
                });
            default: return false;
        }
    }

    /// <summary>Turns a thing round: a kicker's punch, a belt's run, a gust's push, a figure that tears apart or not.</summary>
    public bool Flip(CourseItem item)
    {
        switch (item.Kind)
        {
            case CourseItemKind.Figure when item.Index < Course.Figures.Count:
                return Change(r => { r.Figures[item.Index].Tears = !r.Figures[item.Index].Tears; return true; });
            case CourseItemKind.Hazard when item.Index < Course.Hazards.Count:
                return Change(r =>
                {
                    var h = r.Hazards[item.Index];
                    switch (h.Kind)
                    {
                        case HazardKinds.Kicker: h.Power = h.Power < 0 ? 1f : -1f; return true;
                        case HazardKinds.Conveyor: h.Speed = -h.Speed; return h.Speed != 0f;
                        case HazardKinds.ForceArea: h.Angle = 180f - h.Angle; if (h.Angle > 360f) h.Angle -= 360f; return true;
                        case HazardKinds.Lever: h.CarOnly = !h.CarOnly; return true;
                        default: return false;
                    }
                });
            default: return false;
        }
    }

    static bool Step(ref float value, float by, float min, float max)
    {
        float next = Math.Clamp(MathF.Round((value + by) * 100f) / 100f, min, max);
        if (next == value) return false;
        value = next;
        return true;
    }

    static bool StepW(HazardRecord h, int step, float min, float max) { float v = h.W; bool ok = Step(ref v, step, min, max); h.W = v; return ok; }
    static bool StepH(HazardRecord h, int step, float min, float max) { float v = h.H; bool ok = Step(ref v, step, min, max); h.H = v; return ok; }
    static bool StepTravel(HazardRecord h, int step) { float v = h.Travel; bool ok = Step(ref v, step, 0f, 40f); h.Travel = v; return ok; }
    static bool StepSpeed(HazardRecord h, int step) { float v = h.Speed; bool ok = Step(ref v, 5f * step * MathF.Sign(v == 0 ? 1 : v), -200f, 200f); h.Speed = v; return ok && v != 0f; }
    static bool StepAngle(HazardRecord h, int step) { float v = h.Angle; bool ok = Step(ref v, 15f * step, -360f, 360f); h.Angle = v; return ok; }

    // ---- exact values ----

    static readonly CourseValue X = Hz("valueX", "X", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, h => h.X, (h, v) => h.X = v);
    static readonly CourseValue Y = Hz("valueY", "Y", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, h => h.Y, (h, v) => h.Y = v);
    static readonly CourseValue Width = Hz("valueWidth", "WIDTH", 0.05f, 400f, h => h.W, (h, v) => h.W = v);
    static readonly CourseValue Height = Hz("valueHeight", "HEIGHT", 0.05f, 400f, h => h.H, (h, v) => h.H = v);
    static readonly CourseValue Angle = Hz("valueAngle", "ANGLE", -360f, 360f, h => h.Angle, (h, v) => h.Angle = v);

    static readonly IReadOnlyDictionary<string, CourseValue[]> HazardValues = new Dictionary<string, CourseValue[]>
    {
        [HazardKinds.Block] = new[] { X, Y, Width, Height },
        [HazardKinds.Post] = new[] { X, Y, Height with { Max = 60f } },
        [HazardKinds.Planks] = new[]
        {
            X, Y,
            Hz("valueEndX", "END X", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, h => h.X2, (h, v) => h.X2 = v),
            Hz("valueEndY", "END Y", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, h => h.Y2, (h, v) => h.Y2 = v),
            Hz("valuePlanks", "PLANKS", 1, CourseFile.MaxPiecesPerHazard, h => h.Count, (h, v) => h.Count = (int)v) with { Whole = true },
        },
        [HazardKinds.Conveyor] = new[] { X, Y, Width, Hz("valueSpeed", "SPEED", -200f, 200f, h => h.Speed, (h, v) => h.Speed = v) },
        [HazardKinds.ForceArea] = new[] { X, Y, Width, Height, Angle, Hz("valueDivider", "WEAKNESS", 0.05f, 100f, h => h.Power, (h, v) => h.Power = v) },
        [HazardKinds.Lift] = new[] { X, Y, Width with { Max = 40f }, Hz("valueTravel", "TRAVEL", 0f, 200f, h => h.Travel, (h, v) => h.Travel = v) },
        [HazardKinds.Kicker] = new[]
        {
            X, Y,
            Hz("valueDirection", "DIRECTION", -1f, 1f, h => h.Power, (h, v) => h.Power = v) with { Whole = true },
            Hz("valuePause", "PAUSE", 0f, 60f, h => h.Pause, (h, v) => h.Pause = v),
        },
        [HazardKinds.Gate] = new[] { X, Y, Height with { Max = 60f } },
        [HazardKinds.Collapsing] = new[] { X, Y, Width with { Max = 60f } },
        [HazardKinds.Switcher] = new[] { X, Y, Height },
        [HazardKinds.Destroyer] = new[] { X, Y, Height },
        [HazardKinds.LoosePlank] = new[] { X, Y, Angle },
    };

    static readonly CourseValue[] PointValues =
    {
        new("valueX", "X", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, false, (c, i) => c.Ground[i.Stretch][i.Index][0], (c, i, v) => c.Ground[i.Stretch][i.Index][0] = v),
        new("valueY", "Y", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, false, (c, i) => c.Ground[i.Stretch][i.Index][1], (c, i, v) => c.Ground[i.Stretch][i.Index][1] = v),
    };
    static readonly CourseValue[] StartValues = { new("valueX", "X", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, false, (c, _) => c.Start, (c, _, v) => c.Start = v) };
    static readonly CourseValue[] FinishValues = { new("valueX", "X", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, false, (c, _) => c.Finish, (c, _, v) => c.Finish = v) };
    static readonly CourseValue[] FigureValues =
    {
        new("valueX", "X", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, false, (c, i) => c.Figures[i.Index].X, (c, i, v) => c.Figures[i.Index].X = v),
        new("valueY", "Y", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, false, (c, i) => c.Figures[i.Index].Y, (c, i, v) => c.Figures[i.Index].Y = v),
    };
    static readonly CourseValue[] TntValues =
    {
        new("valueX", "X", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, false, (c, i) => c.Crates[i.Index].X, (c, i, v) => c.Crates[i.Index].X = v),
        new("valueY", "Y", -CourseFile.MaxCoordinate, CourseFile.MaxCoordinate, false, (c, i) => c.Crates[i.Index].Y, (c, i, v) => c.Crates[i.Index].Y = v),
    };
    static readonly CourseValue[] CrateValues = TntValues.Append(
        new("valueSize", "SIZE", 0.3f, 5f, false, (c, i) => c.Crates[i.Index].Size, (c, i, v) => c.Crates[i.Index].Size = v)).ToArray();

    static CourseValue Hz(string key, string english, float min, float max, Func<HazardRecord, float> get, Action<HazardRecord, float> set) =>
        new(key, english, min, max, false, (c, i) => get(c.Hazards[i.Index]), (c, i, v) => set(c.Hazards[i.Index], v));

    /// <summary>The numbers of a thing that can be typed exactly, in the order the editor lists them (none for a thing that is gone).</summary>
    public IReadOnlyList<CourseValue> ValuesOf(CourseItem item)
    {
        var c = Course;
        return item.Kind switch
        {
            CourseItemKind.Point when HasPoint(item.Stretch, item.Index) => PointValues,
            CourseItemKind.Start => StartValues,
            CourseItemKind.Finish => FinishValues,
            CourseItemKind.Figure when item.Index < c.Figures.Count => FigureValues,
            CourseItemKind.Crate when item.Index < c.Crates.Count => c.Crates[item.Index].Tnt ? TntValues : CrateValues,
            CourseItemKind.Hazard when item.Index < c.Hazards.Count =>
                HazardValues.TryGetValue(c.Hazards[item.Index].Kind, out var values) ? values : new[] { X, Y },
            _ => Array.Empty<CourseValue>(),
        };
    }

    public float ValueOf(CourseItem item, CourseValue value) => value.Get(Course, item);

    /// <summary>
    /// Sets one number of a thing to what the player typed, as one step of the history. Refused, with the reason in
    /// <paramref name="problem"/> and nothing changed: text that is not a number, a number outside the range a course
    /// file takes, or a course the file check would refuse (a ground point past its neighbour, the flag before the start).
    /// The same number again is taken without a step.
    /// </summary>
    public bool SetValue(CourseItem item, CourseValue value, string text, out string? problem)
    {
        problem = null;
        if (!ValuesOf(item).Contains(value)) return false;
        string label = ExtraTexts.Get(value.Key, value.English);
        if (ParseNumber(text) is not { } v)
        {
            problem = string.Format(CultureInfo.InvariantCulture, ExtraTexts.Get("courseValueNotNumber", "{0}: \"{1}\" is not a number"), label, Clip(text.Trim()));
            return false;
        }
        var (min, max) = (value.Min, value.Max);
        // A ground point goes no further left or right than its neighbours: the ground never runs back.
        if (item.Kind == CourseItemKind.Point && value == PointValues[0]) (min, max) = PointRange(Course, item.Stretch, item.Index);
        if (v < min || v > max || (value.Whole && v != MathF.Round(v)))
        {
            problem = string.Format(CultureInfo.InvariantCulture,
                value.Whole ? ExtraTexts.Get("courseValueWhole", "{0}: a whole number from {1} to {2}") : ExtraTexts.Get("courseValueRange", "{0}: a number from {1} to {2}"),
                label, Number(min), Number(max));
            return false;
        }
        if (value.Get(Course, item) == v) return true;
        string? refused = null;
        bool changed = Change(r =>
        {
            value.Set(r, item, v);
            refused = CourseFile.Fault(r)?.Text ?? (InGap(r, r.Start) || InGap(r, r.Finish) ? ExtraTexts.Get("courseValueGap", "the start and the flag stand over the ground, never over a gap") : null);
            return refused == null;
        });
        problem = refused;
        return changed;
    }

    /// <summary>A typed number: invariant digits, a decimal comma taken as a point; null for anything else or a number that is not finite.</summary>
    public static float? ParseNumber(string text)
    {
        var t = (text ?? "").Trim();
        if (t.Contains(',') && !t.Contains('.')) t = t.Replace(',', '.');
        return t.Length > 0 && t.Length <= 24
            && float.TryParse(t, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float v)
            && float.IsFinite(v) ? v : null;
    }

    /// <summary>A number as the editor shows it: up to three decimals, a point as the separator.</summary>
    public static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static string Clip(string s) => s.Length <= 12 ? s : s[..12] + "…";

    public bool SetName(string name)
    {
        name = (name ?? "").Trim();
        if (name.Length > CourseFile.MaxNameLength || name.Any(char.IsControl) || name == Course.Name) return false;
        return Change(r => { r.Name = name; return true; });
    }

    public bool SetTheme(string theme) => theme != Course.Theme && Change(r => { r.Theme = theme; return true; });

    /// <summary>Sets the stars' experience (three rising amounts), or none.</summary>
    public bool SetStars(int[]? stars)
    {
        if (stars != null && (stars.Length != 3 || stars[0] <= 0 || stars[1] <= stars[0] || stars[2] <= stars[1])) return false;
        var now = Course.Stars;
        if (stars == null ? now == null : now != null && stars.SequenceEqual(now)) return false;
        var copy = stars?.ToArray();
        return Change(r => { r.Stars = copy; return true; });
    }

    static bool Finite(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= CourseFile.MaxCoordinate && MathF.Abs(p.Y) <= CourseFile.MaxCoordinate;
}
