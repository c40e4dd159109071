using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A slow slide show, forever: 1.5 s of waiting, then each slide for 1.5 s. Drives the interface image of the
/// object, or its sprite when it is a world billboard.
/// </summary>
public sealed class SlideShowController : Behaviour
{
    public const float SlideSeconds = 1.5f;

    public Sprite?[] slides = Array.Empty<Sprite?>();

    [NonSerialized] Image? _image;
    [NonSerialized] SpriteRenderer? _sprite;
    [NonSerialized] readonly WaitForSeconds _wait = new(SlideSeconds);

    /// <summary>Slides shown so far.</summary>
    public int Shown { get; private set; }

    protected override void Start()
    {
        _image = GetComponent<Image>();
        if (_image == null) _sprite = GetComponent<SpriteRenderer>();
        if (slides == null || slides.Length == 0) Log.Info($"Slide show on \"{Name}\" has no slides");
        StartCoroutine(Show());
    }

    IEnumerator Show()
    {
        while (true)
        {
            yield return _wait;
            var list = slides ?? Array.Empty<Sprite?>();
            for (int i = 0; i < list.Length; i++)
            {
                if (_image != null && _image.IsAlive) _image.Sprite = list[i];
                else if (_sprite != null && _sprite.IsAlive) _sprite.Sprite = list[i];
                Shown++;
                yield return _wait;
            }
        }
    }
}
