using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Something the house-ad panel can advertise when there is no promoted game: one of our own levels or vehicles.</summary>
[Serializable]
public sealed class HouseAdCreative
{
    public string title = "";
    public string line = "";
    public Sprite? picture;
}

/// <summary>
/// The full-screen panel on which the three ad networks show their house ads: a promoted game from the promotion list
/// (its icon, name and a link to its store page) or, without a list, one of our own levels or vehicles. An interstitial
/// counts down before its close button works; a rewarded video counts down 5 s and then pays — closing it earlier
/// skips it. The countdown runs in real time, so it also runs while the game is paused.
/// </summary>
public sealed class HouseAdPanel : Behaviour, IHouseAdPresenter
{
    public GameObject? panel;
    public Image? picture;
    public Text? txtTitle;
    public Text? txtLine;
    public Text? txtCountdown;
    /// <summary>The fill of the rewarded video's progress bar (horizontal fill).</summary>
    public Image? progress;
    /// <summary>The progress bar as a whole, shown for rewarded videos only.</summary>
    public GameObject? progressBar;
    public Button? closeButton;
    public Text? closeLabel;
    public Button? openButton;
    public float interstitialSeconds = 3f;
    public float rewardedSeconds = 5f;
    public List<HouseAdCreative> ownCreatives = new();

    bool _showing;
    AdKind _kind;
    float _left, _total;
    Action<AdShowResult>? _done;
    Action? _clicked;
    string _promotedPackage = "";

    public bool IsShowing => _showing;
    public AdKind Kind => _kind;
    /// <summary>The network whose ad is (or was last) on show.</summary>
    public AdNetwork Network { get; private set; }
    /// <summary>Ads shown so far.</summary>
    public int ShownCount { get; private set; }
    /// <summary>Seconds left on the countdown.</summary>
    public float SecondsLeft => _left;
    /// <summary>The package of the promoted game on show; empty for our own creatives.</summary>
    public string PromotedPackage => _promotedPackage;

