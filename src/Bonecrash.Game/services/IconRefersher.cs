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

    // The icon of the last draw, shown once its picture is decoded (on a worker thread).
    string? _waitingFor;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(IconRefersher), () => instance = null);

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

    protected override void Update()
    {
        if (_waitingFor == null) return;
        switch (PromotionIcons.Get(_waitingFor, out var picture))
        {
            case PromotionIcons.State.Ready:
                _waitingFor = null;
                Show(picture!);
                break;
            case PromotionIcons.State.Missing:
                _waitingFor = null; // the icon keeps its previous picture
                break;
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
        _waitingFor = list[r].name;
        Update(); // an icon decoded before is shown at once
    }

    void Show(Sprite picture)
    {
        sprite = picture;
        texture = picture.Texture;
        if (icon != null && icon.IsAlive)
        {
            icon.Sprite = picture;
            icon.Color = Color.White; // the picture as it is, not tinted like the placeholder
        }
    }

    /// <summary>
    /// The icon of a record as a sprite with its pivot at the centre, when it is decoded already; null otherwise (a
    /// decode is then started on a worker thread, see <see cref="PromotionIcons"/>).
    /// </summary>
    public static Sprite? LoadIcon(string name) => PromotionIcons.Get(name, out var s) == PromotionIcons.State.Ready ? s : null;

    /// <summary>Bound to the icon: the store page of the game shown.</summary>
    public void ClickOnIcon() => StoreLinks.Open(ServiceSettings.StorePage(value));
}

/// <summary>
/// The promotion icons decoded for showing: a file is read and decoded on a worker thread (a frame never waits for
/// it), an icon over the size caps is refused before decoding, and only the last few decoded icons are kept (the
/// oldest is released), so memory stays flat however long the list.
/// </summary>
public static class PromotionIcons
{
    public enum State { Decoding, Ready, Missing }

    /// <summary>How many decoded icons are kept.</summary>
    public const int Kept = 6;

    sealed class Entry
    {
        public int Version;
        public Task<Texture2D?>? Decode;
        public Sprite? Sprite;
        public long LastUse;
    }

    static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    static long _clock;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(PromotionIcons), () => { Entries.Clear(); _clock = 0; });

    /// <summary>Decoded icons held now (for tests).</summary>
    public static int Held => Entries.Count(e => e.Value.Sprite != null);

    /// <summary>The icon of the record named <paramref name="name"/>: ready, still decoding (asked for now), or missing.</summary>
    public static State Get(string name, out Sprite? sprite)
    {
        sprite = null;
        var file = CrossPromotion.IconFile(name);
        if (file == null) return State.Missing;
        int version = CrossPromotion.IconsVersion;
        if (!Entries.TryGetValue(file, out var e) || (e.Version != version && e.Decode == null))
        {
            // A thread of its own: a decode is rare (one per draw at most) and never waits behind a busy pool.
            e = new Entry { Version = version, Decode = Task.Factory.StartNew(() => DecodeFile(file, name), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default) };
            Entries[file] = e;
        }
        e.LastUse = ++_clock;
        if (e.Decode != null)
        {
            if (!e.Decode.IsCompleted) return State.Decoding;
            var tex = e.Decode.Result;
            e.Decode = null;
            if (tex == null)
            {
                Entries.Remove(file);
                return State.Missing;
            }
            e.Sprite = new Sprite(tex, (0, 0, tex.Width, tex.Height), (0.5f, 0.5f)) { Name = name };
            Evict();
        }
        sprite = e.Sprite;
        return sprite != null ? State.Ready : State.Missing;
    }

    // Runs on a worker: reading and decoding touch nothing of the scene.
    static Texture2D? DecodeFile(string file, string name)
    {
        try
        {
            if (!GameFiles.Exists(file)) return null;
            var bytes = GameFiles.TryReadAllBytes(file, CrossPromotion.MaxIconBytes, out _);
            if (bytes == null) return null;
            if (!CrossPromotion.IconSizeFits(bytes, out var why))
            {
                Log.Info($"Promotion icon refused: {why}");
                return null;
            }
            var tex = new Texture2D(1, 1) { Name = name };
            return tex.LoadImage(bytes) ? tex : null;
        }
        catch (Exception ex)
        {
            Log.Info($"Promotion icon could not be decoded: {ex.Message}");
            return null;
        }
    }

    static void Evict()
    {
        while (Entries.Count(e => e.Value.Sprite != null) > Kept)
        {
            var oldest = Entries.Where(e => e.Value.Sprite != null).MinBy(e => e.Value.LastUse);
            Entries.Remove(oldest.Key);
            // The icon on show is the newest use, never the oldest; a house ad's picture is asked for when it opens.
            oldest.Value.Sprite!.Texture.Release();
        }
    }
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
