using System.Globalization;
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The ads, the promotion icon and the notices: the run-long ad ids holder (which carries the house-ad panel), the
/// network drivers of each scene, the rewarded-video buttons, the promotion icon, the privacy notice, the rating
/// prompt and the outbound links of the menu.
/// </summary>
public static class ServicesContent
{
    public const string AdsIdsObject = "AdsIds";
    public const string AdsObject = "Ads";
    public const string HouseAdPanelName = "p_HouseAd";
    public const string PrivacyPanel = "p_Privacy";
    public const string RatePanel = "p_RateUs";
    public const string PromoIcon = "btn_CrossPromotion";
    public const string DoubleCoinsButton = "btn_DoubleCoins";

    static Vector2 V(float x, float y) => new(x, y);
    static readonly Vector2 Centre = V(0.5f, 0.5f);
    static readonly Color Green = Palette.Hex(0x3DBE5B);

    /// <summary>
    /// The ad objects of a scene: the ids holder with the house-ad panel (kept for the whole run; a later scene's copy
    /// removes itself) and the drivers of networks A and B and the rewarded-video requester.
    /// </summary>
    public static void AddAdObjects()
    {
        var holder = new GameObject(AdsIdsObject) { Layer = UiKit.UiLayer };
        RectTransform.Of(holder);
        holder.AddComponent<Canvas>().SortingOrder = 100; // over every other interface
        var scaler = holder.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = V(1920, 1080);
        scaler.MatchWidthOrHeight = 0.5f;
        holder.AddComponent<AdsIds>().FromSettings();
        BuildHouseAdPanel(holder.Transform);

        var ads = new GameObject(AdsObject);
        ads.AddComponent<AdmobIntilization>();
        ads.AddComponent<LovinIntiize>();
        ads.AddComponent<WatchVideo>();
    }

