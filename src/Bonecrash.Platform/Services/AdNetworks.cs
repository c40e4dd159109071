namespace Bonecrash.Platform;

/// <summary>Where network A puts a banner.</summary>
public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// Ad network A: banners, interstitials and one rewarded-video object per app, each loaded for an ad unit id and
/// reporting through events (loaded, failed to load, opening, started, rewarded, closed, leaving the app).
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class AdNetworkA
{
    static RewardedVideo? _rewarded;

    /// <summary>The app's one rewarded-video object.</summary>
    public static RewardedVideo Rewarded => _rewarded ??= new RewardedVideo();

    internal static void ResetForTests()
    {
        _rewarded?.Unit.ResetForTests();
        _rewarded = null;
    }

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AdNetworkA), ResetForTests);

    public sealed class Interstitial
    {
        internal readonly HouseAdUnit Unit;
        public Interstitial(string adUnitId) => Unit = new HouseAdUnit(AdNetwork.A, AdKind.Interstitial, adUnitId);

        public event Action? OnAdLoaded { add => Unit.Loaded += value; remove => Unit.Loaded -= value; }
        public event Action<string>? OnAdFailedToLoad { add => Unit.FailedToLoad += value; remove => Unit.FailedToLoad -= value; }
        public event Action? OnAdOpening { add => Unit.Opening += value; remove => Unit.Opening -= value; }
        public event Action<AdShowResult>? OnAdClosed { add => Unit.Closed += value; remove => Unit.Closed -= value; }
        public event Action? OnAdLeavingApplication { add => Unit.LeavingApplication += value; remove => Unit.LeavingApplication -= value; }

        public void LoadAd() => Unit.Load();
        public bool IsLoaded() => Unit.IsLoaded;
        public AdLoadState State => Unit.State;
        public void Show() => Unit.Show();
        public void Destroy() => Unit.Destroy();
    }

    public sealed class RewardedVideo
    {
        internal readonly HouseAdUnit Unit = new(AdNetwork.A, AdKind.Rewarded, "");

        public event Action? OnAdLoaded { add => Unit.Loaded += value; remove => Unit.Loaded -= value; }
        public event Action<string>? OnAdFailedToLoad { add => Unit.FailedToLoad += value; remove => Unit.FailedToLoad -= value; }
        public event Action? OnAdOpening { add => Unit.Opening += value; remove => Unit.Opening -= value; }
        public event Action? OnAdStarted;
        /// <summary>The video was watched to its end: reward type and amount.</summary>
        public event Action<string, double>? OnAdRewarded;
        public event Action<AdShowResult>? OnAdClosed { add => Unit.Closed += value; remove => Unit.Closed -= value; }
        public event Action? OnAdLeavingApplication { add => Unit.LeavingApplication += value; remove => Unit.LeavingApplication -= value; }

        /// <summary>Loads a video for the ad unit id.</summary>
        public void LoadAd(string adUnitId)
        {
            Unit.UnitId = adUnitId ?? "";
            Unit.Load();
        }

        public bool IsLoaded() => Unit.IsLoaded;
        public AdLoadState State => Unit.State;

        public void Show()
        {
            bool shown = Unit.Show(result =>
            {
                if (result == AdShowResult.Finished) OnAdRewarded?.Invoke("coins", 1);
            });
            if (shown) OnAdStarted?.Invoke();
        }
    }

    /// <summary>A banner: loaded, then shown or hidden at its position (the house banner is a strip on the panel).</summary>
    public sealed class Banner
    {
        public string AdUnitId { get; }
        public BannerPosition Position { get; }
        public bool IsLoaded { get; private set; }
        public bool IsVisible { get; private set; }
        public bool IsDestroyed { get; private set; }
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;

        public Banner(string adUnitId, BannerPosition position)
        {
            AdUnitId = adUnitId ?? "";
            Position = position;
        }

        public void LoadAd()
        {
            if (IsDestroyed) return;
            if (string.IsNullOrWhiteSpace(AdUnitId) || HouseAds.FillOf(AdNetwork.A) != AdFill.Ready)
            {
                OnAdFailedToLoad?.Invoke(string.IsNullOrWhiteSpace(AdUnitId) ? "no ad id is set" : "no fill");
                return;
            }
            IsLoaded = true;
            OnAdLoaded?.Invoke();
        }

        public void Show() { if (IsLoaded && !IsDestroyed) IsVisible = true; }
        public void Hide() => IsVisible = false;
        public void Destroy() { IsVisible = false; IsLoaded = false; IsDestroyed = true; }
    }
}

