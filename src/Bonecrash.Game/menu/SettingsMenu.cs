using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The settings panel and the player's preferences as the game reads them: slow motion on hits, the amount of
/// blood, the camera distance in levels and the settings language value. The preferences load when a settings
/// controller is created and each change is stored at once; the panel previews the camera distance on a small
/// object and the blood amount as a heap of drops.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public const string KeySlow = "stSlow";
    public const string KeyDistance = "stDist";
    public const string KeyBlood = "stBlood";
    public const string KeyLanguage = "stLang";

    /// <summary>Slow motion on hits.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static bool slowMo;
    /// <summary>Blood amount as loaded; seeds the blood pool size when a settings controller is created.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static float amountBlood;
    /// <summary>Camera zoom (orthographic size) for the next level start.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static float distanceCamera;
    /// <summary>The camera distance slider's range; the level camera zooms out as far as its top to keep the vehicle in view.</summary>
    public const float DistanceMin = 3.8f, DistanceMax = 11f;
    /// <summary>The settings language value, 0 or 1: picks the language button's picture.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static int language;
    /// <summary>The fixed English texts; empty until <see cref="ChangeLanguage"/> runs.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static LanguageController lng = null!;
    /// <summary>The settings controller created last.</summary>
    [NotInSnapshot("the player's preferences, not a moment of a ride")]
    public static SettingsMenu? current;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(SettingsMenu), () =>
    {
        slowMo = true;
        amountBlood = 88.0f;
        distanceCamera = 7.0f;
        language = 1;
        lng = new LanguageController();
        current = null;
    });

    /// <summary>The menu controller, taken from the main camera before the first frame.</summary>
    public MenuDetails? menu;
    /// <summary>Pictures of the language button, by <see cref="language"/>.</summary>
    public Sprite?[] btnLanguage = Array.Empty<Sprite?>();
    /// <summary>Marker shown while slow motion is off.</summary>
    public GameObject? normal;
    /// <summary>The preview drops made by <see cref="GenerateBlood"/>.</summary>
    public List<GameObject> bloods = new();
    public GameObject? BloodContainer;
    /// <summary>Template of one preview drop.</summary>
    public GameObject? blood;
    /// <summary>Preview object scaled by the camera distance.</summary>
    public GameObject? cam;

    protected override void Awake()
    {
        current = this;
        LoadPreferences();
    }

    /// <summary>The four stored preferences, read as a settings controller reads them when it is created; the blood pool follows.</summary>
    public static void LoadPreferences()
    {
        LoadDistnace();
        LoadBlood();
        LoadLanguage();
        LoadSlowMo();
        ObjectPoolManager.amountBlood = (int)amountBlood;
    }

    protected override void Start()
    {
        var mainCamera = Camera.Main;
        menu = mainCamera != null ? mainCamera.GetComponent<MenuDetails>() : null;
        menu ??= GameObject.FindObjectOfType<MenuDetails>();

        if (FindControl<Slider>(SceneNames.SliderBlood) is { } bloodSlider) bloodSlider.Value = ObjectPoolManager.amountBlood;
        if (FindControl<Toggle>(SceneNames.ToggleSlowMo) is { } slowToggle) slowToggle.IsOn = slowMo;
        if (FindControl<Slider>(SceneNames.SliderDistance) is { } distSlider) distSlider.Value = distanceCamera;

        if (slowMo && normal != null && !normal.IsDestroyed) normal.SetActive(false);
    }

    // The controls are looked up by name among the active objects; the settings panel may still be closed when
    // the menu starts, so its own (inactive) controls are looked up too.
    static T? FindControl<T>(string name) where T : Component
    {
        var go = GameObject.Find(name);
        if (go != null) return go.GetComponent<T>();
        foreach (var control in GameObject.FindObjectsOfType<T>(includeInactive: true))
            if (control.GameObject.Name == name) return control;
        return null;
    }

    public void SetSlowMo(bool enable)
    {
        slowMo = enable;
        SaveSlowMo();
    }

    public void Setnormal()
    {
        if (normal != null && !normal.IsDestroyed) normal.SetActive(!slowMo);
    }

    public void SetDistanceCamera(float dist)
    {
        distanceCamera = dist;
        SaveDistance();
        PrintValue(dist, 3.8f, 11f, 0f, 0.4f);
    }

    public void SetAmountBlood(float amount)
    {
        ObjectPoolManager.amountBlood = (int)amount;
        // The pool registered last may belong to a level that is gone; only a live one is rebuilt.
        var pool = ObjectPoolManager.current;
        if (pool != null && pool.IsAlive) pool.GenerateBlood();
        Invoke(nameof(GenerateBlood), 0.5f);
        SaveBlood();
    }

    /// <summary>Rebuilds the preview drops: the old ones go, <see cref="ObjectPoolManager.amountBlood"/> new ones come.</summary>
    public void GenerateBlood()
    {
        int n = bloods.Count;
        for (int i = 0; i < n; i++)
        {
            var drop = bloods[0];
            bloods.RemoveAt(0);
            GameObject.Destroy(drop);
        }
        if (blood == null || blood.IsDestroyed) return;
        for (int i = 0; i < ObjectPoolManager.amountBlood; i++)
        {
            var drop = GameObject.Instantiate(blood);
            if (BloodContainer != null && !BloodContainer.IsDestroyed) drop.Transform.SetParent(BloodContainer.Transform, false);
            drop.Transform.LocalPosition = Vector3.Zero;
            drop.SetActive(true);
            bloods.Add(drop);
        }
    }

    /// <summary>Makes <see cref="ObjectPoolManager.amountBlood"/> untracked drops under the container (the argument is not used).</summary>
    public void ShowBlood(float amount)
    {
        if (blood == null || blood.IsDestroyed) return;
        for (int i = 0; i < ObjectPoolManager.amountBlood; i++)
        {
            var drop = GameObject.Instantiate(blood);
            if (BloodContainer != null && !BloodContainer.IsDestroyed) drop.Transform.SetParent(BloodContainer.Transform, false);
            drop.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>The settings language value flips between 0 and 1; the button shows its picture and the English record is filled.</summary>
    public void SetLanguage()
    {
        if (language == 0) language = 1;
        else if (language == 1) language = 0;

        var button = GameObject.Find(SceneNames.BtnLanguage);
        var image = button?.GetComponent<Image>();
        if (image != null && (uint)language < (uint)btnLanguage.Length) image.Sprite = btnLanguage[language];

        ChangeLanguage();
        SaveLanguage();
    }

    /// <summary>Maps the value from OldMin..OldMax onto NewMin..NewMax (v) and scales the preview object to 1 − v.</summary>
    public void PrintValue(float OldValue, float OldMin, float OldMax, float NewMin, float NewMax)
    {
        float oldRange = OldMax - OldMin;
        float v = oldRange == 0f ? NewMin : (OldValue - OldMin) * (NewMax - NewMin) / oldRange + NewMin;
        if (cam != null && !cam.IsDestroyed) cam.Transform.LocalScale = new Vector3(1f - v, 1f - v, 1f - v);
    }

    public static void SaveSlowMo() => Store(KeySlow, () => StoredSettings.SetString(KeySlow, StoredText.Bool(slowMo)));
    public static void SaveDistance() => Store(KeyDistance, () => StoredSettings.SetFloat(KeyDistance, distanceCamera));
    public static void SaveBlood() => Store(KeyBlood, () => StoredSettings.SetFloat(KeyBlood, ObjectPoolManager.amountBlood));
    public static void SaveLanguage() => Store(KeyLanguage, () => StoredSettings.SetInt(KeyLanguage, language));

    static void Store(string key, Action write)
    {
        StoredSettings.DeleteKey(key);
        write();
        StoredSettings.Save();
    }

    /// <summary>Takes the stored slow-motion switch; a text that is not True or False keeps the current value.</summary>
    public static void LoadSlowMo()
    {
        if (!StoredSettings.HasKey(KeySlow)) return;
        string text = StoredSettings.GetString(KeySlow);
        if (StoredText.TryBool(text, out var on)) slowMo = on;
        else Log.Info($"Stored slow motion \"{(text.Length > 20 ? text[..20] + "..." : text)}\" is not True or False; kept {StoredText.Bool(slowMo)}.");
    }

    /// <summary>Takes the stored camera distance; a value that is not a finite number keeps the current one.</summary>
    public static void LoadDistnace()
    {
        if (!StoredSettings.HasKey(KeyDistance)) return;
        float d = StoredSettings.GetFloat(KeyDistance, distanceCamera);
        if (float.IsFinite(d) && d > 0f) distanceCamera = d;
        else Log.Info($"Stored camera distance {d} is not usable; kept {distanceCamera}.");
    }

    /// <summary>Takes the stored blood amount; a negative or non-finite value keeps the current one.</summary>
    public static void LoadBlood()
    {
        if (!StoredSettings.HasKey(KeyBlood)) return;
        float b = StoredSettings.GetFloat(KeyBlood, amountBlood);
        if (float.IsFinite(b) && b >= 0f && b <= MaxBlood) amountBlood = b;
        else Log.Info($"Stored blood amount {b} is not usable; kept {amountBlood}.");
    }

    public static void LoadLanguage()
    {
        if (StoredSettings.HasKey(KeyLanguage)) language = StoredSettings.GetInt(KeyLanguage, language);
    }

    /// <summary>Stores the current settings language value; the menu calls it before its first frame.</summary>
    public static void SetLan() => SaveLanguage();

    /// <summary>Largest blood pool a stored value may ask for.</summary>
    public const float MaxBlood = 1000f;

    /// <summary>Fills the fixed English record <see cref="lng"/>.</summary>
    public static void ChangeLanguage()
    {
        var l = lng;
        l.txt_Language = "Language";
        l.txt_DistanceCam = "Camera Distance";
        l.txt_CountBlood = "Blood Amount";
        l.txt_SlowMo = "Slow Motion";
        l.txt_Gas = "Gas";
        l.txt_Break = "Brake";
        l.txt_Menu = "MENU";
        l.txt_Again = "AGAIN";
        l.txt_Pause = "Pause...";
        l.txt_Resume = "Resume";
        l.txt_VehicleEditor = "Vehicle Editor";
        l.txt_Used = "USED";
        l.txt_ColorBones = "Color Bones";
        l.txt_MoreGames = "More Games";
        l.map_Straight = "Straight";
        l.map_HiStk = "Hi Zivuvido";
        l.map_UpDown = "Down & Up";
        l.map_Wave = "Sendy Wave";
        l.map_SecretRace = "Secret Way";
        l.map_Marionetka = "Marionette";
        l.map_Petla = "Loop";
        l.map_Jevalo = "Chewed";
        l.map_ArcDead = "Arc of Dead";
        l.map_ThreePaths = "Three Paths";
        l.map_HardRoad = "Hard Road";
        l.txt_Completed = "-= COMPLETED =-";
        l.txt_Coins = "Coins: ";
        l.txt_Experience = "Experience";
        l.txt_Record = "Max Experience";
        l.txt_CoinsEarned = "Coins Earned";
        l.txt_PlacedCar = "Coins";
        l.txt_TooltipTNT = "Added TNT !\nClick first on the icon below to use, and then click on the screen at the place you want to blow up :) You get more TNT after viewing the advertisement.";
        l.txt_Slow = "Slow";
        l.txt_Activate = "Activate Lever";
        l.txt_DescrReward = "Congratulations! You received the award:";
        l.car_Log = "Log";
        l.car_Locker = "Locker";
        l.car_SpCar = "Sp.Car";
        l.car_Crusher = "Crusher";
        l.car_Tank = "Tank";
        l.car_Sartir = "Crazy Toilet";
        l.car_Mocik = "Bike";
        l.car_Belaz = "BelAZ";
        l.car_BunkBed = "Bunk Bed";
        l.car_Fridge = "Fridge";
        l.txt_saveEditor = "Save";
        l.txt_cancelEditor = "Cancel";
        l.txt_SureEditor = "Are you sure ?";
        l.txt_YesEditor = "Yes";
        l.txt_NoEditor = "No";
        l.txt_BackEditor = "Back";
        l.txt_Editor = "Editor";
    }
}
