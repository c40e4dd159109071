using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The player's sound: master, effects, engine and music volume (0 to 1, stored as floats "volMaster", "volEffects",
/// "volEngine", "volMusic") and a mute switch ("volMute" True/False). Read at start and applied to the mixer;
/// every change is stored at once. Values outside 0–1 or of the wrong kind keep the default (full volume, not muted).
/// </summary>
public static class SoundSettings
{
    public const string KeyMaster = "volMaster", KeyEffects = "volEffects", KeyEngine = "volEngine", KeyMusic = "volMusic", KeyMute = "volMute";

    public static float Master => Read(KeyMaster);
    public static float Effects => Read(KeyEffects);
    public static float Engine => Read(KeyEngine);
    public static float Music => Read(KeyMusic);
    public static bool Muted => string.Equals(StoredSettings.GetString(KeyMute, "False"), "True", StringComparison.OrdinalIgnoreCase);

    static float Read(string key)
    {
        float v = StoredSettings.GetFloat(key, 1f);
        return float.IsFinite(v) && v >= 0f && v <= 1f ? v : 1f;
    }

    /// <summary>Puts the stored choices into the mixer.</summary>
    public static void Apply()
    {
        AudioSystem.MasterVolume = Master;
        AudioSystem.SetChannelVolume(AudioChannel.Effects, Effects);
        AudioSystem.SetChannelVolume(AudioChannel.Engine, Engine);
        AudioSystem.SetChannelVolume(AudioChannel.Music, Music);
        AudioSystem.Muted = Muted;
    }

    public static void SetMaster(float v) => Store(KeyMaster, v);
    public static void SetEffects(float v) => Store(KeyEffects, v);
    public static void SetEngine(float v) => Store(KeyEngine, v);
    public static void SetMusic(float v) => Store(KeyMusic, v);

    public static void SetMuted(bool muted)
    {
        StoredSettings.SetString(KeyMute, muted ? "True" : "False");
        StoredSettings.Save();
        Apply();
    }

    static void Store(string key, float v)
    {
        if (!float.IsFinite(v)) return;
        StoredSettings.SetFloat(key, Math.Clamp(v, 0f, 1f));
        StoredSettings.Save();
        Apply();
    }

    /// <summary>A volume as the settings panel shows it ("80 %").</summary>
    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
}