    static void BuildHouseAdPanel(Transform holder)
    {
        var presenter = holder.GameObject.AddComponent<HouseAdPanel>();
        var dim = UiKit.Stretch(HouseAdPanelName, holder);
        UiKit.Image(dim, SpriteCache.White, new Color(0.02f, 0.04f, 0.08f, 0.88f), raycast: true);
        var card = UiKit.Node("Card", dim.Transform, Centre, V(1180, 800), V(0, 0));
        UiKit.Image(card, UiArt.Panel(1180, 800, Palette.Hex(0x22324A)), null, raycast: true);
        var c = card.Transform;

        var tag = UiKit.Node("Tag", c, V(0, 1), V(120, 56), V(36, -32));
        tag.Pivot = V(0, 1);
        UiKit.Image(tag, MenuArt.Pill(120, 56, Palette.Accent), null);
        var tagText = UiKit.Own(UiKit.Label(UiKit.Stretch("txt_Tag", tag.Transform), "AD", 34, Palette.Hex(0x1F2A3A)), "adTag", "AD");
        tagText.ResizeTextForBestFit = true;
        tagText.ResizeTextMinSize = 16;
        tagText.ResizeTextMaxSize = 34;

        var frame = UiKit.Node("Picture Frame", c, V(0.5f, 1), V(380, 380), V(0, -90));
        frame.Pivot = V(0.5f, 1);
        UiKit.Image(frame, UiArt.Panel(380, 380, Palette.Hex(0x0F1826), 32f, false), null);
        var pictureRt = UiKit.Node("Picture", frame.Transform, Centre, V(330, 330), V(0, 0));
        var picture = UiKit.Image(pictureRt, null, null);
        picture.PreserveAspect = true;

        var title = UiKit.Label("txt_AdTitle", c, V(0.5f, 1), V(1080, 90), V(0, -500), "", 62, Palette.TextLight);
        title.RectTransform.Pivot = V(0.5f, 1);
        title.ResizeTextForBestFit = true; title.ResizeTextMinSize = 30; title.ResizeTextMaxSize = 62;
        var line = UiKit.Label("txt_AdLine", c, V(0.5f, 1), V(1080, 60), V(0, -585), "", 36, Palette.TextDim);
        line.RectTransform.Pivot = V(0.5f, 1);

        var open = UiKit.Button("btn_AdOpen", c, V(0.5f, 0), V(420, 110), V(0, 40), "GET IT", Green, presenter.OpenAd, 48);
        UiKit.Own(open, "adGetIt", "GET IT");
        open.GetComponent<RectTransform>()!.Pivot = V(0.5f, 0);

        var countdown = UiKit.Label("txt_AdCountdown", c, V(0, 0), V(420, 60), V(50, 44), "", 36, Palette.Coin, TextAnchor.MiddleLeft);
        countdown.RectTransform.Pivot = V(0, 0);
        var bar = UiKit.Node("Progress", c, V(0.5f, 0), V(1080, 20), V(0, 16));
        bar.Pivot = V(0.5f, 0);
        UiKit.Image(bar, MenuArt.Pill(1080, 20, Palette.Hex(0x0F1826)), null);
        var fillRt = UiKit.Stretch("Fill", bar.Transform);
        var fill = UiKit.Image(fillRt, MenuArt.Pill(1080, 20, Palette.Accent), null);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;

        var close = UiKit.Button("btn_AdClose", c, V(1, 1), V(150, 96), V(-28, -28), "", Palette.Cancel, presenter.Close);
        close.GetComponent<RectTransform>()!.Pivot = V(1, 1);
        var closeLabel = UiKit.Label(UiKit.Stretch("Text", close.Transform), "X", 40);

        // Keys go to the ad while it is up: Esc, Enter and the pause key close it when it may close (a video is
        // skipped), and never reach the buttons under it.
        var keys = UiKit.Node("Keys", dim.Transform, Centre, V(0, 0), V(0, 0)).GameObject.AddComponent<Button>();
        keys.OnClick.AddPersistentListener(presenter.Close);
        UiKit.Shortcut(UiKit.Shortcut(UiKit.Shortcut(keys, GameAction.Back, 9), GameAction.Confirm, 9), GameAction.Pause, 9);

        presenter.panel = dim.GameObject;
        presenter.picture = picture;
        presenter.txtTitle = title;
        presenter.txtLine = line;
        presenter.txtCountdown = countdown;
        presenter.progress = fill;
        presenter.progressBar = bar.GameObject;
        presenter.closeButton = close;
        presenter.closeLabel = closeLabel;
        presenter.openButton = open;
        presenter.ownCreatives = OwnCreatives();
        dim.GameObject.SetActive(false);
    }

    /// <summary>Our own levels and vehicles, advertised when there is no promotion list.</summary>
    static List<HouseAdCreative> OwnCreatives()
    {
        var list = new List<HouseAdCreative>();
        for (int level = 1; level < LevelsController.countLevels; level++)
            list.Add(new HouseAdCreative
            {
                title = string.Format(CultureInfo.InvariantCulture, ExtraTexts.Get("adLevel", "LEVEL {0}: {1}"), level,
                    LanguageTables.Get(Language()) is { } table && 85 + level < table.Count ? table[85 + level] : EnglishTable.Texts[85 + level]),
                line = ExtraTexts.Get("adLevelLine", "New figures are waiting on the course"),
                picture = MenuArt.Flag,
            });
        for (int id = 0; id < StockVehicles.All.Length; id++)
            list.Add(new HouseAdCreative { title = StockVehicles.NameIn(id).ToUpperInvariant(), line = ExtraTexts.Get("adVehicleLine", "Ride it in any level"), picture = MenuArt.Car });
        return list;
    }

    static int Language() => Math.Clamp(StoredSettings.GetInt(LanguageController1.KeyLang, 0), 0, LanguageTables.Count - 1);

