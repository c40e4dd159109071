using System.Collections;
using System.Globalization;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The HUD's vehicle side: which vehicle a ride starts with, the picker with the stock vehicles and the player's
/// own ones, buying a locked vehicle, the badge counting affordable vehicles, and the paid placing of a stuck vehicle.
/// </summary>
public sealed partial class HUDController
{
    /// <summary>Message shown when a vehicle costs more than the balance.</summary>
    public const string NotEnoughCoins = "Not Enough Coins!";
    /// <summary>Message shown when the balance cannot pay for a placing.</summary>
    public const string NoMoreCoins = "sorry No More Coins!";
    /// <summary>Stored once the TNT tooltip has been shown.</summary>
    public const string KeyTooltipTnt = "tooltipTNT";
    /// <summary>Coins a placing costs per level index.</summary>
    public const int PlacingPricePerLevel = 80;
    /// <summary>Vehicle indices 0 to 17 count for the badge; the dearest ones never do.</summary>
    public const int BadgeVehicles = 18;

    public GameObject? p_Autos;
    public GameObject? p_BuyDialog;
    public GameObject? btnRestart;
    /// <summary>The stock vehicle templates built so far, by vehicle index (<see cref="Template"/> builds the others).</summary>
    public GameObject?[] cars = new GameObject?[LevelsController.countAutos];
    /// <summary>Builds the stock vehicle template of an index, standing at the level's start; the level sets it.</summary>
    public Func<int, GameObject?>? buildTemplate;
    public ClickControllerScript? crClickScript1;
    public ClickControllerScript? crClickScript2;
    public GameObject? p_LevelComplite;
    public Transform? p_Pause;
    public GameObject? p_HUD;
    /// <summary>The player's own vehicles inside the picker; that list puts itself here when it builds its buttons.</summary>
    public GenerateButtonsCarsController? generateButtonsCars;
    public GameObject? tnt;
    public Transform? gridCars;
    /// <summary>
    /// Paints the stock vehicles' pictures into the picker's cells, where a cell has none yet; the picker runs it as it
    /// opens, so a level that never opens the picker never paints two dozen vehicles.
    /// </summary>
    public Action? fillPickerPictures;
    public GameObject? p_Confirmation;
    public GameObject? p_ConfirmEditor;
    public Text? txtPricePlacedCar;
    /// <summary>The bone colour holder the figures' skeletons flash in.</summary>
    public BoneColorController? boneColor;
    public GameObject? btnSwitchBackground;
    /// <summary>The vehicle now in the scene.</summary>
    public GameObject? car;
    public Backgrounds? backKeeper;
    public int numberLevel;
    public int selectedAuto = -1;
    public int SelectedAutoCustom = -1;
    public bool enablePlaced = true;

    /// <summary>Persistent, inactive templates of the player's own vehicles.</summary>
    public static List<GameObject> carsCustom = new();
    /// <summary>Their thumbnails, same order.</summary>
    public static List<Sprite?> imagesCarsCustom = new();
    /// <summary>Their titles, same order.</summary>
    public static List<string> titleCarsCustom = new();
    /// <summary>Stock vehicle spawned last in this run.</summary>
    public static int idAuto;
    /// <summary>Own vehicle spawned last in this run.</summary>
    public static int idAutoCustom;
    /// <summary>The vehicle spawned last was one of the player's own.</summary>
    public static bool currentCarIsCustom;
    /// <summary>Own vehicle saved last in the editor, until the picker's list has shown it selected; -1 for none.</summary>
    public static int justSavedCustom = -1;
    /// <summary>The current HUD's bone colour holder.</summary>
    public static BoneColorController? sBoneColor;
    /// <summary>The current HUD.</summary>
    public static HUDController? instance;

    /// <summary>The fixed English record, filled first when no screen has filled it yet.</summary>
    static LanguageController Texts
    {
        get
        {
            if (SettingsMenu.lng.txt_PlacedCar.Length == 0) SettingsMenu.ChangeLanguage();
            return SettingsMenu.lng;
        }
    }

