using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The main menu's controller, on the menu scene's main camera. Switches the menu's panels, installs the default
/// unlocks and all prices each time the menu is created, grants the first-run coins and TNT, shows the balance and
/// the level list with locks and prices, sells levels, TNT packs and bone colours, and starts levels and the editor.
/// The menu's controls are bound to the operations here by the scene.
/// </summary>
public sealed class MenuDetails : Behaviour
{
    public const string KeyForOnce = "forOnce";
    public const string KeyTntBonus = "TNTBonus";
    public const string ModeMenu = "menu";
    public const string ModeLevels = "levels";
    /// <summary>The menu opens on MY COURSES (after a ride on an own course, or leaving the course editor).</summary>
    public const string ModeCourses = "courses";
    public const string NotEnoughCoins = "Not Enough Coins!";
    public const int FirstRunCoins = 3000;
    public const int FirstRunTnt = 2;
    /// <summary>Fixed physics step of a ride.</summary>
    public const float LevelFixedStep = 0.025f;

    /// <summary>TNT packs: charges and their price in coins.</summary>
    public static readonly (int count, int price)[] TntPacks = { (25, 5000), (50, 15000), (500, 25000), (1000, 50000) };

    public GameObject? p_MainMenu;
    public GameObject? p_Levels;
    /// <summary>MY COURSES: the player's own courses.</summary>
    public GameObject? p_MyCourses;
    public GameObject? p_Settings;
    public GameObject? p_BuyDialog;
    public GameObject? p_BuyTNT;
    public GameObject? p_ColorsBones;
    /// <summary>Coins panel, opened whenever a purchase fails for lack of coins.</summary>
    public GameObject? shopcoin;
    public GameObject? p_BuyColorsBoneDialog;
    /// <summary>The shared bone colour holder.</summary>
    public BoneColorController? boneColor;
    /// <summary>Level buttons by level index: child 1 is the lock overlay, whose child 0 is the price label.</summary>
    public Button?[] btnLevels = Array.Empty<Button?>();
    /// <summary>Element 0 shows the balance.</summary>
    public Text?[] txtCoins = new Text?[2];
    /// <summary>TNT stock in the TNT shop, as "x" and the stock.</summary>
    public Text? txtCountTNT;
    public ItemColorBoneZivuvido?[] itemsBoneColor = Array.Empty<ItemColorBoneZivuvido?>();
    /// <summary>Played from its start after every TNT purchase.</summary>
    public GlowPulse? glowTNTHolder;
    /// <summary>Engine sounds for the rebuilt custom vehicles.</summary>
    public AudioClip[] Motors = Array.Empty<AudioClip>();
    /// <summary>Level waiting in the purchase dialog; 0 for none.</summary>
    public int selectedLevel;
    /// <summary>Colour item waiting in the bone colour purchase dialog.</summary>
    public ItemColorBoneZivuvido? currentItemBoneColor;
    /// <summary>Shown when a level is requested.</summary>
    public GameObject? loadingScrn;

