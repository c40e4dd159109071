namespace Bonecrash.Platform;

/// <summary>The three ad networks of the desktop, which all show the game's own house ads.</summary>
public enum AdNetwork { A, B, C }

/// <summary>What a network's loads give: an ad, no ad ("no fill"), or a failure.</summary>
public enum AdFill { Ready, Empty, Failing }

public enum AdKind { Interstitial, Rewarded }

/// <summary>How a shown ad ended: watched to its end, closed early, or not shown at all.</summary>
public enum AdShowResult { Finished, Skipped, Failed }

public enum AdLoadState { NotLoaded, Loading, Loaded, Failed }

/// <summary>The full-screen panel that shows a house ad; the game registers one in <see cref="HouseAds.Presenter"/>.</summary>
public interface IHouseAdPresenter
{
    /// <summary>
    /// Shows an ad; false when it cannot (another ad is up). The panel calls <paramref name="done"/> once when it closes,
    /// and <paramref name="clicked"/> when the player follows the ad's link.
    /// </summary>
    bool Present(AdKind kind, AdNetwork network, Action<AdShowResult> done, Action? clicked);
    bool IsShowing { get; }
}

/// <summary>
/// The desktop's ad layer: every network loads "house ads" (the panel picks what to show) with its own loading state,
/// so each can be ready while another is not. How loads end is set per network — the default is ready; tests and the
/// headless mode make a network empty or failing. A load takes <see cref="LoadSeconds"/> of real time and ends on the
/// main thread at the start of a frame.
/// </summary>
[NotInSnapshot("the session's services, not a moment of a ride")]
public static class HouseAds
{
    static readonly AdFill[] Fill = { AdFill.Ready, AdFill.Ready, AdFill.Ready };

    /// <summary>The panel of the running game; null until the game registers one.</summary>
    public static IHouseAdPresenter? Presenter { get; set; }

    /// <summary>Real seconds a load takes.</summary>
    public static float LoadSeconds { get; set; } = 0.5f;

    public static AdFill FillOf(AdNetwork network) => Fill[(int)network];

    static readonly List<WeakReference<HouseAdUnit>> Units = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(HouseAds), ResetForTests);

    /// <summary>
    /// The test driver: how the network's loads end from now on. Making a network empty or failing also drops the ads
    /// it holds loaded, so its next availability check loads again and gets the new answer.
    /// </summary>
    public static void SetFill(AdNetwork network, AdFill fill)
    {
        Fill[(int)network] = fill;
        if (fill == AdFill.Ready) return;
        Units.RemoveAll(w => !w.TryGetTarget(out _));
        foreach (var w in Units)
            if (w.TryGetTarget(out var unit) && unit.Network == network && unit.IsLoaded) unit.Destroy();
    }

    internal static void Track(HouseAdUnit unit)
    {
        if (Units.Count > 64) Units.RemoveAll(w => !w.TryGetTarget(out _));
        Units.Add(new WeakReference<HouseAdUnit>(unit));
    }

    public static bool IsShowing => Presenter?.IsShowing == true;

    /// <summary>Every network ready again, loads and shown ads forgotten (a fresh process).</summary>
    public static void ResetForTests()
    {
        for (int i = 0; i < Fill.Length; i++) Fill[i] = AdFill.Ready;
        Presenter = null;
        LoadSeconds = 0.5f;
        AdNetworkA.ResetForTests();
        AdNetworkB.ResetForTests();
        AdNetworkC.ResetForTests();
    }

    internal static void Schedule(HouseAdUnit unit) => Runtime.Current.GetOrAddSystem<HouseAdLoads>().Add(unit, LoadSeconds);
}

/// <summary>Finishes the loads that are due, at the start of a frame on the main thread.</summary>
internal sealed class HouseAdLoads : IEngineSystem
{
    readonly List<(HouseAdUnit unit, double due)> _pending = new();
    public int Order => -200;

    public void Add(HouseAdUnit unit, float seconds)
    {
        _pending.RemoveAll(p => p.unit == unit);
        _pending.Add((unit, Time.UnscaledTimeDouble + Math.Max(0f, seconds)));
    }

    readonly List<HouseAdUnit> _due = new();

    // No lambda here: a captured local would cost an allocation on every call, due or not.
    public void OnFrameStart()
    {
        if (_pending.Count == 0) return;
        double now = Time.UnscaledTimeDouble;
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].due <= now + 1e-9) { _due.Add(_pending[i].unit); _pending.RemoveAt(i--); }
        if (_due.Count == 0) return;
        try { foreach (var unit in _due) unit.CompleteLoad(); }
        finally { _due.Clear(); }
    }
}

/// <summary>
/// One loadable ad of a network (an interstitial, a rewarded video, a placement). Loading ends loaded, or failed
/// with a reason; showing consumes the loaded ad, so the next show needs a new load.
/// </summary>
public sealed class HouseAdUnit
{
    public AdNetwork Network { get; }
    public AdKind Kind { get; }
    public string UnitId { get; internal set; }
    public AdLoadState State { get; private set; } = AdLoadState.NotLoaded;
    public string LastError { get; private set; } = "";

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<AdShowResult>? Closed;
    public event Action? LeavingApplication;

    public HouseAdUnit(AdNetwork network, AdKind kind, string unitId)
    {
        Network = network;
        Kind = kind;
        UnitId = unitId ?? "";
        HouseAds.Track(this);
    }

    public bool IsLoaded => State == AdLoadState.Loaded;

    /// <summary>Starts loading (nothing when a load is running or an ad is loaded).</summary>
    public void Load()
    {
        if (State is AdLoadState.Loading or AdLoadState.Loaded) return;
        State = AdLoadState.Loading;
        HouseAds.Schedule(this);
    }

    internal void CompleteLoad()
    {
        if (State != AdLoadState.Loading) return;
        string error = string.IsNullOrWhiteSpace(UnitId) ? "no ad id is set"
            : HouseAds.FillOf(Network) switch
            {
                AdFill.Empty => "no fill",
                AdFill.Failing => "network error",
                _ => "",
            };
        if (error.Length == 0)
        {
            State = AdLoadState.Loaded;
            LastError = "";
            Safe(() => Loaded?.Invoke());
        }
        else
        {
            State = AdLoadState.Failed;
            LastError = error;
            Safe(() => FailedToLoad?.Invoke(error));
        }
    }

    /// <summary>Shows the loaded ad on the house-ad panel; false (and nothing shown) when none is loaded or no panel is free.</summary>
    public bool Show(Action<AdShowResult>? done = null)
    {
        if (State != AdLoadState.Loaded) return false;
        var presenter = HouseAds.Presenter;
        if (presenter == null || presenter.IsShowing) return false;
        State = AdLoadState.NotLoaded;
        bool shown = presenter.Present(Kind, Network, result =>
        {
            Safe(() => Closed?.Invoke(result));
            Safe(() => done?.Invoke(result));
        }, () => Safe(() => LeavingApplication?.Invoke()));
        if (!shown)
        {
            State = AdLoadState.Loaded;
            return false;
        }
        Safe(() => Opening?.Invoke());
        return true;
    }

    /// <summary>Forgets the loaded ad.</summary>
    public void Destroy() => State = AdLoadState.NotLoaded;

    internal void ResetForTests()
    {
        State = AdLoadState.NotLoaded;
        LastError = "";
        Loaded = null; FailedToLoad = null; Opening = null; Closed = null; LeavingApplication = null;
    }

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Info($"Ad callback failed: {ex.GetType().Name}: {ex.Message}"); }
    }
}
