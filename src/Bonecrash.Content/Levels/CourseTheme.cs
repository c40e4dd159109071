/*
 * Holds the colours a course is drawn in, as fifteen ready-made themes that a level passes to its
 * layout or that ByName finds by text. The static fields are initialised in textual order and
 * depend on it: the shared skies come first, the themes copy them, and All gathers the themes
 * last. Moving All above a theme would put a null in the list, and ByName would then fail on it.
 * SkyBottom, SkyTop and Dark are worked out from a theme's own values on each read.
 */
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>What grows or stands behind the ground line of a course.</summary>
public enum SceneryStyle { Trees, Autumn, SnowPines, City, Lanterns, Bamboo, Palms, Lab, Giant }

/// <summary>
/// A course's palette and time of day: its three skies (the first is shown, the background switch steps through
/// the others), the far and near hills, the ground's soil and the lip along its top, and the scenery style.
/// </summary>
public sealed record CourseTheme(
    string Name,
    (Color Bottom, Color Top)[] Skies,
    Color FarHills, Color NearHills,
    Color Soil, Color SoilDark, Color Lip,
    SceneryStyle Scenery,
    bool Clouds = true, bool Stars = false)
{
    static Color H(uint rgb) => Palette.Hex(rgb);

    /// <summary>
    /// Bottom colour first, then top. These tuples are copied by value into the Skies arrays, so if
    /// they were declared below the themes they would be copied while still at their defaults, with
    /// no error.
    /// </summary>
    static readonly (Color, Color) DaySky = (Palette.SkyBottom, Palette.SkyTop);
    static readonly (Color, Color) DuskSky = (H(0xFFC38A), H(0x6A4C93));
    static readonly (Color, Color) NightSky = (H(0x2C3E66), H(0x0B1026));

    /// <summary>
    /// Hills, ground and first sky come from Palette, so a change there changes this theme; through
    /// DaySky it also reaches Morning, BrightDay and ClearNoon.
    /// </summary>
    public static readonly CourseTheme Noon = new("noon", new[] { DaySky, DuskSky, NightSky },
        Palette.FarHills, Palette.NearHills, Palette.Soil, Palette.SoilDark, Palette.Grass, SceneryStyle.Trees);

    public static readonly CourseTheme Morning = new("morning", new[] { (H(0xFFE3C4), H(0x7FB8E6)), DaySky, DuskSky },
        H(0xB7CBD6), H(0x8DBF98), H(0x94643F), H(0x65412A), H(0x7ED04F), SceneryStyle.Trees);

    public static readonly CourseTheme LateAfternoon = new("late afternoon", new[] { (H(0xFFD9A0), H(0x4F8ACB)), DuskSky, NightSky },
        H(0xC2B59B), H(0x9DB07A), H(0xA0683A), H(0x6E4526), H(0x9CC244), SceneryStyle.Trees);

    public static readonly CourseTheme Autumn = new("autumn", new[] { (H(0xF6D7B0), H(0x8FA9C9)), DuskSky, NightSky },
        H(0xC9A98A), H(0xB7834E), H(0x7D4F31), H(0x55341F), H(0xD98E2F), SceneryStyle.Autumn);

    /// <summary>
    /// ByName finds this as "dusk", not by the field's name. The second sky equals DuskSky but is
    /// written out, so a change to DuskSky does not reach it.
    /// </summary>
    public static readonly CourseTheme DuskLanterns = new("dusk", new[] { (H(0xF59E6B), H(0x4B3A78)), (H(0xFFC38A), H(0x6A4C93)), NightSky },
        H(0x7C5C86), H(0x5E5A7A), H(0x5B4636), H(0x3A2C22), H(0x6F9E55), SceneryStyle.Lanterns);

    public static readonly CourseTheme NightCity = new("night city", new[] { (H(0x2B2F55), H(0x0A0C1E)), (H(0x3D2F5C), H(0x120A22)), DuskSky },
        H(0x262B4A), H(0x1C2038), H(0x3A3D46), H(0x25272E), H(0x8A8F99), SceneryStyle.City, Clouds: false, Stars: true);

    /// <summary>
    /// Dark through its Name, as Stars stays false: renaming it means changing the test in Dark as
    /// well.
    /// </summary>
    public static readonly CourseTheme NeonEvening = new("neon evening", new[] { (H(0xFF6FB5), H(0x2A1B5E)), (H(0x54E0FF), H(0x241255)), NightSky },
        H(0x6B3F8F), H(0x43306E), H(0x3B2F52), H(0x241C33), H(0x3FF2D0), SceneryStyle.City, Clouds: false);

    public static readonly CourseTheme BrightDay = new("bright day", new[] { (H(0xD8F3FF), H(0x2F9BEA)), DaySky, DuskSky },
        H(0xA6D4D8), H(0x86C98F), H(0xA5713F), H(0x6D4A2A), H(0x5FD35A), SceneryStyle.Giant);

    public static readonly CourseTheme Snow = new("snow", new[] { (H(0xEAF3FA), H(0x9DB8D3)), (H(0xDDE8F2), H(0x6F8AAE)), NightSky },
        H(0xC4D3E0), H(0xA9BDD0), H(0x7D8B99), H(0x5A6673), H(0xF4F9FF), SceneryStyle.SnowPines);

    public static readonly CourseTheme BambooDusk = new("bamboo dusk", new[] { (H(0xF7B46A), H(0x7A3F5E)), DuskSky, NightSky },
        H(0x9A6E6A), H(0x6F7F4E), H(0x5E4A32), H(0x3D3022), H(0x8FB04A), SceneryStyle.Bamboo);

    public static readonly CourseTheme Storm = new("storm", new[] { (H(0x7E8894), H(0x2E3640)), (H(0x5B6470), H(0x1C2128)), NightSky },
        H(0x5E6872), H(0x4C5A57), H(0x4E4037), H(0x322923), H(0x5E7F4A), SceneryStyle.Trees);

    public static readonly CourseTheme ClearNoon = new("clear noon", new[] { (H(0xCFF0FF), H(0x1E88E5)), DaySky, DuskSky },
        H(0xB3DCE0), H(0x95D08A), H(0xB58150), H(0x7A5533), H(0x8EE05A), SceneryStyle.Palms);

    public static readonly CourseTheme SunsetSea = new("sunset over the sea", new[] { (H(0xFF9A5A), H(0x5B3A8C)), DuskSky, NightSky },
        H(0x3E6D96), H(0x2F5878), H(0xC9A26B), H(0x8F6E45), H(0xE8CF8E), SceneryStyle.Palms);

    /// <summary>
    /// Uses none of the shared skies, and its Name too is tested in Dark.
    /// </summary>
    public static readonly CourseTheme Lab = new("underground lab", new[] { (H(0x37414D), H(0x151A21)), (H(0x2F3B33), H(0x111711)), (H(0x3A2F40), H(0x140F18)) },
        H(0x2B333D), H(0x222932), H(0x4A5058), H(0x30343A), H(0x7BE0A8), SceneryStyle.Lab, Clouds: false);

    public static readonly CourseTheme StarryNight = new("night with stars", new[] { (H(0x253461), H(0x060918)), (H(0x3A2D5C), H(0x0A0716)), DuskSky },
        H(0x2A3A5C), H(0x23324A), H(0x3F3A4A), H(0x28242F), H(0x5C8F6E), SceneryStyle.Trees, Clouds: false, Stars: true);

    /// <summary>Every palette, in the order the course editor steps through them.</summary>
    public static IReadOnlyList<CourseTheme> All { get; } = new[]
    {
        Noon, Morning, LateAfternoon, Autumn, DuskLanterns, NightCity, NeonEvening, BrightDay, Snow, BambooDusk, Storm,
        ClearNoon, SunsetSea, Lab, StarryNight,
    };

    /// <summary>The palette of that name, or null.</summary>
    public static CourseTheme? ByName(string? name)
    {
        // The comparison is case-sensitive and the first match wins, so names must stay unique:
        // "noon" finds Noon, "Noon" gives null.
        foreach (var t in All) if (t.Name == name) return t;
        return null;
    }

    /// <summary>
    /// Needs at least one sky; an empty Skies array throws here.
    /// </summary>
    public Color SkyBottom => Skies[0].Bottom;
    public Color SkyTop => Skies[0].Top;
    /// <summary>
    /// The "or" joins the two names inside the pattern, so this reads as Stars, or a Name equal to
    /// either. NightCity and StarryNight qualify by stars, Lab and NeonEvening by name. The sky on
    /// show plays no part: Noon stays false even at its night sky.
    /// </summary>
    public bool Dark => Stars || Name is "underground lab" or "neon evening";
}