    /// <summary>A rewarded-video button: a play badge on the button and the reward's kind.</summary>
    public static RewardedVideoAdCaller MakeRewarded(Button button, int rewardValue)
    {
        var caller = button.GameObject.AddComponent<RewardedVideoAdCaller>();
        caller.rewardValue = rewardValue;
        button.OnClick.AddPersistentListener(caller.WatchRewardedVideo);
        var badge = UiKit.Node("Video", button.Transform, V(0, 1), V(64, 64), V(-14, 14));
        badge.Pivot = V(0, 1);
        UiKit.Image(badge, UiArt.Circle(64, Palette.Danger), null);
        var play = UiKit.Node("Play", badge.Transform, Centre, V(40, 40), V(3, 0));
        UiKit.Image(play, MenuArt.Play, null);
        return caller;
    }

    /// <summary>The results panel: interstitials between rides and the double-coins video.</summary>
    public static void DecorateResults(GameObject resultsPanel, Transform card)
    {
        resultsPanel.AddComponent<AdCaller>().ispause = false;
        var button = UiKit.Button(DoubleCoinsButton, card, V(0.5f, 0), V(560, 96), V(0, 190), "DOUBLE COINS", Palette.Hex(0x3DBE5B), null, 40);
        UiKit.Own(button, "doubleCoins", "DOUBLE COINS");
        button.GetComponent<RectTransform>()!.Pivot = V(0.5f, 0);
        MakeRewarded(button, 1);
        // Doubling nothing is no offer: the button shows only after a ride that paid coins.
        card.GameObject.AddComponent<DoubleCoinsOffer>().button = button.GameObject;
    }

    /// <summary>The pause panel: an interstitial every time it opens.</summary>
    public static void DecoratePause(GameObject pausePanel) => pausePanel.AddComponent<AdCaller>().ispause = true;

    /// <summary>
    /// The menu's services: the promotion feed and its icon, the reminder, the privacy notice, the rating prompt and the
    /// three links. <paramref name="mainMenu"/> is the title screen's panel (the rating prompt counts its activations).
    /// </summary>
    public static void AddMenuServices(Transform ui, GameObject mainMenu)
    {
        new GameObject("CrossPromotion").AddComponent<CrossPromotion>();
        new GameObject("Notification").AddComponent<AndroidNotification>();

        // The promotion icon, at the right above the ground.
        var iconRt = UiKit.Node(PromoIcon, mainMenu.Transform, V(1, 0), V(170, 170), V(-60, 300));
        iconRt.Pivot = V(1, 0);
        var face = UiKit.Image(iconRt, UiArt.Panel(170, 170, Palette.Hex(0xFFFFFF, 0.95f), 34f), null, raycast: true);
        var pictureRt = UiKit.Node("Icon", iconRt.Transform, Centre, V(140, 140), V(0, 4));
        var picture = UiKit.Image(pictureRt, MenuArt.Play, Palette.Hex(0x2F7BD0));
        picture.PreserveAspect = true;
        var button = iconRt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var refresher = iconRt.GameObject.AddComponent<IconRefersher>();
        refresher.icon = picture;
        button.OnClick.AddPersistentListener(refresher.ClickOnIcon);
        var moreLabel = UiKit.Label("txt_More", iconRt.Transform, V(0.5f, 0), V(220, 44), V(0, -48), "NEW GAMES", 30, Palette.TextLight);
        UiKit.Own(moreLabel, "newGames", "NEW GAMES");
        moreLabel.GameObject.AddComponent<Shadow>();

        // The links along the bottom.
        var links = new GameObject("Links").AddComponent<privacypolicy>();
        (string name, string key, string caption, Action click)[] row =
        {
            ("btn_PrivacyLink", "linkPrivacy", "PRIVACY", links.ppLink),
            ("btn_RateLink", "linkRate", "RATE US", links.Rateus),
            ("btn_MoreGames", "linkMore", "MORE GAMES", links.MoreGame),
        };
        for (int i = 0; i < row.Length; i++)
        {
            var b = UiKit.Button(row[i].name, mainMenu.Transform, V(0, 0), V(250, 70), V(40 + i * 270, 24), row[i].caption, Palette.Hex(0x1F2A3A, 0.85f), row[i].click, 30);
            b.GetComponent<RectTransform>()!.Pivot = V(0, 0);
            FitCaption(UiKit.Own(b, row[i].key, row[i].caption), 30);
        }

        // The rating prompt, counted on the title screen's activations; once answered it stays away for the run.
        var rate = mainMenu.AddComponent<Rateus>();
        rate.rateus = Notice(ui, RatePanel, ("rateTitle", "ENJOYING BONECRASH?"), ("rateText", "Tell other players what you think: rate the game in the store."),
            ("btn_RateNow", ("rateNow", "RATE NOW"), Palette.Accent, rate.RateUsGO), ("btn_Later", ("rateLater", "LATER"), Palette.Cancel, rate.Later));

        // The privacy notice, over everything, until accepted.
        var privacy = new GameObject("Privacy").AddComponent<privacypolicy>();
        privacy.pp = Notice(ui, PrivacyPanel, ("privacyTitle", "YOUR PRIVACY"),
            ("privacyText", "Bonecrash keeps your progress on this computer. When a promotion server is set up it downloads a list of games " +
            "and their icons. Read the privacy policy to learn more."),
            ("btn_Accept", ("privacyAccept", "ACCEPT"), Green, privacy.Accept),
            ("btn_PrivacyPolicy", ("privacyPolicy", "PRIVACY POLICY"), Palette.Hex(0x2F7BD0), privacy.visit));
    }

