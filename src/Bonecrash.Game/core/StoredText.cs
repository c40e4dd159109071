using System.Globalization;

namespace Bonecrash.Game;

/// <summary>How progress values are written as stored text and read back: plain decimal integers and "True"/"False".</summary>
internal static class StoredText
{
    public const string True = "True";
    public const string False = "False";

    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Bool(bool value) => value ? True : False;

    /// <summary>A decimal integer with an optional sign; nothing else (no grouping, no culture).</summary>
    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    /// <summary>"True" or "False" in any letter case.</summary>
    public static bool TryBool(string text, out bool value) => bool.TryParse(text, out value);
}
