using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A preview blood drop: lands somewhere in a small puddle around its container's centre.</summary>
public sealed class PreviewDrop : Behaviour
{
    static int _count;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(PreviewDrop), () => _count = 0);
    /// <summary>Half width and height of the puddle, canvas units.</summary>
    public Vector2 spread = new(140, 46);

    protected override void Start()
    {
        if (Transform.ChildCount == 0) return;
        // A golden-angle spiral: every drop gets its own place, denser in the middle.
        int n = _count++;
        float r = MathF.Sqrt((n % 200) / 200f);
        float a = n * 2.39996f;
        var rt = Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = new Vector2(MathF.Cos(a) * r * spread.X, MathF.Sin(a) * r * spread.Y);
    }
}

/// <summary>Turns its object steadily in real time (the loading wheel).</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = -240f;

    protected override void Update() => Transform.LocalRotation += degreesPerSecond * Time.UnscaledDeltaTime;
}

/// <summary>The level purchase dialog's price: the price of the level the menu is offering.</summary>
public sealed class LevelPriceView : Behaviour
{
    public MenuDetails? menu;
    public Text? label;
    int _shown = -1;

    protected override void OnEnable() => _shown = -1;

    protected override void Update()
    {
        if (menu == null || label == null) return;
        int level = menu.selectedLevel;
        if (level == _shown || (uint)level >= LevelsController.countLevels) return;
        _shown = level;
        label.Value = LevelsController.prices[level].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The bone colour purchase dialog's preview: the colour on offer.</summary>
public sealed class BoneOfferPreview : Behaviour
{
    public MenuDetails? menu;
    public Image? image;

    protected override void Update()
    {
        var item = menu?.currentItemBoneColor;
        var colors = menu?.boneColor;
        if (image == null || item == null || colors == null || !item.IsAlive) return;
        int i = item.Transform.GetSiblingIndex();
        if ((uint)i < (uint)colors.colorsBone.Length) image.Color = colors.colorsBone[i];
    }
}

/// <summary>Shows the settings language picture that matches the loaded settings value when the menu starts.</summary>
public sealed class LanguagePicture : Behaviour
{
    public SettingsMenu? settings;
    public Image? image;

    protected override void Start()
    {
        if (settings == null || image == null) return;
        int v = SettingsMenu.language;
        if ((uint)v < (uint)settings.btnLanguage.Length && settings.btnLanguage[v] is { } sprite) image.Sprite = sprite;
    }
}
