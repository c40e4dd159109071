using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A level's set of background pictures. The picture on screen is the first image (a sprite renderer or an
/// interface image) on this object or below it; the HUD's switch steps through the set.
/// </summary>
public sealed class Backgrounds : Behaviour
{
    public Sprite?[] backgrounds = Array.Empty<Sprite?>();

    SpriteRenderer? _renderer;
    Image? _image;
    bool _looked;

    void Find()
    {
        if (_looked && (_renderer?.IsAlive ?? _image?.IsAlive ?? false)) return;
        _looked = true;
        _renderer = GetComponentInChildren<SpriteRenderer>(true);
        _image = _renderer == null ? GetComponentInChildren<Image>(true) : null;
    }

    /// <summary>The sprite the background picture shows now.</summary>
    public Sprite? Shown
    {
        get { Find(); return _renderer != null ? _renderer.Sprite : _image?.Sprite; }
        set
        {
            Find();
            if (_renderer != null) _renderer.Sprite = value;
            else if (_image != null) _image.Sprite = value;
        }
    }

    public void ShowFirst()
    {
        if (backgrounds.Length > 0) Shown = backgrounds[0];
    }

    /// <summary>Moves to the entry after the one shown; a picture showing none of the entries stays as it is.</summary>
    public void ShowNext()
    {
        var now = Shown;
        for (int i = 0; i < backgrounds.Length; i++)
        {
            if (!ReferenceEquals(backgrounds[i], now)) continue;
            Shown = backgrounds[(i + 1) % backgrounds.Length];
            return;
        }
    }
}
