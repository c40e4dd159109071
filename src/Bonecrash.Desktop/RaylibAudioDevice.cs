using Bonecrash.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bonecrash.Desktop;

/// <summary>
/// Sound through Raylib: one loaded sound per clip, one alias per playing source (so many sources can play
/// the same clip). The engine owns the playback position; a restart from the middle of a clip starts the
/// device voice from the clip's beginning (Raylib sounds cannot seek). At most <see cref="MaxVoicesPerClip"/> voices
/// of one clip sound at once: a new one takes the place of the oldest, so ten figures hit in one instant give three
/// hits, not a wall of them. The mixed output goes through the <see cref="MixLimiter"/>.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    sealed class Voice : IClipVoice
    {
        public AudioClip Clip { get; init; } = null!;
        public Sound Sound;
    }

    readonly List<(AudioClip Clip, Sound Sound)> _loaded = new();
    readonly List<Sound> _oneShots = new();
    // The voices started, oldest first, with their clip: what the per-clip limit counts.
    readonly List<(AudioClip Clip, Sound Sound)> _started = new();
    bool _open;

    /// <summary>Voices of one clip that may sound together.</summary>
    public const int MaxVoicesPerClip = 3;

    /// <summary>The rate the device mixes at (the limiter's release is timed in its frames).</summary>
    const int MixRate = 48000;

    public string Name => "Raylib";

    RaylibAudioDevice() => _open = true;

    /// <summary>Opens the default sound device; null (and the game runs silent) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            // Device probing stays quiet: the game's own line says whether it has sound.
            if (!QuietAlsa.While(() => { InitAudioDevice(); return IsAudioDeviceReady(); })) return null;
            MixLimiter.AttachToDevice(MixRate);
            return new RaylibAudioDevice();
        }
        catch (Exception ex)
        {
            Log.Info($"Audio device failed to open: {ex.Message}");
            return null;
        }
    }

    Sound? BaseSound(AudioClip clip)
    {
        if (clip.DeviceHandle is Sound s) return s;
        if (!clip.IsValid || clip.Length <= 0) return null;
        Sound sound;
        if (clip.FilePath != null) sound = LoadSound(clip.FilePath);
        else
        {
            var wav = WavWriter.Encode(clip);
            var wave = LoadWaveFromMemory(".wav", wav);
            sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            Log.Info($"Sound {clip.Name} could not be loaded by the device; playing silence");
            clip.DeviceHandle = null;
            return null;
        }
        clip.DeviceHandle = sound;
        _loaded.Add((clip, sound));
        return sound;
    }

    public object? CreateVoice(AudioClip clip)
    {
        var b = BaseSound(clip);
        if (b == null) return null;
        return new Voice { Clip = clip, Sound = LoadSoundAlias(b.Value) };
    }

    static void Apply(Sound s, float volume, float pitch, float pan)
    {
        SetSoundVolume(s, volume);
        SetSoundPitch(s, MathF.Max(0.01f, pitch));
        SetSoundPan(s, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
    }

    public void Play(object voice, float fromSeconds, float volume, float pitch, float pan)
    {
        var v = (Voice)voice;
        Apply(v.Sound, volume, pitch, pan);
        MakeRoom(v.Clip);
        PlaySound(v.Sound);
        _started.Add((v.Clip, v.Sound));
    }

    static unsafe bool Same(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    /// <summary>Forgets voices that ended and stops the oldest of the clip's voices while it has its full count.</summary>
    void MakeRoom(AudioClip clip)
    {
        int count = 0;
        for (int i = _started.Count - 1; i >= 0; i--)
        {
            if (!IsSoundPlaying(_started[i].Sound)) { _started.RemoveAt(i); continue; }
            if (ReferenceEquals(_started[i].Clip, clip)) count++;
        }
        for (int i = 0; i < _started.Count && count >= MaxVoicesPerClip; i++)
        {
            if (!ReferenceEquals(_started[i].Clip, clip)) continue;
            StopSound(_started[i].Sound);
            _started.RemoveAt(i--);
            count--;
        }
    }

    void Forget(Sound sound)
    {
        for (int i = _started.Count - 1; i >= 0; i--)
            if (Same(_started[i].Sound, sound)) _started.RemoveAt(i);
    }

    public void Update(object voice, float volume, float pitch, float pan) => Apply(((Voice)voice).Sound, volume, pitch, pan);
    public void Stop(object voice) => StopSound(((Voice)voice).Sound);

    public void Pause(object voice, bool paused)
    {
        if (paused) PauseSound(((Voice)voice).Sound); else ResumeSound(((Voice)voice).Sound);
    }

    public bool IsPlaying(object voice) => IsSoundPlaying(((Voice)voice).Sound);

    public void ReleaseVoice(object voice)
    {
        var v = (Voice)voice;
        StopSound(v.Sound);
        Forget(v.Sound);
        UnloadSoundAlias(v.Sound);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!IsSoundPlaying(_oneShots[i])) { Forget(_oneShots[i]); UnloadSoundAlias(_oneShots[i]); _oneShots.RemoveAt(i); }
        var b = BaseSound(clip);
        if (b == null || _oneShots.Count >= 32) return;
        var alias = LoadSoundAlias(b.Value);
        Apply(alias, volume, pitch, pan);
        MakeRoom(clip);
        PlaySound(alias);
        _oneShots.Add(alias);
        _started.Add((clip, alias));
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        MixLimiter.DetachFromDevice();
        _started.Clear();
        foreach (var s in _oneShots) UnloadSoundAlias(s);
        _oneShots.Clear();
        foreach (var (clip, sound) in _loaded)
        {
            UnloadSound(sound);
            clip.DeviceHandle = null;
        }
        _loaded.Clear();
        CloseAudioDevice();
    }
}