    /// <summary>The engine sounds of the last menu created.</summary>
    public static AudioClip[]? motors;
    /// <summary>Which panel the menu opens with: "menu", or "levels" once the player has come back from a level.</summary>
    public static string mode = null!;
    /// <summary>The editor has just handed control back; cleared by the next menu activation.</summary>
    public static bool isfromEditor;
    /// <summary>The live menu controller.</summary>
    public static MenuDetails? insatance;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(MenuDetails), () =>
    {
        motors = null;
        mode = ModeMenu;
        isfromEditor = false;
        insatance = null;
    });

    protected override void Awake()
    {
        if (insatance == null || !insatance.IsAlive) insatance = this;

        GrantFirstRunCoins();
        Time.TimeScale = 1f;
        motors = Motors;

        SetActive(p_MainMenu, !isfromEditor);
        SetActive(p_Levels, isfromEditor);
        SetActive(p_BuyDialog, false);
        SetActive(p_Settings, false);
        SetActive(p_BuyTNT, false);
        SetActive(p_ColorsBones, false);
        SetActive(p_BuyColorsBoneDialog, false);

        LevelsController.InstallMenuDefaults();
        SetPrices();
    }

    /// <summary>The first start of the game on a data folder pays the starting coins, once.</summary>
    public static void GrantFirstRunCoins()
    {
        if (StoredSettings.GetInt(KeyForOnce, 0) != 0) return;
        StoredSettings.SetInt(GameController.KeyCoins, FirstRunCoins);
        StoredSettings.SetInt(KeyForOnce, 1);
    }

    /// <summary>
    /// What the menu's first frame does to the progress: loads the balance, the TNT stock and the level and
    /// vehicle tables, stores the settings language value and pays the first-run TNT, once.
    /// </summary>
    public static void LoadProgress()
    {
        GameController.LoadCoins();
        GameController.LoadCountTNT();
        LevelsController.LoadData();
        SettingsMenu.SetLan();
        if (!StoredSettings.HasKey(KeyTntBonus))
        {
            TNTController.IncreaseTNT(FirstRunTnt);
            StoredSettings.SetInt(KeyTntBonus, 1);
        }
    }

    /// <summary>What starting a level sets before its scene loads: level 1 and the first vehicle open, time scale 1, the ride's step.</summary>
    public static void PrepareLevelStart()
    {
        LevelsController.isOpen[0] = true;
        LevelsController.isOpen[1] = true;
        LevelsController.isOpenAuto[0] = true;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = LevelFixedStep;
    }

    protected override void OnEnable()
    {
        GameController.LoadCoins();
        if (mode == ModeMenu)
        {
            SetActive(p_MainMenu, !isfromEditor);
            SetActive(p_Levels, isfromEditor);
            SetActive(p_Settings, false);
        }
        else if (mode == ModeLevels)
        {
            SetActive(p_MainMenu, false);
            SetActive(p_Levels, true);
            SetActive(p_Settings, false);
        }
        else if (mode == ModeCourses)
        {
            SetActive(p_MainMenu, false);
            SetActive(p_Levels, false);
            SetActive(p_Settings, false);
            SetActive(p_MyCourses, true);
        }
        isfromEditor = false;
    }

    protected override void Start()
    {
        LoadProgress();
        UpdateCoins();
        CheckLevels();
    }

    protected override void OnDestroy()
    {
        if (insatance == this) insatance = null;
    }

    static void SetActive(GameObject? go, bool active)
    {
        if (go != null && !go.IsDestroyed) go.SetActive(active);
    }

    static Text? PriceLabel(Button? button)
    {
        if (button == null || !button.IsAlive || button.Transform.ChildCount < 2) return null;
        var overlay = button.Transform.GetChild(1);
        return overlay.ChildCount > 0 ? overlay.GetChild(0).GameObject.GetComponent<Text>() : null;
    }

    /// <summary>Price labels of level buttons 2 to the second-to-last; the others get no price text.</summary>
    public void SetPrices()
    {
        for (int i = 2; i <= btnLevels.Length - 2 && i < LevelsController.countLevels; i++)
            if (PriceLabel(btnLevels[i]) is { } label) label.Value = StoredText.Int(LevelsController.prices[i]);
    }

    /// <summary>Unlocks the buttons of open levels (button 0 is never touched; nothing is locked again).</summary>
    public void CheckLevels()
    {
        for (int i = 1; i < btnLevels.Length && i < LevelsController.countLevels; i++)
        {
            var button = btnLevels[i];
            if (button == null || !button.IsAlive || button.Transform.ChildCount <= 1 || !LevelsController.isOpen[i]) continue;
            button.Interactable = true;
            button.Transform.GetChild(1).GameObject.SetActive(false);
        }
    }

    public void OpenLevels()
    {
        SetActive(p_Levels, true);
        SetActive(p_MainMenu, false);
        SetActive(p_Settings, false);
        SetActive(p_MyCourses, false);
    }

    /// <summary>MY COURSES, over the level list it is opened from.</summary>
    public void OpenMyCourses()
    {
        SetActive(p_MyCourses, true);
        SetActive(p_Levels, false);
        SetActive(p_MainMenu, false);
    }

    /// <summary>The course editor, on a new course.</summary>
    public void OpenCourseEditor() => CourseEditor.OpenNew();

    public void OpenMainMenu()
    {
        SetActive(p_MainMenu, true);
        SetActive(p_MyCourses, false);
        SetActive(p_Levels, false);
        SetActive(p_Settings, false);
        SetActive(p_BuyTNT, false);
    }

    public void OpenSettings()
    {
        SetActive(p_Settings, true);
        SetActive(p_Levels, false);
        SetActive(p_MainMenu, false);
        SetActive(p_BuyTNT, false);
    }

    public void OpenShopTNT()
    {
        ShowTnt();
        SetActive(p_BuyTNT, true);
    }

    /// <summary>The vehicle editor is open to every player.</summary>
    public void OpenEditorVehicle() => SceneManager.LoadScene(SceneNames.EditorCarScene);

    public void OpenBuyDialog() => SetActive(p_BuyDialog, true);

    public void CloseBuyDialog()
    {
        SetActive(p_BuyDialog, false);
        selectedLevel = 0;
    }

    /// <summary>Starts an unlocked level (time scale 1, fixed step 0.025 s) or offers a locked one for sale.</summary>
    public void LoadLevel(int lvl)
    {
        LevelsController.isOpen[0] = true;
        LevelsController.isOpen[1] = true;
        LevelsController.isOpenAuto[0] = true;
        if ((uint)lvl >= LevelsController.countLevels)
        {
            Log.Info($"No level {lvl} to load.");
            return;
        }

        SetActive(loadingScrn, true);
        Time.TimeScale = 1f;
        if (LevelsController.isOpen[lvl])
        {
            // A level missing from the build list loads nothing; the menu then stays usable.
            if (!SceneManager.LoadScene(lvl)) SetActive(loadingScrn, false);
            Time.FixedDeltaTime = LevelFixedStep;
            return;
        }
        // Nothing is loading after all: the loading screen would otherwise stay over the menu once the dialog closes.
        SetActive(loadingScrn, false);
        OpenBuyDialog();
        selectedLevel = lvl;
    }

    /// <summary>Buys the level waiting in the purchase dialog; the player then taps its unlocked button.</summary>
    public void BuyLevel()
    {
        int level = selectedLevel;
        if ((uint)level >= LevelsController.countLevels) return;
        int price = LevelsController.prices[level];
        if (GameController.currentCoins < price)
        {
            RefuseForCoins();
            return;
        }
        LevelsController.isOpen[level] = true;
        GameController.currentCoins -= price;
        if (level < btnLevels.Length && btnLevels[level] is { IsAlive: true } button && button.Transform.ChildCount > 1)
            button.Transform.GetChild(1).GameObject.SetActive(false);
        using (StoredSettings.OneCommit())
        {
            // The payment and the unlock reach the disk together or not at all.
            LevelsController.SaveData();
            GameController.SaveCoins();
        }
        CloseBuyDialog();
        UpdateCoins();
        CheckLevels();
    }

    /// <summary>Buys a TNT pack of 25, 50, 500 or 1000 charges; any other size buys nothing.</summary>
    public void BuyTNT(int countTNT)
    {
        int price = -1;
        foreach (var (count, cost) in TntPacks)
            if (count == countTNT) price = cost;

        // The payment and the charges reach the disk together or not at all.
        using var commit = StoredSettings.OneCommit();
        if (price >= 0)
        {
            if (GameController.currentCoins < price)
            {
                RefuseForCoins();
            }
            else
            {
                GameController.currentCoins -= price;
                TNTController.IncreaseTNT(countTNT);
                if (glowTNTHolder != null && glowTNTHolder.IsAlive)
                {
                    glowTNTHolder.Stop();
                    glowTNTHolder.Play();
                }
            }
        }
        ShowTnt();
        UpdateCoins();
        GameController.SaveCoins();
    }

    void ShowTnt()
    {
        if (txtCountTNT != null && txtCountTNT.IsAlive) txtCountTNT.Value = "x" + StoredText.Int(GameController.GetCountTNT());
    }

    void RefuseForCoins()
    {
        SetActive(shopcoin, true);
        // Phones show this notice on Android only; the desktop has its own toast and always shows it.
        var toast = ToastMessage.Instance;
        if (toast != null && toast.IsAlive) toast.showToastOnUiThread(NotEnoughCoins);
    }

    public void UpdateCoins()
    {
        if (txtCoins.Length > 0 && txtCoins[0] is { IsAlive: true } label) label.Value = StoredText.Int(GameController.currentCoins);
    }

    public void Quit() => Application.Quit();

    /// <summary>Sets the balance to exactly 1000 coins, whatever it was.</summary>
    public void unlimitedcoins()
    {
        StoredSettings.SetInt(GameController.KeyCoins, 1000);
        GameController.LoadCoins();
    }

    public void OpenColorsBone()
    {
        SetActive(p_ColorsBones, true);
        RefreshBoneItems();
    }

    void RefreshBoneItems()
    {
        foreach (var item in itemsBoneColor)
            if (item != null && item.IsAlive) item.UpdateView();
    }

    /// <summary>The player tapped a colour: a bought one is chosen, a locked one is offered with enough coins.</summary>
    public void SelectItemBone(ItemColorBoneZivuvido icb)
    {
        if (boneColor == null || icb == null) return;
        int index = icb.Transform.GetSiblingIndex();
        if (boneColor.IsUnlocked(index) && index < boneColor.colorsBone.Length)
        {
            boneColor.currentColor = boneColor.colorsBone[index];
            RefreshBoneItems();
        }
        else if (GameController.currentCoins >= BoneColorController.Price)
        {
            SetActive(p_BuyColorsBoneDialog, true);
            currentItemBoneColor = icb;
        }
        else
        {
            RefuseForCoins();
        }
        boneColor.SaveColor();
    }

    /// <summary>Confirms the colour purchase: the colour is unlocked and chosen for 10000 coins.</summary>
    public void BuyColorBone()
    {
        var item = currentItemBoneColor;
        if (boneColor == null || item == null || !item.IsAlive) return;
        int index = item.Transform.GetSiblingIndex();
        if ((uint)index >= (uint)boneColor.unlockBones.Length || index >= boneColor.colorsBone.Length) return;

        boneColor.unlockBones[index] = true;
        boneColor.currentColor = boneColor.colorsBone[index];
        RefreshBoneItems();
        SetActive(p_BuyColorsBoneDialog, false);
        GameController.currentCoins -= BoneColorController.Price;
        using (StoredSettings.OneCommit())
        {
            // The payment and the unlocked colour reach the disk together or not at all.
            GameController.SaveCoins();
            boneColor.SaveColor();
        }
        UpdateCoins();
    }

    public void CancelBuyColorBone() => SetActive(p_BuyColorsBoneDialog, false);
}
