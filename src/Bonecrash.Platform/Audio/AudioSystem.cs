using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// What the game needs from a sound device. Voices are the device's own objects; the engine keeps the
/// playback position itself, so a device may lag, drop or lack voices without changing gameplay.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    /// <summary>A voice for one source playing this clip; null when the clip cannot be played.</summary>
    object? CreateVoice(AudioClip clip);
    void Play(object voice, float fromSeconds, float volume, float pitch, float pan);
    void Update(object voice, float volume, float pitch, float pan);
    void Stop(object voice);
    void Pause(object voice, bool paused);
    bool IsPlaying(object voice);
    void ReleaseVoice(object voice);
    /// <summary>Fire and forget.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch, float pan);
}

/// <summary>
/// Advances every playing source in real time (before the frame's updates, so gameplay reads current positions)
/// and keeps the device's voices in step with the sources at the end of the frame. Without a device the game
/// runs silent and logs that once.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    /// <summary>The process's sound device; null = silent.</summary>
    public static IAudioDevice? Device { get; set; }
    static bool _toldSilent;

    public int Order => 900;
    readonly List<AudioSource> _sources = new(64);
    AudioSource[] _work = new AudioSource[64];

    public static AudioSystem? Active => Runtime.Current.GetSystem<AudioSystem>();
    public static AudioSystem Ensure() => Runtime.Current.GetOrAddSystem<AudioSystem>();
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>Master volume, 0 to 1 (the game's sound setting).</summary>
    [field: NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static float MasterVolume { get; set; } = 1f;
    /// <summary>Everything silent, whatever the volumes say.</summary>
    [field: NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static bool Muted { get; set; }
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    static readonly float[] ChannelVolumes = { 1f, 1f, 1f };
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AudioSystem) + ".Volumes", () =>
    {
        MasterVolume = 1f;
        Muted = false;
        Array.Fill(ChannelVolumes, 1f);
    });

    /// <summary>The player's volume for one kind of sound, 0 to 1.</summary>
    public static float GetChannelVolume(AudioChannel channel) => ChannelVolumes[(int)channel];
    public static void SetChannelVolume(AudioChannel channel, float volume) =>
        ChannelVolumes[(int)channel] = Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f);

    /// <summary>What a source's volume becomes on the device: × master × its channel, nothing when muted.</summary>
    static float Mix(AudioSource s, float volume) =>
        Muted || s.Mute ? 0f : volume * MasterVolume * ChannelVolumes[(int)s.Channel];

    /// <summary>Logs (once per process) that there is no sound device, when there is none.</summary>
    public static void ReportIfSilent() => _ = Dev;

    static IAudioDevice? Dev
    {
        get
        {
            var d = Device;
            if (d == null && !_toldSilent)
            {
                _toldSilent = true;
                Log.Info("Audio: no device, running silent");
            }
            return d;
        }
    }

    internal void AddSource(AudioSource s)
    {
        if (s.SystemIndex >= 0 && s.SystemIndex < _sources.Count && ReferenceEquals(_sources[s.SystemIndex], s)) return;
        s.SystemIndex = _sources.Count;
        _sources.Add(s);
    }

    internal void RemoveSource(AudioSource s)
    {
        int i = s.SystemIndex;
        if (i < 0 || i >= _sources.Count || !ReferenceEquals(_sources[i], s)) return;
        int last = _sources.Count - 1;
        if (i != last) { _sources[i] = _sources[last]; _sources[i].SystemIndex = i; }
        _sources.RemoveAt(last);
        s.SystemIndex = -1;
        ReleaseVoice(s);
    }

    void ReleaseVoice(AudioSource s)
    {
        if (s.Voice == null) return;
        var d = Device;
        if (d != null)
        {
            try { d.Stop(s.Voice); d.ReleaseVoice(s.Voice); } catch (Exception ex) { Log.Info($"Audio: {ex.Message}"); }
        }
        s.Voice = null;
    }

    internal void StopVoice(AudioSource s)
    {
        if (s.Voice == null) return;
        try { Device?.Stop(s.Voice); } catch (Exception ex) { Log.Info($"Audio: {ex.Message}"); }
    }

    internal void PauseVoice(AudioSource s, bool paused)
    {
        if (s.Voice == null) return;
        try { Device?.Pause(s.Voice, paused); } catch (Exception ex) { Log.Info($"Audio: {ex.Message}"); }
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volume)
    {
        var d = Dev;
        if (d == null || s.Mute || Muted || Time.FrameUnseen) return;
        try { d.PlayOneShot(clip, Mix(s, volume), s.Pitch, PanOf(s)); } catch (Exception ex) { Log.Info($"Audio: {ex.Message}"); }
    }

    static float PanOf(AudioSource s)
    {
        if (s.SpatialBlend <= 0f) return 0f;
        var cam = Camera.Main;
        if (cam == null || !s.IsAlive) return 0f;
        float dx = s.Transform.Position.X - cam.Transform.Position.X;
        float pan = Math.Clamp(dx / MathF.Max(1e-3f, cam.HalfWidth * 1.5f), -1f, 1f);
        return pan * s.SpatialBlend;
    }

    public void OnFrameStart()
    {
        double dt = Time.UnscaledDeltaTime;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            _work[i].Advance(dt);
            _work[i] = null!;
        }
    }

    // A frame run ahead unseen leaves the voices alone: the shown frame after it sets them as its sources stand.
    public void OnEndOfFrame()
    {
        var d = Device;
        if (d == null) { if (_sources.Count > 0) _ = Dev; return; }
        if (Time.FrameUnseen) return;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var s = _work[i];
            _work[i] = null!;
            try { Sync(d, s); } catch (Exception ex) { Log.Info($"Audio: {ex.Message}"); }
        }
    }

    void Sync(IAudioDevice d, AudioSource s)
    {
        if (!s.IsPlaying)
        {
            if (s.Voice != null && !s.IsPaused && d.IsPlaying(s.Voice)) d.Stop(s.Voice);
            return;
        }
        var clip = s.Clip!;
        if (s.Voice != null && !ReferenceEquals(s.Voice is IClipVoice cv ? cv.Clip : clip, clip)) ReleaseVoice(s);
        s.Voice ??= d.CreateVoice(clip);
        if (s.Voice == null) return;
        float vol = Mix(s, s.Volume);
        float pan = PanOf(s);
        if (s.DeviceStartPending || (!d.IsPlaying(s.Voice) && s.Loop))
        {
            s.DeviceStartPending = false;
            d.Play(s.Voice, s.Time, vol, s.Pitch, pan);
        }
        else d.Update(s.Voice, vol, s.Pitch, pan);
    }

    int Snapshot()
    {
        int n = _sources.Count;
        if (_work.Length < n) _work = new AudioSource[Math.Max(n, _work.Length * 2)];
        _sources.CopyTo(_work);
        return n;
    }

    [NotInSnapshot("the sources of the present, while a restore runs")] AudioSource[]? _beforeRestore;

    public void OnRestoring() => _beforeRestore = _sources.ToArray();

    // A source the restored moment does not have lets its voice go; one it has sounds again from its restored place.
    public void OnRestored()
    {
        foreach (var s in _beforeRestore ?? [])
        {
            bool kept = s.SystemIndex >= 0 && s.SystemIndex < _sources.Count && ReferenceEquals(_sources[s.SystemIndex], s);
            if (!kept) ReleaseVoice(s);
        }
        foreach (var s in _sources) if (s.IsPlaying) s.DeviceStartPending = true;
        _beforeRestore = null;
    }

    public void OnSceneUnloaded(Scene scene)
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
            if (!_sources[i].IsAlive) RemoveSource(_sources[i]);
    }

    public void OnShutdown()
    {
        for (int i = _sources.Count - 1; i >= 0; i--) ReleaseVoice(_sources[i]);
        _sources.Clear();
    }
}

/// <summary>A device voice that remembers its clip (so a source whose clip changed gets a new voice).</summary>
public interface IClipVoice
{
    AudioClip Clip { get; }
}