    protected override void Awake()
    {
        if (HouseAds.Presenter is not HouseAdPanel { IsAlive: true }) HouseAds.Presenter = this;
        if (panel != null) panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_showing) Finish(AdShowResult.Failed);
        if (ReferenceEquals(HouseAds.Presenter, this)) HouseAds.Presenter = null;
    }

    public bool Present(AdKind kind, AdNetwork network, Action<AdShowResult> done, Action? clicked)
    {
        if (_showing || panel == null || panel.IsDestroyed || !IsAlive) return false;
        _showing = true;
        _kind = kind;
        Network = network;
        ShownCount++;
        _total = _left = Math.Max(0.1f, kind == AdKind.Rewarded ? rewardedSeconds : interstitialSeconds);
        _done = done;
        _clicked = clicked;
        Fill();
        panel.SetActive(true);
        panel.Transform.SetAsLastSibling();
        KeyShortcut.Modal = panel; // the keys of the screen under the ad rest while it is up
        // A promoted game's name comes from the server: the log gets its length and hash only.
        Log.Info($"House ad ({kind}, network {network}): {(_promotedPackage.Length > 0 ? "a promoted game (" + CrossPromotion.Fingerprint(txtTitle?.Value) + ")" : txtTitle?.Value)}");
        Refresh();
        return true;
    }

    void Fill()
    {
        _promotedPackage = "";
        _pendingIcon = null;
        string title = "", line = "";
        Sprite? art = null;
        var list = CrossPromotion.data_cross_promotion.data;
        var own = Application.PackageIdentifier;
        var promoted = list?.Where(r => r != null && r.android_link.Length > 0 && r.android_link != own).ToArray() ?? Array.Empty<data_CrossPromotion>();
        if (promoted.Length > 0)
        {
            var r = promoted[ServicesRandom.Next(promoted.Length)];
            _promotedPackage = r.android_link;
            title = Shorten(r.name.Length > 0 ? r.name : r.android_link);
            line = "Another game from the makers of Bonecrash";
            art = IconRefersher.LoadIcon(r.name);
            _pendingIcon = art == null ? r.name : null; // decoding on a worker: shown when it is ready
        }
        else if (ownCreatives.Count > 0)
        {
            var c = ownCreatives[ServicesRandom.Next(ownCreatives.Count)];
            title = c.title;
            line = c.line;
            art = c.picture;
        }
        else title = "Bonecrash";
        if (txtTitle != null) txtTitle.Value = title;
        if (txtLine != null) txtLine.Value = line;
        if (picture != null)
        {
            picture.Sprite = art;
            picture.Enabled = art != null;
        }
        if (openButton != null) openButton.GameObject.SetActive(_promotedPackage.Length > 0);
    }

    /// <summary>The longest promoted name shown whole; a longer one ends in an ellipsis.</summary>
    public const int MaxNameLength = 64;

    /// <summary>A name from the server cut to <see cref="MaxNameLength"/> characters (the last one an ellipsis), never inside a surrogate pair.</summary>
    public static string Shorten(string name)
    {
        if (name.Length <= MaxNameLength) return name;
        int cut = MaxNameLength - 1;
        if (char.IsLowSurrogate(name[cut])) cut--;
        return name[..cut].TrimEnd() + "…";
    }

    string? _pendingIcon;

    protected override void Update()
    {
        if (!_showing) return;
        if (_pendingIcon != null && PromotionIcons.Get(_pendingIcon, out var art) != PromotionIcons.State.Decoding)
        {
            _pendingIcon = null;
            if (picture != null && art != null)
            {
                picture.Sprite = art;
                picture.Enabled = true;
            }
        }
        if (_left > 0f)
        {
            _left = Math.Max(0f, _left - Time.UnscaledDeltaTime);
            if (_left <= 0f && _kind == AdKind.Rewarded)
            {
                Finish(AdShowResult.Finished);
                return;
            }
        }
        Refresh();
    }

    void Refresh()
    {
        int seconds = (int)Math.Ceiling(_left);
        bool rewarded = _kind == AdKind.Rewarded;
        if (txtCountdown != null)
            txtCountdown.Value = rewarded ? string.Format(CultureInfo.InvariantCulture, ExtraTexts.Get("adRewardIn", "Reward in {0}"), seconds) : "";
        if (progressBar != null && !progressBar.IsDestroyed) progressBar.SetActive(rewarded);
        if (progress != null) progress.FillAmount = _total > 0 ? 1f - _left / _total : 1f;
        if (closeButton != null) closeButton.Interactable = rewarded || _left <= 0f;
        if (closeLabel != null)
            closeLabel.Value = rewarded ? "SKIP" : _left > 0f ? seconds.ToString(CultureInfo.InvariantCulture) : "X";
    }

    /// <summary>The close button: skips a rewarded video, ends an interstitial once its countdown is over.</summary>
    public void Close()
    {
        if (!_showing) return;
        if (_kind == AdKind.Rewarded) Finish(_left <= 0f ? AdShowResult.Finished : AdShowResult.Skipped);
        else if (_left <= 0f) Finish(AdShowResult.Finished);
    }

    /// <summary>The ad's link: the promoted game's store page.</summary>
    public void OpenAd()
    {
        if (!_showing || _promotedPackage.Length == 0) return;
        _clicked?.Invoke();
        StoreLinks.Open(ServiceSettings.StorePage(_promotedPackage));
    }

    void Finish(AdShowResult result)
    {
        _showing = false;
        var done = _done;
        _done = null;
        _clicked = null;
        if (panel != null && !panel.IsDestroyed) panel.SetActive(false);
        if (ReferenceEquals(KeyShortcut.Modal, panel)) KeyShortcut.Modal = null;
        Log.Info($"House ad closed: {result}");
        done?.Invoke(result);
    }
}
