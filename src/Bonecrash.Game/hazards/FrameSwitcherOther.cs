using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A looping frame animation at about 30 frames per second, restarting from the first frame every time the object
/// is switched on. Drives the interface image of the object, or its sprite when it is a world decoration.
/// </summary>
public sealed class FrameSwitcherOther : Behaviour
{
    /// <summary>Seconds of game time each frame stays.</summary>
    public const float FrameSeconds = 0.0333f;

    public Sprite?[] frames = Array.Empty<Sprite?>();
    /// <summary>The interface image on the same object, taken on creation.</summary>
    public Image? image;
    /// <summary>The running animation sequence, if any.</summary>
    [NonSerialized] public Coroutine? corutinkO;

    [NonSerialized] SpriteRenderer? _sprite;
    [NonSerialized] readonly WaitForSeconds _frameWait = new(FrameSeconds);
    [NonSerialized] bool _warned;

    /// <summary>The frame shown last.</summary>
    public int CurrentFrame { get; private set; }

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image == null) _sprite = GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        if (corutinkO != null) StopCoroutine(corutinkO);
        corutinkO = StartCoroutine(Perelistivatel());
    }

    /// <summary>Shows the frames in turn for as long as the object is active.</summary>
    public IEnumerator Perelistivatel()
    {
        if (frames == null || frames.Length == 0)
        {
            if (!_warned) Log.Info($"Frame animation on \"{Name}\" has no frames");
            _warned = true;
            yield break;
        }
        int i = 0;
        while (true)
        {
            Show(i);
            yield return _frameWait;
            i++;
            if (i >= frames.Length) i = 0;
        }
    }

    void Show(int i)
    {
        CurrentFrame = i;
        var sprite = frames[i];
        if (image != null && image.IsAlive) image.Sprite = sprite;
        else if (_sprite != null && _sprite.IsAlive) _sprite.Sprite = sprite;
    }
}
