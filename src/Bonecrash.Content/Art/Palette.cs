/*
 * Holds the shared colours as constants built once from 0xRRGGBB values, plus two helpers that
 * derive a darker or lighter shade from a given colour.
 */
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The game's colours, in one place so that levels, vehicles and the interface agree.</summary>
public static class Palette
{
    /// <summary>
    /// Each byte is shifted down, masked and divided by 255: 0x3C8DDB gives 60, 141 and 219, or
    /// about 0.24, 0.55 and 0.86. Bits above the lowest 24 are ignored, so alpha comes only from
    /// the second argument.
    /// </summary>
    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>
    /// Scales each channel towards black and keeps alpha: by = 0 changes nothing, 1 gives black,
    /// and the default leaves 65% of each channel. Values of by outside 0 to 1 are not clamped.
    /// </summary>
    public static Color Darker(Color c, float by = 0.35f) => new(c.r * (1 - by), c.g * (1 - by), c.b * (1 - by), c.a);
    /// <summary>
    /// Moves each channel the given share of its way to white, so 0.2 becomes 0.2 + 0.8 * 0.35 =
    /// 0.48 by default; alpha is kept.
    /// </summary>
    public static Color Lighter(Color c, float by = 0.35f) => new(c.r + (1 - c.r) * by, c.g + (1 - c.g) * by, c.b + (1 - c.b) * by, c.a);

    // Day theme
    public static readonly Color SkyTop = Hex(0x3C8DDB);
    public static readonly Color SkyBottom = Hex(0xBFE6FF);
    public static readonly Color FarHills = Hex(0x9CC6C9);
    public static readonly Color NearHills = Hex(0x7FB59A);
    public static readonly Color Soil = Hex(0x8A5A3B);
    public static readonly Color SoilDark = Hex(0x5E3B25);
    public static readonly Color Grass = Hex(0x69C247);
    public static readonly Color Outline = Hex(0x2B2118);

    // Interface
    public static readonly Color Panel = Hex(0x1F2A3A);
    public static readonly Color PanelShadow = Hex(0x000000, 0.35f);
    public static readonly Color Accent = Hex(0xFFB300);
    public static readonly Color AccentDark = Hex(0xC77C00);
    public static readonly Color Danger = Hex(0xE5483B);
    public static readonly Color Cancel = Hex(0x8C96A3);
    public static readonly Color TextLight = Hex(0xFFFFFF);
    public static readonly Color TextDim = Hex(0xC9D3DE);
    public static readonly Color Coin = Hex(0xFFD23F);

    // Vehicles
    public static readonly Color Tyre = Hex(0x2E2E33);
    public static readonly Color Hub = Hex(0xB9BEC6);
    public static readonly Color BoatRed = Hex(0xE8453C);
    public static readonly Color BoatCream = Hex(0xFFF1D6);
}
