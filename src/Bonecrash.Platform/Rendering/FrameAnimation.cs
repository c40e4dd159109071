namespace Bonecrash.Platform;

/// <summary>
/// Flips through <see cref="Frames"/> on the object's sprite renderer at <see cref="FramesPerSecond"/>
/// (game time), looping or stopping on the last frame.
/// </summary>
public sealed class FrameAnimation : Behaviour
{
    public Sprite[] Frames { get; set; } = Array.Empty<Sprite>();
    public float FramesPerSecond { get; set; } = 12f;
    public bool Loop { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>The renderer to drive; the one on the same object when not set.</summary>
    public SpriteRenderer? Target { get; set; }

    [NonSerialized] float _time;
    [NonSerialized] bool _playing;

    public bool IsPlaying => _playing;
    public int CurrentFrame { get; private set; }

    protected internal override void OnEnable()
    {
        Target ??= GetComponent<SpriteRenderer>();
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        _time = 0;
        _playing = Frames.Length > 0;
        Show(0);
    }

    public void Stop() => _playing = false;

    protected internal override void Update()
    {
        if (!_playing || Frames.Length == 0 || FramesPerSecond <= 0) return;
        _time += Time.DeltaTime;
        int frame = (int)(_time * FramesPerSecond);
        if (frame >= Frames.Length)
        {
            if (Loop) frame %= Frames.Length;
            else { frame = Frames.Length - 1; _playing = false; }
        }
        if (frame != CurrentFrame) Show(frame);
    }

    void Show(int frame)
    {
        CurrentFrame = frame;
        if (Target != null && Target.IsAlive && frame < Frames.Length) Target.Sprite = Frames[frame];
    }
}
