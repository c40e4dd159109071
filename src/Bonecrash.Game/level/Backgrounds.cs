using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A level's set of background pictures. The picture on screen is the first image (a sprite renderer or an
/// interface image) on this object or below it; the HUD's switch steps through the set. With <see cref="tints"/>
/// the scenery takes the light of the sky shown (hills, ground and trees darken at night): each entry tints every
/// world sprite drawn below <see cref="tintBelowOrder"/>, other than the picture itself.
/// </summary>
public sealed class Backgrounds : Behaviour
{
    public Sprite?[] backgrounds = Array.Empty<Sprite?>();
    /// <summary>The scenery's colour under each background, parallel to <see cref="backgrounds"/>; none tints nothing.</summary>
    public Color[] tints = Array.Empty<Color>();
    /// <summary>Sprites with a sorting order below this one are scenery and take the tint.</summary>
    public int tintBelowOrder;

    SpriteRenderer[]? _scenery;
    Color[]? _sceneryBase;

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
        if (backgrounds.Length > 0) Show(0);
    }

    void Show(int index)
    {
        Shown = backgrounds[index];
        if (tints.Length == 0) return;
        var tint = tints[Math.Min(index, tints.Length - 1)];
        if (_scenery == null)
        {
            // The scenery is built with the level and never moves between sets: find it once.
            Find();
            var all = GameObject.FindObjectsOfType<SpriteRenderer>();
            _scenery = all.Where(r => r.SortingOrder < tintBelowOrder && r != _renderer).ToArray();
            _sceneryBase = _scenery.Select(r => r.Color).ToArray();
        }
        for (int i = 0; i < _scenery.Length; i++)
        {
            var r = _scenery[i];
            if (!r.IsAlive) continue;
            var c = _sceneryBase![i];
            r.Color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
        }
    }

    /// <summary>Moves to the entry after the one shown; a picture showing none of the entries stays as it is.</summary>
    public void ShowNext()
    {
        var now = Shown;
        for (int i = 0; i < backgrounds.Length; i++)
        {
            if (!ReferenceEquals(backgrounds[i], now)) continue;
            Show((i + 1) % backgrounds.Length);
            return;
        }
    }
}
