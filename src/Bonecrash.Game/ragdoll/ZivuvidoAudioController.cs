using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A stick figure's voice: one scream when the figure is released, further screams on hard hits once the
/// first has been heard, lower while the game is in slow motion.
/// </summary>
public sealed class ZivuvidoAudioController : Behaviour
{
    /// <summary>Content path of the screams, followed by the digit 1 to 9.</summary>
    public const string ScreamPath = "Sounds/scream";
    public const int ScreamCount = 9;

    /// <summary>The clips to pick from; the content may pre-fill it and the nine screams are appended on creation. An entry may be empty (a missing clip).</summary>
    public List<AudioClip?> scream = new();

    /// <summary>Set once the first scream has played for more than 0.2 s.</summary>
    public bool mainIsPlayed;

    /// <summary>The figure root's audio source.</summary>
    public AudioSource? source { get; private set; }

    protected override void Awake()
    {
        for (int i = 1; i <= ScreamCount; i++)
            scream.Add(Resources.Load<AudioClip>(ScreamPath + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
    }

    protected override void FixedUpdate()
    {
        var s = source;
        if (s == null) return;
        s.Pitch = Time.TimeScale >= 0.99f ? 1.25f : 0.45f;
        if (!mainIsPlayed && s.Time > 0.2f) mainIsPlayed = true;
    }

    /// <summary>The release scream: a random clip, unless the voice is already screaming.</summary>
    public void PlayScream()
    {
        var s = source;
        if (s == null || !s.IsAlive || s.IsPlaying) return;
        PlayRandom(s);
    }

    /// <summary>A scream on a hard hit: only after the first scream has been heard and while the voice is silent.</summary>
    public void PlayShotScream()
    {
        var s = source;
        if (!mainIsPlayed || s == null || !s.IsAlive) return;
        if (s.IsPlaying && s.Time > 0.001f) return;
        PlayRandom(s);
    }

    void PlayRandom(AudioSource s)
    {
        if (scream.Count == 0) return;
        var clip = scream[GameRandom.Range(0, scream.Count)];
        if (clip == null) return; // a missing clip: silent for this pick
        s.Clip = clip;
        s.Play();
    }
}
