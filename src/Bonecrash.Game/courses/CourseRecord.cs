using System.Text.Json.Serialization;

namespace Bonecrash.Game;

/// <summary>
/// A course as the player keeps it: its ground, where the vehicle starts and the flag stands, the figures, the crates
/// and the hazards. Written as JSON by <see cref="CourseFile"/>; the level kit turns it into a scene.
/// </summary>
public sealed class CourseRecord
{
    /// <summary>Which layout of the file this is; a file from a newer game is refused, never half-read.</summary>
    public int Format { get; set; } = CourseFile.Format;
    public string Name { get; set; } = "";
    /// <summary>The palette by its name ("noon", "night city", …).</summary>
    public string Theme { get; set; } = "noon";
    /// <summary>The ground line in stretches (open air between two), each a list of [x, y] points left to right.</summary>
    public float[][][] Ground { get; set; } = Array.Empty<float[][]>();
    /// <summary>Where the vehicle stands at the start (x); the start line is <see cref="CourseFile.StartLineAhead"/> further on.</summary>
    public float Start { get; set; }
    /// <summary>Where the flag stands (x).</summary>
    public float Finish { get; set; }
    /// <summary>Room above the highest ground inside the course's bounds.</summary>
    public float Headroom { get; set; } = 90f;
    /// <summary>Seed of the scenery along the course, so a course always looks the same.</summary>
    public int Scenery { get; set; }
    /// <summary>Experience for one, two and three stars, or null for a course without stars.</summary>
    public int[]? Stars { get; set; }
    public List<FigureRecord> Figures { get; set; } = new();
    public List<CrateRecord> Crates { get; set; } = new();
    public List<HazardRecord> Hazards { get; set; } = new();
}

/// <summary>A figure: feet at (x, y).</summary>
public sealed class FigureRecord
{
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>How the figure is held until it is hit: "stand" or "sit".</summary>
    public string Pose { get; set; } = FigurePoses.Stand;
    /// <summary>A figure whose limbs tear off.</summary>
    public bool Tears { get; set; }
    /// <summary>The camera may swing over to this figure when it is hit.</summary>
    public bool Follow { get; set; }
    /// <summary>The section it belongs to: a switcher that enables the section shows it.</summary>
    public string? Section { get; set; }
}

public static class FigurePoses
{
    public const string Stand = "stand", Sit = "sit";
}

/// <summary>A wooden crate (bottom centre at x, y, a side of <see cref="Size"/>) or a TNT crate.</summary>
public sealed class CrateRecord
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Size { get; set; } = 1.2f;
    public bool Tnt { get; set; }
}

/// <summary>
/// A hazard or a built piece: one flat record for every kind, each kind reading the fields it needs (see
/// <see cref="HazardKinds"/>). Pieces are filed under <see cref="Name"/> for the lever, switcher or destroyer that
/// names them.
/// </summary>
public sealed class HazardRecord
{
    public string Kind { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float W { get; set; }
    public float H { get; set; }
    /// <summary>The far end of planks.</summary>
    public float X2 { get; set; }
    public float Y2 { get; set; }
    public float Angle { get; set; }
    public float Speed { get; set; }
    public float Travel { get; set; }
    public float Pause { get; set; }
    /// <summary>A force area's strength divider; a kicker's direction (1 forward, −1 back).</summary>
    public float Power { get; set; }
    public int Count { get; set; }
    /// <summary>A block's look ("wood", "stone", …).</summary>
    public string? Style { get; set; }
    /// <summary>A lever answers to the vehicle only (not to figures).</summary>
    public bool CarOnly { get; set; }
    public string? Name { get; set; }
    /// <summary>What a lever opens, a switcher shows or a destroyer removes: the pieces filed under that name.</summary>
    public string? Target { get; set; }
    /// <summary>What a switcher parks when it shows <see cref="Target"/>.</summary>
    public string? Parks { get; set; }
}

/// <summary>The kinds of hazard a course file may hold; any other kind is refused.</summary>
public static class HazardKinds
{
    public const string Block = "block", Post = "post", Planks = "planks", Conveyor = "conveyor", ForceArea = "forceArea",
        Fridge = "fridge", Lift = "lift", Kicker = "kicker", Lever = "lever", Gate = "gate", Collapsing = "collapsing",
        Switcher = "switcher", Destroyer = "destroyer", Barrel = "barrel", LoosePlank = "loosePlank",
        Flag = "flag", Billboard = "billboard", Windmill = "windmill", Lightning = "lightning";

    public static readonly string[] All =
    {
        Block, Post, Planks, Conveyor, ForceArea, Fridge, Lift, Kicker, Lever, Gate, Collapsing, Switcher, Destroyer,
        Barrel, LoosePlank, Flag, Billboard, Windmill, Lightning,
    };

    /// <summary>The looks a block may have.</summary>
    public static readonly string[] BlockStyles = { "wood", "stone", "steel", "building", "furniture", "ice", "bamboo", "lab" };
}

/// <summary>The JSON of course files: generated at build time, compact, camel-case names, unknown members refused.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
    AllowTrailingCommas = false,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow,
    MaxDepth = 8)]
[JsonSerializable(typeof(CourseRecord))]
internal sealed partial class CourseJson : JsonSerializerContext
{
}
