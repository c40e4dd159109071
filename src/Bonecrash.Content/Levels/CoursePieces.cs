/*
 * Turns a crate or hazard record into a Piece: a kind, the two corners of its bounds, a delegate
 * that builds the scene object, and the record itself. Building is deferred, so From only computes
 * numbers and captures locals; the objects are made when a delegate is run with a LevelBuild. That
 * build is also where pieces meet: gates, flashes and named loose pieces register through Keep,
 * and levers, switchers and destroyers look up their targets through Named as their own delegate
 * runs.
 */
using System.Numerics;
using Bonecrash.Game;

namespace Bonecrash.Content;

/// <summary>
/// The one way a hazard or a crate of a course becomes a piece: the fifteen courses and the player's course files
/// both describe their pieces as records and build them here, so a course written to a file builds the same scene.
/// </summary>
public static class CoursePieces
{
    /// <summary>
    /// For both sorts x is the middle and y the underside. A TNT crate's bounds are 1.2 by 1.2
    /// whatever Size says; a plain crate at x = 10, y = 0 with size 1 spans 9.5 to 10.5 and 0 to 1.
    /// </summary>
    public static Piece From(CrateRecord c)
    {
        float x = c.X, y = c.Y, size = c.Size;
        return c.Tnt
            ? new Piece(PieceKind.Tnt, new(x - 0.6f, y), new(x + 0.6f, y + 1.2f), b => LevelKit.TntCrate(b, x, y)) { Crate = c }
            : new Piece(PieceKind.Crate, new(x - size / 2, y), new(x + size / 2, y + size), b => LevelKit.Crate(b, x, y, size)) { Crate = c };
    }