    /// <summary>The word after the placing price.</summary>
    public static string PlacedCarText() => ExtraTexts.Get("placedCoins", Texts.txt_PlacedCar);

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive) instance = this;
        fireAmount = 0;
        LevelsController.LoadData();
        GameController.LoadCoins();
        sBoneColor = boneColor;
    }

    protected override void Start() => StartCoroutine(OpeningSequence());

    IEnumerator OpeningSequence()
    {
        // A first start stores the starting gears and the TNT tip as seen: one flush for both, in the level's first frame.
        using (StoredSettings.OneCommit()) Open();

        yield return null;

        p_Autos?.SetActive(false);
        CheckFireOn.Check();
    }

    /// <summary>The level's opening, before its first frame is drawn: gears, vehicle, overlays, labels, the sky.</summary>
    void Open()
    {
        tntSelected = false;
        GameController.LoadGears();
        LevelsController.LoadEditor();

        p_Confirmation?.SetActive(false);
        p_ConfirmEditor?.SetActive(false);
        p_BuyDialog?.SetActive(false);
        p_Pause?.GameObject.SetActive(false);

        numberLevel = GameController.GetNumberCurrentLevel();
        car = GameObject.Find(SceneNames.NewBoat);
        ChooseStartingVehicle();

        RefreshLockOverlays();
        RefreshBadge();

        var btnTnt = GameObject.Find(SceneNames.BtnTnt);
        if (btnTnt != null && btnTnt.Transform.ChildCount > 1)
            Labels.Set(btnTnt.Transform.GetChild(1).GameObject, GameController.GetCountTNT().ToString(Inv));

        if (!StoredSettings.HasKey(KeyTooltipTnt))
        {
            TntTooltip()?.SetActive(true);
            StoredSettings.SetString(KeyTooltipTnt, "showed");
            StoredSettings.Save();
        }

        Labels.Set(SceneNames.TxtSlow, Texts.txt_Slow);
        Labels.Set(SceneNames.TxtActivate, Texts.txt_Activate);
        if (txtPricePlacedCar != null)
            txtPricePlacedCar.Value = (OwnCourse.ScoringLevel(numberLevel) * PlacingPricePerLevel).ToString(Inv) + " " + PlacedCarText();

        backKeeper = GameObject.FindObjectOfType<Backgrounds>();
        if (backKeeper != null)
        {
            backKeeper.ShowFirst();
            btnSwitchBackground?.SetActive(true);
        }
        else btnSwitchBackground?.SetActive(false);
    }

    /// <summary>The second-to-last child of "UI": the one-time TNT tooltip.</summary>
    internal static GameObject? TntTooltip()
    {
        var ui = GameObject.Find(SceneNames.UI);
        if (ui == null || ui.Transform.ChildCount < 2) return null;
        return ui.Transform.GetChild(ui.Transform.ChildCount - 2).GameObject;
    }

    /// <summary>The ride starts with the vehicle chosen last in this run; the first ride keeps the scene's own.</summary>
    void ChooseStartingVehicle()
    {
        if (currentCarIsCustom)
        {
            if ((uint)idAutoCustom >= (uint)carsCustom.Count || carsCustom[idAutoCustom] == null || carsCustom[idAutoCustom].IsDestroyed)
            {
                // Every own vehicle is gone: the scene's own vehicle carries the ride.
                Log.Info($"No own vehicle {idAutoCustom} to start with; the level's vehicle is used");
                currentCarIsCustom = false;
                idAuto = 0;
                return;
            }
            RemoveVehicle(car);
            var custom = GameObject.Instantiate(carsCustom[idAutoCustom]);
            car = custom;
            PlaceAtStart(custom);
            custom.SetActive(true);
            if (custom.Transform.ChildCount > 0 && custom.Transform.GetChild(0).GameObject.GetComponent<CarControllerScript>() is { } drive)
            {
                Wire(drive);
                drive.customCar = true;
                Follow(custom.Transform.GetChild(0));
            }
            return;
        }
        if (idAuto != 0)
        {
            var template = Template(idAuto);
            if (template == null) { Log.Info($"No vehicle template {idAuto}; the level's vehicle is used"); return; }
            RemoveVehicle(car);
            var stock = GameObject.Instantiate(template);
            car = stock;
            if (stock.GetComponent<CarControllerScript>() is { } drive) Wire(drive);
            Follow(stock.Transform);
        }
    }

    void Wire(CarControllerScript drive)
    {
        if (drive.ControlCar.Length < 2) drive.ControlCar = new ClickControllerScript?[2];
        drive.ControlCar[0] = crClickScript1;
        drive.ControlCar[1] = crClickScript2;
        drive.p_HUD = p_HUD;
        drive.p_LevelComplete = p_LevelComplite;
    }

    static void Follow(Transform target)
    {
        var follow = Camera.Main?.GetComponent<SmoothCameraFollow>();
        if (follow != null) follow.target = target;
    }

    /// <summary>
    /// Takes a vehicle out of the ride. It is switched off at once so that it never shares a physics step with its
    /// successor, which stands on the same spot.
    /// </summary>
    static void RemoveVehicle(GameObject? vehicle)
    {
        if (vehicle == null || vehicle.IsDestroyed) return;
        vehicle.SetActive(false);
        GameObject.Destroy(vehicle);
    }

    /// <summary>
    /// The stock vehicle template of an index, built the first time it is asked for (a level builds only the vehicles
    /// it spawns, not two dozen on the chance); null past the last index.
    /// </summary>
    public GameObject? Template(int id)
    {
        if ((uint)id >= (uint)cars.Length) return null;
        var template = cars[id];
        if (template == null || template.IsDestroyed) cars[id] = template = buildTemplate?.Invoke(id);
        return template;
    }

    // ---- the picker ----

    public void OpenAutos()
    {
        fillPickerPictures?.Invoke();
        p_Autos?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void CloseAutos()
    {
        selectedAuto = -1;
        p_Autos?.SetActive(false);
        btnRestart?.SetActive(true);
        Time.TimeScale = 1f;
    }

    public void SelectAuto(int id)
    {
        if ((uint)id >= (uint)LevelsController.countAutos) return;
        selectedAuto = id;
        if (!LevelsController.isOpenAuto[id])
        {
            p_BuyDialog?.SetActive(true);
            return;
        }
        Time.TimeScale = 1f;
        SpawnAuto(id);
    }

    void SpawnAuto(int id)
    {
        var template = Template(id);
        if (template == null) { Log.Info($"No vehicle template {id}"); CloseAutos(); return; }
        var instanceCar = GameObject.Instantiate(template);
        if (instanceCar.GetComponent<CarControllerScript>() is { } drive) Wire(drive);
        Follow(instanceCar.Transform);
        CloseAutos();
        RemoveVehicle(car);
        car = instanceCar;
        idAuto = id;
        currentCarIsCustom = false;
        CheckFireOn.Check(car);
        ReplayRecorder.Note(ReplayEventKind.StockVehicle, new System.Numerics.Vector3(id, 0f, 0f));
    }

    /// <summary>A replay's change of stock vehicle (its lock was checked when it was ridden).</summary>
    internal void SpawnStockForReplay(int id)
    {
        if ((uint)id < (uint)LevelsController.countAutos) SpawnAuto(id);
    }

    /// <summary>Spawns one of the player's own vehicles (the list of them binds this to its buttons).</summary>
    public void SpawnAutoCustom(int id)
    {
        if ((uint)id >= (uint)carsCustom.Count || carsCustom[id] == null || carsCustom[id].IsDestroyed) return;
        var instanceCar = GameObject.Instantiate(carsCustom[id]);
        PlaceAtStart(instanceCar);
        instanceCar.SetActive(true);
        var drive = instanceCar.GetComponentInChildren<CarControllerScript>();
        if (drive != null) Wire(drive);
        Follow(drive != null && drive.customCar && instanceCar.Transform.ChildCount > 0 ? instanceCar.Transform.GetChild(0) : instanceCar.Transform);
        CloseAutos();
        RemoveVehicle(car);
        car = instanceCar;
        idAutoCustom = id;
        currentCarIsCustom = true;
        CheckFireOn.Check(car);
        if ((uint)id < (uint)titleCarsCustom.Count) ReplayRecorder.Note(ReplayEventKind.OwnVehicle, title: titleCarsCustom[id]);
    }

    // ---- buying ----

    public void OpenBuyDialog() => p_BuyDialog?.SetActive(true);

    public void CloseByuDialog()
    {
        selectedAuto = -1;
        p_BuyDialog?.SetActive(false);
    }

    public void BuyAuto()
    {
        int id = selectedAuto;
        if ((uint)id >= (uint)LevelsController.countAutos) return;
        int price = LevelsController.pricesAuto[id];
        if (GameController.currentCoins < price)
        {
            ToastMessage.Instance?.ShowToastMessage(NotEnoughCoins);
            return;
        }
        LevelsController.isOpenAuto[id] = true;
        GameController.currentCoins -= price;
        var cell = PickerCell(id);
        if (cell != null && cell.ChildCount > 0) cell.GetChild(0).GameObject.SetActive(false);
        using (StoredSettings.OneCommit())
        {
            // The payment and the unlocked vehicle reach the disk together or not at all.
            LevelsController.SaveData();
            GameController.SaveCoins();
        }
        CloseByuDialog();
        RefreshLockOverlays();
        RefreshBadge();
    }

    /// <summary>A picker cell reached the way the picker holds it: panel → child 1 → child 0 (the grid) → cell.</summary>
    Transform? PickerCell(int id)
    {
        if (p_Autos == null || p_Autos.Transform.ChildCount < 2) return null;
        var holder = p_Autos.Transform.GetChild(1);
        if (holder.ChildCount < 1) return null;
        var grid = holder.GetChild(0);
        return (uint)id < (uint)grid.ChildCount ? grid.GetChild(id) : null;
    }

    /// <summary>Hides the lock of every unlocked vehicle's cell and dims the locks that stay.</summary>
    public void RefreshLockOverlays()
    {
        if (gridCars == null) return;
        int n = Math.Min(LevelsController.countAutos, gridCars.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var cell = gridCars.GetChild(i);
            if (cell.ChildCount <= 1) continue;
            var overlay = cell.GetChild(0).GameObject;
            if (LevelsController.isOpenAuto[i]) overlay.SetActive(false);
            else if (overlay.GetComponent<Image>() is { } img) img.Color = new Color(1f, 1f, 1f, 0.7f);
        }
    }

    /// <summary>How many of vehicles 0 to 17 are locked but affordable.</summary>
    public static int AffordableVehicles()
    {
        int count = 0;
        for (int i = 0; i < BadgeVehicles; i++)
            if (!LevelsController.isOpenAuto[i] && LevelsController.pricesAuto[i] <= GameController.currentCoins) count++;
        return count;
    }

    /// <summary>The badge on "btn_SelecTS": the affordable vehicles, hidden when there are none.</summary>
    public static void RefreshBadge()
    {
        int count = AffordableVehicles();
        var button = GameObject.Find(SceneNames.BtnSelecTS);
        if (button == null || button.Transform.ChildCount == 0) return;
        var badge = button.Transform.GetChild(0);
        if (count == 0) { badge.GameObject.SetActive(false); return; }
        if (badge.ChildCount > 0) Labels.Set(badge.GetChild(0).GameObject, count.ToString(Inv));
    }

    // ---- placing ----

    /// <summary>The paid rescue of a stuck or overturned vehicle, with a three-second cool-down.</summary>
    public void PlacedCar()
    {
        int price = OwnCourse.ScoringLevel(SceneManager.ActiveBuildIndex) * PlacingPricePerLevel;
        if (GameController.currentCoins <= price)
        {
            ToastMessage.Instance?.ShowToastMessage(NoMoreCoins);
            return;
        }
        GameController.currentCoins -= price;
        GameController.SaveCoins();
        if (!enablePlaced) return;
        var drive = GameObject.FindObjectOfType<CarControllerScript>();
        drive?.Placed();
        StartCoroutine(PlacingCoolDown());
    }

    static readonly WaitForSeconds ThreeSeconds = new(3f);

    IEnumerator PlacingCoolDown()
    {
        enablePlaced = false;
        var group = PlacingGroup();
        group?.SetActive(false);
        yield return ThreeSeconds;
        enablePlaced = true;
        group?.SetActive(true);
    }

    GameObject? PlacingGroup() => p_HUD != null && p_HUD.Transform.ChildCount > 3 ? p_HUD.Transform.GetChild(3).GameObject : null;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(HUDController), ResetStatics);

    /// <summary>The state of a freshly started process.</summary>
    static void ResetStatics()
    {
        carsCustom.Clear();
        imagesCarsCustom.Clear();
        titleCarsCustom.Clear();
        idAuto = 0;
        idAutoCustom = 0;
        currentCarIsCustom = false;
        justSavedCustom = -1;
        tntSelected = false;
        fireAmount = 0;
        instance = null;
        sBoneColor = null;
    }
}
