using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The promotion icon: every 5 s it shows another game of the list (never the game itself) and a tap opens that
/// game's store page — before the first draw, the game's own page.
/// </summary>
public sealed class IconRefersher : Behaviour
{
    public const float StartDelay = 0.2f;
    public const float CycleSeconds = 5f;

    public static IconRefersher? instance;

    /// <summary>Shows the promoted game's icon.</summary>
    public Image? icon;
    /// <summary>The package a tap opens; the game's own at first.</summary>
    public string value = "";
    /// <summary>Index of the record drawn last.</summary>
    public int randVal;
    public Texture2D? texture;
    public Sprite? sprite;

    /// <summary>Draws so far (for tests: one per 5 s cycle, however many own records were skipped).</summary>
    public int Cycles { get; private set; }

    static readonly Dictionary<string, (int version, Sprite sprite)> Decoded = new(StringComparer.Ordinal);
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(IconRefersher), () => { instance = null; Decoded.Clear(); });

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(value)) value = Application.PackageIdentifier;
    }

    protected override void OnEnable()
    {
        instance = this;
        CancelInvoke(nameof(StartCrossPromotion));
        Invoke(nameof(StartCrossPromotion), StartDelay);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void StartCrossPromotion()
    {
        if (!GameObject.ActiveInHierarchy) return; // the next activation starts again
        var list = CrossPromotion.data_cross_promotion.data;
        if (list == null) return;
        if (list.Length == 0)
        {
            Invoke(nameof(StartCrossPromotion), StartDelay);
            return;
        }
        StopAllCoroutines();
        StartCoroutine(Refersh());
    }

    /// <summary>The rotation: one draw, then 5 s of game time, for as long as the icon is active.</summary>
    public IEnumerator Refersh()
    {
        while (true)
        {
            Draw();
            yield return new WaitForSeconds(CycleSeconds);
        }
    }

    void Draw()
    {
        var list = CrossPromotion.data_cross_promotion.data;
        if (list == null || list.Length == 0) return;
        Cycles++;
        var own = Application.PackageIdentifier;
        // A draw of the game itself is drawn again at once; a list of nothing but the game itself keeps the picture.
        int r = -1;
        for (int attempt = 0; attempt < 16 && r < 0; attempt++)
        {
            int k = ServicesRandom.Next(list.Length);
            if (list[k] != null && list[k].android_link != own) r = k;
        }
        if (r < 0)
        {
            var others = Enumerable.Range(0, list.Length).Where(i => list[i] != null && list[i].android_link != own).ToArray();
            if (others.Length == 0) return;
            r = others[ServicesRandom.Next(others.Length)];
        }
        randVal = r;
        value = list[r].android_link;
        try
        {
            var picture = LoadIcon(list[r].name);
            if (picture != null)
            {
                sprite = picture;
                texture = picture.Texture;
                if (icon != null && icon.IsAlive) icon.Sprite = picture;
            }
        }
        catch (Exception ex)
        {
            Log.Info($"Promotion icon {list[r].name}: {ex.Message}");
        }
    }

    /// <summary>The icon of a record as a sprite with its pivot at the centre; null when its file is missing or not a PNG.</summary>
    public static Sprite? LoadIcon(string name)
    {
        var file = CrossPromotion.IconFile(name);
        if (file == null || !GameFiles.Exists(file)) return null;
        if (Decoded.TryGetValue(file, out var cached) && cached.version == CrossPromotion.IconsVersion) return cached.sprite;
        var tex = new Texture2D(1, 1) { Name = name };
        if (!tex.LoadImage(GameFiles.ReadAllBytes(file))) return null;
        var s = new Sprite(tex, (0, 0, tex.Width, tex.Height), (0.5f, 0.5f)) { Name = name };
        Decoded[file] = (CrossPromotion.IconsVersion, s);
        return s;
    }

    /// <summary>Bound to the icon: the store page of the game shown.</summary>
    public void ClickOnIcon() => StoreLinks.Open(ServiceSettings.StorePage(value));
}

/// <summary>Random draws of the services (ads and the promotion icon), apart from the gameplay's seeded numbers.</summary>
public static class ServicesRandom
{
    static Random _rng = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ServicesRandom), () => _rng = new Random());
    public static void Seed(int seed) => _rng = new Random(seed);
    public static int Next(int maxExclusive) => maxExclusive <= 1 ? 0 : _rng.Next(maxExclusive);
}

/// <summary>The outbound links: the store, the developer page and the privacy document.</summary>
public static class StoreLinks
{
    /// <summary>Opens an http(s) address; anything else (an empty setting included) is refused with a log line.</summary>
    public static bool Open(string address) => Application.OpenUrl(address);

    public static bool OpenOwnStorePage() => Open(ServiceSettings.StorePage(Application.PackageIdentifier));
    public static bool OpenDeveloperPage() => Open(ServiceSettings.Get(ServiceSettings.DeveloperPage));
    public static bool OpenPrivacyPolicy() => Open(ServiceSettings.Get(ServiceSettings.PrivacyPolicy));
}
