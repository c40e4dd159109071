using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>What the player's keys and gamepad buttons can do.</summary>
public enum GameAction { Gas, Brake, Fire, Pause, Back, Restart, Confirm, LeanForward, LeanBack }

/// <summary>
/// The player's key bindings: for each action the keys (gamepad buttons included) that do it, stored under
/// "bind" + the action's name as key names each followed by ";". A stored binding with no key we know falls back to
/// the default with one log line; unknown names in it are skipped. F (fire) and the debug keys stay as they are.
/// </summary>
[NotInSnapshot("the player's preferences, not a moment of a ride")]
public static class GameBindings
{
    public const string KeyPrefix = "bind";

    static readonly Dictionary<GameAction, Key[]> Defaults = new()
    {
        [GameAction.Gas] = new[] { Key.Right, Key.D, Key.PadRightTrigger },
        [GameAction.Brake] = new[] { Key.Left, Key.A, Key.PadLeftTrigger },
        [GameAction.Fire] = new[] { Key.Space, Key.PadA },
        [GameAction.Pause] = new[] { Key.Escape, Key.PadStart },
        [GameAction.Back] = new[] { Key.Escape, Key.PadB },
        [GameAction.Restart] = new[] { Key.R, Key.PadY },
        [GameAction.Confirm] = new[] { Key.Enter, Key.PadA },
        [GameAction.LeanForward] = new[] { Key.Up, Key.W },
        [GameAction.LeanBack] = new[] { Key.Down, Key.S },
    };

    static readonly Dictionary<GameAction, Key[]> Loaded = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(GameBindings), Loaded.Clear);

    public static IReadOnlyList<GameAction> Actions { get; } = Enum.GetValues<GameAction>();

    public static string StoredKey(GameAction action) => KeyPrefix + action;

    public static Key[] Default(GameAction action) => (Key[])Defaults[action].Clone();

    /// <summary>The keys bound to <paramref name="action"/> (read from the store once per run).</summary>
    public static Key[] For(GameAction action)
    {
        if (Loaded.TryGetValue(action, out var keys)) return keys;
        keys = Read(action);
        Loaded[action] = keys;
        return keys;
    }

    static Key[] Read(GameAction action)
    {
        string stored = StoredKey(action);
        if (!StoredSettings.HasKey(stored)) return Default(action);
        var text = StoredSettings.GetString(stored, "");
        var keys = Parse(text, out int unknown);
        if (keys.Length == 0)
        {
            Log.Info($"Stored binding \"{stored}\" holds no key we know (\"{Shorten(text)}\"); the default is used.");
            return Default(action);
        }
        if (unknown > 0) Log.Info($"Stored binding \"{stored}\" names {unknown} unknown key(s); they are skipped.");
        return keys;
    }

    /// <summary>Key names each followed by ";"; unknown names are counted and skipped, repeats kept once.</summary>
    public static Key[] Parse(string text, out int unknown)
    {
        unknown = 0;
        var keys = new List<Key>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse<Key>(part, ignoreCase: false, out var k) && k != Key.None && Enum.IsDefined(k) && !int.TryParse(part, out _))
            {
                if (!keys.Contains(k)) keys.Add(k);
            }
            else unknown++;
        }
        return keys.ToArray();
    }

    public static string Format(IEnumerable<Key> keys) => string.Concat(keys.Select(k => k + ";"));

    /// <summary>Binds <paramref name="keys"/> to the action and stores it at once.</summary>
    public static void Set(GameAction action, Key[] keys)
    {
        if (keys.Length == 0) return;
        Loaded[action] = keys.Distinct().ToArray();
        StoredSettings.SetString(StoredKey(action), Format(Loaded[action]));
        StoredSettings.Save();
    }

    /// <summary>Every action back to its default keys; the stored bindings are removed.</summary>
    public static void ResetAll()
    {
        foreach (var a in Actions)
        {
            Loaded.Remove(a);
            StoredSettings.DeleteKey(StoredKey(a));
        }
        StoredSettings.Save();
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