    /// <summary>The piece of a hazard record (its kind checked by <see cref="CourseFile.Check"/>).</summary>
    public static Piece From(HazardRecord h)
    {
        // What x means depends on the kind: the left edge for blocks, conveyors, force areas and
        // collapsing ground, one end for planks, the middle for posts, lifts, gates and the like.
        float x = h.X, y = h.Y, w = h.W, height = h.H;
        string? name = h.Name, target = h.Target, parks = h.Parks;
        switch (h.Kind)
        {
            case HazardKinds.Block:
            {
                var style = StyleOf(h.Style);
                return new Piece(PieceKind.Block, new(x, y), new(x + w, y + height), b => LevelKit.Block(b, x, y, w, height, style, name), name)
                {
                    Top = new[] { new Vector2(x, y + height), new Vector2(x + w, y + height) }, Hazard = h,
                };
            }
            case HazardKinds.Post:
                return new Piece(PieceKind.Block, new(x - 0.2f, y), new(x + 0.2f, y + height), b => LevelKit.Post(b, x, y, height))
                {
                    Top = new[] { new Vector2(x - 0.2f, y + height), new Vector2(x + 0.2f, y + height) }, Hazard = h,
                };
            case HazardKinds.Planks:
            {
                var from = new Vector2(x, y);
                var to = new Vector2(h.X2, h.Y2);
                int count = h.Count;
                // Min and Max work per coordinate, so the box holds whichever end comes first: (0,
                // 5) to (31, 5) gives (0, 4.7) to (31, 5.1).
                var min = Vector2.Min(from, to) - new Vector2(0, 0.3f);
                var max = Vector2.Max(from, to) + new Vector2(0, 0.1f);
                var top = from.X <= to.X ? new[] { from, to } : null; // planks laid right to left (a loop's far side) carry nothing
                return new Piece(PieceKind.Plank, min, max, b => LevelKit.Planks(b, from, to, count, name), name) { Top = top, Hazard = h };
            }
            case HazardKinds.Conveyor:
            {
                float speed = h.Speed;
                // Laid flush with the ground, so the wheels roll on without a step.
                return new Piece(PieceKind.Conveyor, new(x, y - 0.5f), new(x + w, y), _ => Hazards.Conveyor(x, y + 0.01f, w, speed))
                {
                    Top = new[] { new Vector2(x, y), new Vector2(x + w, y) }, Hazard = h,
                };
            }
            case HazardKinds.ForceArea:
            {
                float angle = h.Angle, divider = h.Power;
                // The record holds the lower left corner while Hazards.ForceArea is given the
                // centre: x = 10 with w = 10 passes 15.
                return new Piece(PieceKind.ForceArea, new(x, y), new(x + w, y + height), _ => Hazards.ForceArea(x + w / 2, y + height / 2, w, height, angle, divider)) { Hazard = h };
            }
            case HazardKinds.Fridge:
            {
                var size = Hazards.FridgeSize;
                return new Piece(PieceKind.Fridge, new(x - size.X / 2, y), new(x + size.X / 2, y + size.Y), _ => Hazards.Fridge(x, y)) { Hazard = h };
            }
            case HazardKinds.Lift:
            {
                float travel = h.Travel;
                // The bounds hang down from y: with y = 5 and travel = 3 they run from 2 to 5.
                return new Piece(PieceKind.Lift, new(x - w / 2, y - travel), new(x + w / 2, y), _ => Hazards.Lift(x, y, travel, w)) { Hazard = h };
            }
            case HazardKinds.Kicker:
            {
                var size = Hazards.KickerSize;
                // Only the sign of Power counts, and zero gives 1.
                int direction = h.Power < 0 ? -1 : 1;
                float pause = h.Pause;
                return new Piece(PieceKind.Kicker, new(x - size.X / 2, y), new(x + size.X / 2, y + size.Y), _ => Hazards.Kicker(x, y, direction, pause)) { Hazard = h };
            }
            case HazardKinds.Lever:
            {
                bool carOnly = h.CarOnly;
                // Target must be set. The array is filled when this delegate runs, so it holds
                // just what Named yields for that name at that moment.
                return new Piece(PieceKind.Lever, new(x - 0.3f, y), new(x + 0.3f, y + 2f), b => Hazards.Lever(x, y, carOnly, b.Named(target!).ToArray())) { Hazard = h };
            }
            case HazardKinds.Gate:
                // A gate must have a name, since it registers without the null test in Keep below;
                // a lever's Target finds it by that name.
                return new Piece(PieceKind.Gate, new(x - 0.3f, y), new(x + 0.3f, y + height), b => b.Keep(name!, Hazards.Gate(x, y, height)), name) { Hazard = h };
            case HazardKinds.Collapsing:
                return new Piece(PieceKind.Plank, new(x, y - 0.6f), new(x + w, y), b => Keep(b, name, Hazards.CollapsingGround(x, y, w + 0.02f)), name)
                {
                    Top = new[] { new Vector2(x, y), new Vector2(x + w, y) }, Hazard = h,
                };
            case HazardKinds.Switcher:
                // Without a parks name null is passed on, not an empty array.
                return new Piece(PieceKind.Switcher, new(x - 0.5f, y), new(x + 0.5f, y + height),
                    b => Hazards.SectionSwitcher(x, y, b.Named(target!).ToArray(), parks == null ? null : b.Named(parks).ToArray(), height)) { Hazard = h };
            case HazardKinds.Destroyer:
                return new Piece(PieceKind.Destroyer, new(x - 0.5f, y), new(x + 0.5f, y + height),
                    b => Hazards.Destroyer(x, y, height, b.Named(target!).ToArray())) { Hazard = h };
            case HazardKinds.Barrel:
                return new Piece(PieceKind.Loose, new(x - 0.6f, y), new(x + 0.6f, y + 0.9f), b => Keep(b, name, Hazards.Barrel(x, y)), name) { Hazard = h };
            case HazardKinds.LoosePlank:
            {
                float angle = h.Angle;
                return new Piece(PieceKind.Loose, new(x - 0.6f, y), new(x + 0.6f, y + 0.9f), b => Keep(b, name, Hazards.Plank(x, y, 2.4f, angle)), name) { Hazard = h };
            }
            case HazardKinds.Flag:
                return new Piece(PieceKind.Decoration, new(x - 1, y), new(x + 1, y + 4), b => Hazards.Flag(x, y, b.Theme.Lip)) { Hazard = h };
            case HazardKinds.Billboard:
                return new Piece(PieceKind.Decoration, new(x - 1, y), new(x + 1, y + 4), _ => Hazards.Billboard(x, y)) { Hazard = h };
            case HazardKinds.Lightning:
                // A flash over the whole screen, hidden until a switcher shows it.
                return new Piece(PieceKind.Decoration, new(x, y), new(x, y), b => b.Keep(name!, Hazards.LightningFlash()), name) { Hazard = h };
            case HazardKinds.Windmill:
                return new Piece(PieceKind.Decoration, new(x - 1, y), new(x + 1, y + 4), _ => Hazards.Windmill(x, y)) { Hazard = h };
            default:
                throw new ArgumentException($"unknown hazard kind \"{h.Kind}\"");
        }
    }

    /// <summary>
    /// An unnamed object is still built, because go is created before this call; it is just not
    /// registered for lookup.
    /// </summary>
    static void Keep(LevelBuild b, string? name, Platform.GameObject go)
    {
        if (name != null) b.Keep(name, go);
    }

    /// <summary>
    /// Matching is exact and case-sensitive. Null, "wood" and unknown text all fall to Wood, and so
    /// does "Stone" with a capital.
    /// </summary>
    public static BlockStyle StyleOf(string? style) => style switch
    {
        "stone" => BlockStyle.Stone,
        "steel" => BlockStyle.Steel,
        "building" => BlockStyle.Building,
        "furniture" => BlockStyle.Furniture,
        "ice" => BlockStyle.Ice,
        "bamboo" => BlockStyle.Bamboo,
        "lab" => BlockStyle.Lab,
        _ => BlockStyle.Wood,
    };

    /// <summary>
    /// Each lower-cased enum name has to match an arm of StyleOf, or the style reads back as Wood.
    /// The invariant form keeps Ice as "ice" even under a Turkish culture, where ToLower would give
    /// a dotless i.
    /// </summary>
    public static string NameOf(BlockStyle style) => style.ToString().ToLowerInvariant();
}