    /// <summary>A caption that steps down in size rather than leave its button in a longer language.</summary>
    static void FitCaption(Button button, int size)
    {
        if (button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is not { } label) return;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMaxSize = size;
        label.ResizeTextMinSize = Math.Max(12, size / 2);
    }

    /// <summary>A notice: a dimmed screen, a card with a title, a text and two buttons; a button without an action closes it.</summary>
    static GameObject Notice(Transform ui, string name, (string key, string english) title, (string key, string english) text,
        (string name, (string key, string english) caption, Color face, Action? click) first,
        (string name, (string key, string english) caption, Color face, Action? click) second)
    {
        var dim = UiKit.Stretch(name, ui);
        UiKit.Image(dim, SpriteCache.White, new Color(0, 0, 0, 0.6f), raycast: true);
        var card = UiKit.Node("Panel", dim.Transform, Centre, V(1100, 620), V(0, 0));
        UiKit.Image(card, UiArt.Panel(1100, 620, Palette.Hex(0x22324A, 0.98f)), null);
        var t = UiKit.Own(UiKit.Label("txt_Title", card.Transform, V(0.5f, 1), V(1000, 100), V(0, -40), title.english, 60, Palette.Accent), title.key, title.english);
        t.RectTransform.Pivot = V(0.5f, 1);
        var body = UiKit.Own(UiKit.Label("txt_Text", card.Transform, V(0.5f, 1), V(960, 260), V(0, -160), text.english, 38, Palette.TextLight), text.key, text.english);
        body.RectTransform.Pivot = V(0.5f, 1);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var panel = dim.GameObject;
        void Add((string name, (string key, string english) caption, Color face, Action? click) b, float x)
        {
            var button = UiKit.Button(b.name, card.Transform, V(0.5f, 0), V(440, 110), V(x, 50), b.caption.english, b.face,
                b.click ?? (() => panel.SetActive(false)), 42);
            button.GetComponent<RectTransform>()!.Pivot = V(0.5f, 0);
            FitCaption(UiKit.Own(button, b.caption.key, b.caption.english), 42);
        }
        Add(first, -240);
        Add(second, 240);
        panel.SetActive(false);
        return panel;
    }
}
