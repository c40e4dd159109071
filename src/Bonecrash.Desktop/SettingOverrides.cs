namespace Bonecrash.Desktop;

/// <summary>The command line's <c>--setting key=value</c>: one deployment setting for this run (see the README's list).</summary>
public static class SettingOverrides
{
    public const string Option = "--setting";

    /// <summary>Splits "key=value" at the first '='; the key must not be empty, the value may be.</summary>
    public static bool TryParse(string? text, out KeyValuePair<string, string> setting, out string error)
    {
        setting = default;
        int eq = text?.IndexOf('=') ?? -1;
        if (text == null || eq <= 0 || text[..eq].Trim().Length == 0)
        {
            error = $"{Option}: expected KEY=VALUE, got \"{text}\"";
            return false;
        }
        setting = new KeyValuePair<string, string>(text[..eq].Trim(), text[(eq + 1)..]);
        error = "";
        return true;
    }
}
