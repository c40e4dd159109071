using System.Text;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The bone colours: the palette, which colours the player has bought and the one in use, shared by the menu, the
/// level HUD and every body part for the whole run. The choice and the unlocks are stored under "boneColor" and
/// "unlocksColor". A new holder starts with black.
/// </summary>
public sealed class BoneColorController
{
    public const string KeyBoneColor = "boneColor";
    public const string KeyUnlocks = "unlocksColor";
    /// <summary>Coins per colour.</summary>
    public const int Price = 10000;

    /// <summary>The chosen bone colour.</summary>
    public Color currentColor = new(0f, 0f, 0f, 1f);
    /// <summary>The palette.</summary>
    public Color[] colorsBone = Array.Empty<Color>();
    /// <summary>Unlocked flag per palette entry.</summary>
    public bool[] unlockBones = Array.Empty<bool>();

    /// <summary>The holder used where the level supplies none.</summary>
    public static BoneColorController Placeholder { get; } = new();

    /// <summary>Two colours are the same when their channels agree to about 1e-5.</summary>
    public static bool Same(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>
    /// Takes the stored choice and unlocks. Without "boneColor" nothing changes. A stored index outside the palette
    /// keeps the current colour; unlock entries beyond the palette, and entries that are not True or False, are ignored.
    /// </summary>
    public void LoadColor()
    {
        if (!StoredSettings.HasKey(KeyBoneColor)) return;
        int index = StoredSettings.GetInt(KeyBoneColor, -1);
        if ((uint)index < (uint)colorsBone.Length) currentColor = colorsBone[index];
        else Log.Info($"Stored bone colour {index} is outside the palette of {colorsBone.Length}; kept the current colour.");

        string text = StoredSettings.HasKey(KeyUnlocks) ? StoredSettings.GetString(KeyUnlocks) : "";
        var pieces = text.Split(';', StringSplitOptions.RemoveEmptyEntries);
        int n = Math.Min(pieces.Length, unlockBones.Length);
        int bad = 0;
        for (int i = 0; i < n; i++)
        {
            if (StoredText.TryBool(pieces[i], out var open)) unlockBones[i] = open;
            else bad++;
        }
        if (pieces.Length > unlockBones.Length)
            Log.Info($"Stored bone colour unlocks have {pieces.Length} entries; only the first {unlockBones.Length} were read.");
        if (bad > 0) Log.Info($"Stored bone colour unlocks have {bad} unreadable entries; those colours kept their flags.");
    }

    /// <summary>Stores the chosen colour's palette index (the palette size when it matches none) and the unlocks, then flushes.</summary>
    public void SaveColor()
    {
        StoredSettings.SetInt(KeyBoneColor, IndexOf(currentColor));
        StoredSettings.SetString(KeyUnlocks, FormatUnlocks());
        StoredSettings.Save();
    }

    /// <summary>The first palette index with this colour, or the number of unlock flags when none has it.</summary>
    public int IndexOf(Color color)
    {
        int n = unlockBones.Length;
        for (int i = 0; i < n; i++)
            if (i < colorsBone.Length && Same(colorsBone[i], color)) return i;
        return n;
    }

    /// <summary>Whether palette entry <paramref name="index"/> is bought.</summary>
    public bool IsUnlocked(int index) => (uint)index < (uint)unlockBones.Length && unlockBones[index];

    internal string FormatUnlocks()
    {
        var sb = new StringBuilder(unlockBones.Length * 6);
        foreach (var flag in unlockBones) sb.Append(StoredText.Bool(flag)).Append(';');
        return sb.ToString();
    }
}