/// <summary>
/// Ad network B: initialised with an SDK key; a preloaded interstitial and an incentivised (rewarded) interstitial.
/// Its events are text messages sent to the scene object named as receiver, to the method <see cref="ReceiverMethod"/>:
/// "LOADEDINTER", "LOADINTERFAILED", "LOADEDREWARDED", "LOADFAILED" (incentivised load failed), "DISPLAYEDINTER",
/// "HIDDENINTER", "REWARDAPPROVEDINFO|amount|currency", "REWARDREJECTED", "HIDDENREWARDED".
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class AdNetworkB
{
    public const string ReceiverMethod = "OnNetworkBMessage";

    static string _sdkKey = "";
    static bool _initialised;
    static string _receiver = "";
    static HouseAdUnit? _interstitial, _incentivized;

    public static string SdkKey { get => _sdkKey; set => _sdkKey = value ?? ""; }
    public static bool IsInitialised => _initialised;
    /// <summary>Texts sent so far (newest last), for the tests and the log.</summary>
    public static readonly List<string> SentMessages = new();

    internal static void ResetForTests()
    {
        _sdkKey = ""; _initialised = false; _receiver = "";
        _interstitial = null; _incentivized = null;
        SentMessages.Clear();
    }

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AdNetworkB), ResetForTests);

    static HouseAdUnit Interstitial => _interstitial ??= MakeUnit(AdKind.Interstitial, "LOADEDINTER", "LOADINTERFAILED", "HIDDENINTER");
    static HouseAdUnit Incentivized => _incentivized ??= MakeUnit(AdKind.Rewarded, "LOADEDREWARDED", "LOADFAILED", "HIDDENREWARDED");

    static HouseAdUnit MakeUnit(AdKind kind, string loaded, string failed, string hidden)
    {
        var unit = new HouseAdUnit(AdNetwork.B, kind, "");
        unit.Loaded += () => Send(loaded);
        unit.FailedToLoad += _ => Send(failed);
        unit.Opening += () => { if (kind == AdKind.Interstitial) Send("DISPLAYEDINTER"); };
        unit.Closed += result =>
        {
            if (kind == AdKind.Rewarded)
                Send(result == AdShowResult.Finished ? "REWARDAPPROVEDINFO|1|coins" : "REWARDREJECTED");
            Send(hidden);
        };
        return unit;
    }

    /// <summary>Starts the network with <see cref="SdkKey"/>; without a key nothing ever loads.</summary>
    public static void Initialize()
    {
        _initialised = true;
        Interstitial.UnitId = _sdkKey;
        Incentivized.UnitId = _sdkKey;
        if (_sdkKey.Length == 0) Log.Info("Network B: no SDK key is set; it will show no ads");
    }

    /// <summary>Names the scene object that receives the event texts.</summary>
    public static void SetEventReceiver(string objectName) => _receiver = objectName ?? "";

    public static void LoadIncentivizedInterstitial() { if (_initialised) Incentivized.Load(); }
    public static bool IsIncentivizedInterstitialReady() => _initialised && Incentivized.IsLoaded;
    public static void ShowIncentivizedInterstitial() { if (_initialised) Incentivized.Show(); }

    public static void PreloadInterstitial() { if (_initialised) Interstitial.Load(); }
    public static bool HasPreloadedInterstitial() => _initialised && Interstitial.IsLoaded;
    public static void ShowInterstitial() { if (_initialised) Interstitial.Show(); }

    static void Send(string text)
    {
        SentMessages.Add(text);
        if (SentMessages.Count > 64) SentMessages.RemoveAt(0);
        if (_receiver.Length == 0) return;
        var target = GameObject.Find(_receiver);
        target?.SendMessage(ReceiverMethod, text);
    }
}

/// <summary>
/// Ad network C: initialised with a game id; placements ("video", "rewardedVideo") that can be asked whether they
/// are ready and shown with a result callback (finished, skipped, failed). Placements load themselves after
/// initialisation and again after every show.
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class AdNetworkC
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    static string _gameId = "";
    static bool _initialised;
    static readonly Dictionary<string, HouseAdUnit> Placements = new(StringComparer.Ordinal);

    public static string GameId => _gameId;
    public static bool IsInitialised => _initialised;

    internal static void ResetForTests()
    {
        _gameId = ""; _initialised = false;
        Placements.Clear();
    }

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(AdNetworkC), ResetForTests);

    public static void Initialize(string gameId)
    {
        _gameId = gameId ?? "";
        _initialised = true;
        if (_gameId.Length == 0) Log.Info("Network C: no game id is set; it will show no ads");
        Placement(DefaultPlacement).Load();
        Placement(RewardedPlacement).Load();
    }

    static HouseAdUnit Placement(string id)
    {
        if (!Placements.TryGetValue(id, out var unit))
        {
            unit = new HouseAdUnit(AdNetwork.C, id == RewardedPlacement ? AdKind.Rewarded : AdKind.Interstitial, _gameId);
            Placements[id] = unit;
        }
        unit.UnitId = _gameId;
        return unit;
    }

    /// <summary>Whether the placement has an ad ready; a placement whose load failed tries again.</summary>
    public static bool IsReady(string placementId = DefaultPlacement)
    {
        if (!_initialised || string.IsNullOrEmpty(placementId)) return false;
        var unit = Placement(placementId);
        if (unit.State is AdLoadState.NotLoaded or AdLoadState.Failed) unit.Load();
        return unit.IsLoaded;
    }

    /// <summary>Shows the placement; the callback gets the result (failed at once when nothing could be shown).</summary>
    public static void Show(string placementId = DefaultPlacement, Action<AdShowResult>? resultCallback = null)
    {
        if (!_initialised || string.IsNullOrEmpty(placementId)) { resultCallback?.Invoke(AdShowResult.Failed); return; }
        var unit = Placement(placementId);
        bool shown = unit.Show(result =>
        {
            resultCallback?.Invoke(result);
            unit.Load();
        });
        if (!shown) resultCallback?.Invoke(AdShowResult.Failed);
    }
}
