namespace Bonecrash.Platform;

/// <summary>Which volume setting a source follows, besides the master volume.</summary>
public enum AudioChannel { Effects, Engine, Music }

/// <summary>
/// Plays a clip at its object. The playback position (<see cref="Time"/>) advances in real time × pitch, with
/// or without a sound device, and playback stops at the clip's end unless it loops. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
            _time = 0;
        }
    }

    float _volume = 1f;
    public float Volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    float _pitch = 1f;
    /// <summary>Playback speed (1 = normal); the position advances this many seconds per real second.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f); }
    public bool Loop { get; set; }
    float _spatial;
    /// <summary>0 = flat (2D), 1 = placed in the world (panned by its position relative to the main camera).</summary>
    public float SpatialBlend { get => _spatial; set => _spatial = Math.Clamp(value, 0f, 1f); }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    /// <summary>The player's volume setting this source follows (effects unless said otherwise).</summary>
    public AudioChannel Channel { get; set; }
    /// <summary>Lower numbers are more important when the device runs short of voices.</summary>
    public int Priority { get; set; } = 128;

    [NonSerialized] bool _playing, _paused;
    [NonSerialized] double _time;
    [NonSerialized, NotInSnapshot("the device's voice goes on sounding; the audio system settles it after a restore")] internal object? Voice;
    [NonSerialized] internal bool DeviceStartPending;
    [NonSerialized] internal int SystemIndex = -1;

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            float len = _clip?.Length ?? 0f;
            _time = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, len);
            if (_playing) DeviceStartPending = true; // the device restarts from the new position
        }
    }

    /// <summary>Playback position in sample frames.</summary>
    public int TimeSamples
    {
        get => _clip == null ? 0 : (int)(_time * _clip.Frequency);
        set => Time = _clip == null ? 0 : (float)value / _clip.Frequency;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Ensure().AddSource(this);
        if (PlayOnAwake && _clip != null && !_playing) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Active?.RemoveSource(this);
    }

    /// <summary>Starts the clip from the beginning (or resumes a paused one from where it was).</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Info($"AudioSource on \"{Name}\" cannot play while disabled");
            return;
        }
        if (!_paused) _time = 0;
        _paused = false;
        _playing = true;
        DeviceStartPending = true;
        AudioSystem.Ensure().AddSource(this);
    }

    public void Stop()
    {
        bool was = _playing;
        _playing = false;
        _paused = false;
        _time = 0;
        DeviceStartPending = false;
        if (was || Voice != null) AudioSystem.Active?.StopVoice(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        AudioSystem.Active?.PauseVoice(this, true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        AudioSystem.Active?.PauseVoice(this, false);
    }

    /// <summary>Plays a clip once over whatever this source plays, at the source's volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        AudioSystem.Ensure().PlayOneShot(this, clip, _volume * Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>Advances the position by <paramref name="realSeconds"/> × pitch; stops at the end unless looping.</summary>
    internal void Advance(double realSeconds)
    {
        if (!_playing || _paused || _clip == null) return;
        double len = _clip.Length;
        if (len <= 0) { _playing = false; _time = 0; return; }
        _time += realSeconds * Math.Max(0f, _pitch);
        if (_time >= len)
        {
            if (Loop) _time %= len;
            else
            {
                _playing = false;
                _time = 0;
                AudioSystem.Active?.StopVoice(this);
            }
        }
    }

    protected internal override void OnCloned(Component source)
    {
        _playing = _paused = false;
        _time = 0;
        Voice = null;
        SystemIndex = -1;
    }
}
