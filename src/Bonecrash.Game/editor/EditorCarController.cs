using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The vehicle editor: the gear stock while building, sizing the selected part with the three sliders, removing
/// it, and at the end building the loose parts into a drivable vehicle, saving its record and photographing it
/// (<see cref="CreateImage"/>). The editor runs with the time scale at 0: nothing moves unless the player drags it.
/// </summary>
public sealed class EditorCarController : Behaviour
{
    /// <summary>The selected part: the one created or pressed last.</summary>
    public ItemEditorCarZivuvido? itemEditorCar;
    /// <summary>0 width, 1 height (body panels), 2 radius (wheels).</summary>
    public Slider?[] slide = new Slider?[3];
    /// <summary>The save dialog.</summary>
    public GameObject? panelApproval;
    /// <summary>The title the vehicle is saved under (trimmed). Emptied at every editor start.</summary>
    public static string titleCar = "";
    /// <summary>The scene the editor returns to.</summary>
    public static int numberLevel;
    public Text? txt_Gears;
    /// <summary>Gears taken by the parts of this editor visit.</summary>
    public static int currentUseGears;

    /// <summary>Wheel count and the cost of the vehicle so far, under the gear stock.</summary>
    public Text? txt_Summary;
    /// <summary>The save dialog's title field: confirming takes what it holds.</summary>
    public InputField? titleInput;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(EditorCarController),
        () => { numberLevel = 0; titleCar = ""; currentUseGears = 0; });

    public delegate void Deleg(ItemEditorCarZivuvido iec);
    public delegate Vector3 GetPointCollider(Vector3 position, Vector3 border);
    public static readonly GetPointCollider LeftEdge = static (p, b) => p - b;
    public static readonly GetPointCollider RightEdge = static (p, b) => p + b;

    /// <summary>A title longer than this (in UTF-8 bytes, with ".stk") cannot name a file on common file systems.</summary>
    public const int MaxTitleFileBytes = 255;
    public const float TriggerGrowX = 0.1f, TriggerGrowY = 3f;
    public static readonly Vector3 ParkedPosition = new(-36.3f, 2.8f, 0f);
    public const int CaptureMargin = 8;

    int _shownSummary = -1;

    protected override void Start()
    {
        Time.TimeScale = 0f;
        GameController.LoadGears();
        Log.Info("Loaded gears-" + GameController.gears.ToString(CultureInfo.InvariantCulture));
        UpdateGears();
        if (panelApproval != null) panelApproval.SetActive(false);
        ItemEditorCarZivuvido.itemsEditor.Clear();
        // A later visit never saves silently over the vehicle of an earlier one: every visit starts untitled.
        titleCar = "";
    }

    protected override void Update()
    {
        bool typing = titleInput != null && titleInput.IsFocused;
        if (!typing && (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))) RemoveItem();
        int summary = WheelCount() * 100000 + currentUseGears;
        if (txt_Summary != null && summary != _shownSummary)
        {
            _shownSummary = summary;
            txt_Summary.Value = ExtraTexts.Get("editorWheels", "WHEELS") + " " + WheelCount().ToString(CultureInfo.InvariantCulture)
                + "   " + ExtraTexts.Get("editorCost", "COST") + " " + currentUseGears.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void LateUpdate()
    {
        // Nothing steps the physics while building: bring the parts' colliders to where they are drawn, so the
        // next frame's pointer finds them there.
        Physics2D.SyncTransforms();
    }

    // ---- workspace ----

    public void UpdateGears()
    {
        if (txt_Gears != null) txt_Gears.Value = "x" + GameController.gears.ToString(CultureInfo.InvariantCulture);
        GameController.SaveGears();
    }

    bool HasSelection => itemEditorCar != null && itemEditorCar.IsAlive && !itemEditorCar.GameObject.IsDestroyed;

    public void ChangeSliderValue()
    {
        if (!HasSelection) return;
        var part = itemEditorCar!;
        PartKind.Of(part).ShowSize(part, slide);
    }

    public void SetWidth(float amount)
    {
        if (!HasSelection) return;
        var t = itemEditorCar!.Transform;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(amount, s.Y, s.Z);
    }

    public void SetHeight(float amount)
    {
        if (!HasSelection) return;
        var t = itemEditorCar!.Transform;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, amount, s.Z);
    }

    public void SetRadius(float amount)
    {
        if (!HasSelection) return;
        float v = itemEditorCar!.multiplier * amount;
        itemEditorCar.Transform.LocalScale = new Vector3(v, v, v);
    }

    public void RemoveItem()
    {
        if (!HasSelection) return;
        GameObject.Destroy(itemEditorCar!.GameObject);
        // The part goes at the end of the frame; a second press in the meantime must not pay back twice.
        itemEditorCar = null;
        currentUseGears--;
        GameController.AddGears(1);
        GameController.SaveGears();
        UpdateGears();
    }

    static int WheelCount()
    {
        int n = 0;
        foreach (var p in ItemEditorCarZivuvido.itemsEditor)
            if (p.IsAlive && PartKind.Of(p).Rolls) n++;
        return n;
    }

    // ---- build and save ----

    /// <summary>The save button: opens the dialog once the vehicle has two wheels.</summary>
    public void SaveCar()
    {
        GameController.LoadGears();
        int wheels = 0;
        foreach (var p in GameObject.FindObjectsOfType<ItemEditorCarZivuvido>())
            if (PartKind.Of(p).Rolls) wheels++;
        if (wheels >= 2 && panelApproval != null) panelApproval.SetActive(true);
        else if (wheels < 2) Toast(ExtraTexts.Get("editorNeedWheels", "A vehicle needs two wheels"));
    }

    /// <summary>The title field: takes the trimmed title, or refuses it (with a toast saying why) and keeps the last one.</summary>
    public void SetTitleCar(string title) => TryTakeTitle(title, quiet: string.IsNullOrEmpty(title));

    /// <summary>True when the title was taken.</summary>
    public bool TryTakeTitle(string? title, bool quiet = false)
    {
        if (string.IsNullOrEmpty(title)) return false;
        var trimmed = title.Trim();
        string? why = null;
        if (trimmed.Contains('/')) why = ExtraTexts.Get("titleSlash", "A name cannot contain \"/\"");
        else if (!Serialization.IsValidTitle(trimmed, out var reason)) why = ExtraTexts.Get("titleRefused", "This name cannot be used") + ": " + reason;
        else if (Encoding.UTF8.GetByteCount(trimmed + Serialization.CarExtension) > MaxTitleFileBytes) why = ExtraTexts.Get("titleLong", "This name is too long");
        if (why != null)
        {
            if (!quiet) Toast(why);
            Log.Info($"Editor: title \"{title}\" refused ({why})");
            return false;
        }
        titleCar = trimmed;
        return true;
    }

    /// <summary>The dialog's confirm button (and the rewarded save): builds, saves and photographs the vehicle.</summary>
    public void BeginSaveCar()
    {
        // What the field holds now is what the player confirms; a refused text leaves the dialog open.
        if (titleInput != null && titleInput.Text.Trim().Length > 0 && titleInput.Text.Trim() != titleCar && !TryTakeTitle(titleInput.Text)) return;
        if (string.IsNullOrEmpty(titleCar))
        {
            Toast(ExtraTexts.Get("titleEmpty", "Enter a name for the vehicle"));
            return;
        }
        if (panelApproval != null) panelApproval.SetActive(false);
        var carBase = ItemEditorCarZivuvido.carBase;
        if (carBase == null || carBase.IsDestroyed) return;
        // Nothing is selected in the photograph: no highlight, no attach line.
        itemEditorCar = null;
        BuildCar();
        foreach (var part in GameObject.FindObjectsOfType<ItemEditorCarZivuvido>()) GameObject.Destroy(part);
        foreach (var drag in GameObject.FindObjectsOfType<PostDragCreated>()) GameObject.Destroy(drag);
    }

    /// <summary>The bounds of the last build, world units (for the thumbnail and the tests).</summary>
    public (Vector3 Left, Vector3 Right, Vector3 Up, Vector3 Down) LastBounds { get; private set; }
    /// <summary>The record of the last build.</summary>
    public SerializableCar? LastRecord { get; private set; }

    public void BuildCar()
    {
        var root = ObjectKeeperDetails.car;
        var carBaseObject = ItemEditorCarZivuvido.carBase;
        if (root == null || carBaseObject == null) return;
        var baseItem = carBaseObject.GetComponent<ItemEditorCarZivuvido>()!;

        // 1-4: the parts' own colours; the base under the vehicle root carrying the body; the parts that join
        // before the trigger box (the wheels, each on a suspended wheel joint).
        foreach (var p in ItemEditorCarZivuvido.itemsEditor) if (p.IsAlive) p.RestoreColor();
        carBaseObject.Transform.SetParent(root.Transform, true);
        var body = carBaseObject.GetComponent<RigidBody>() ?? carBaseObject.AddComponent<RigidBody>();
        body.UseAutoMass = true;
        foreach (var p in ItemEditorCarZivuvido.itemsEditor.ToArray())
            if (p.IsAlive && PartKind.Of(p).Stage == JoinStage.BeforeTrigger) PartKind.Of(p).Join(root, carBaseObject, p);

        // 5: the bounds over every part.
        var (left, right, up, down, leftMost, rightMost) = MeasureBounds(baseItem, GameObject.FindObjectsOfType<ItemEditorCarZivuvido>());
        LastBounds = (left, right, up, down);

        // 6: the trigger box over the panels.
        var trigger = new GameObject(Deserialization.TriggerName);
        trigger.Transform.SetParent(root.Transform, false);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        float a = SearchEdgeMostPoint(leftMost, LeftEdge).X;
        float b = SearchEdgeMostPoint(rightMost, RightEdge).X;
        var baseBox = carBaseObject.GetComponent<BoxCollider>()!;
        box.Size = new Vector2(b - a, baseBox.Size.Y);
        trigger.Transform.Position = new Vector3(a + (b - a) * 0.5f, 0f, 0f);
        trigger.Transform.LocalScale += new Vector3(TriggerGrowX, TriggerGrowY, 0f);
        trigger.Transform.SetParent(carBaseObject.Transform, true);
        trigger.Tag = Tags.Car;

        // 7-8: the parts that join after it (the panels ride on the base; every panel is the vehicle's).
        foreach (var p in GameObject.FindObjectsOfType<ItemEditorCarZivuvido>())
            if (PartKind.Of(p).Stage == JoinStage.AfterTrigger) PartKind.Of(p).Join(root, carBaseObject, p);

        // 9: the drive, and an engine note as the stored vehicles have.
        Deserialization.AddDriveAndEngine(carBaseObject, currentUseGears);

        // 10: the picker lists it.
        HUDController.carsCustom.Add(root);
        HUDController.titleCarsCustom.Add(titleCar);

        // 11: the record.
        var record = Record(root, titleCar, left, right, up, down, currentUseGears);
        LastRecord = record;

        // 12-13: the thumbnail, then the record (a save killed in between leaves a picture without a vehicle,
        // never a vehicle without its picture), then back to the level.
        StartCoroutine(CreateImage(left, right, up, down));
    }

    /// <summary>
    /// Step 12 of the build, once the thumbnail is written: the record goes to disk and the gears are spent. A record
    /// that cannot be written (a full disk, a read-only data folder) takes its new picture away again, gives the
    /// visit's gears back and tells the player; false then.
    /// </summary>
    bool SaveRecord(GameObject? root, bool pictureWritten)
    {
        var record = LastRecord;
        if (record != null && Serialization.Save(record))
        {
            currentUseGears = 0;
            // Back in the level, the picker's list shows the new vehicle selected (it was added last).
            if (root != null) HUDController.justSavedCustom = HUDController.carsCustom.LastIndexOf(root);
            return true;
        }
        // Nothing is half written (the file layer writes through a temporary file); a vehicle of the same title
        // saved before keeps its file, and the picture written for this one goes unless that vehicle is there.
        if (pictureWritten && record != null && !GameFiles.Exists(Serialization.CarPath(record.name)))
            GameFiles.Delete(Serialization.ImagePath(record.name));
        if (root != null) HUDController.carsCustom.Remove(root);
        int at = HUDController.titleCarsCustom.LastIndexOf(titleCar);
        if (at >= 0) HUDController.titleCarsCustom.RemoveAt(at);
        Toast(ExtraTexts.Get("saveFailed", "The vehicle could not be saved"));
        GameController.AddGears(currentUseGears);
        GameController.SaveGears();
        currentUseGears = 0;
        UpdateGears();
        return false;
    }

    /// <summary>Step 5 of the build: the vehicle's extent and the panels furthest left and right.</summary>
    public static (Vector3 Left, Vector3 Right, Vector3 Up, Vector3 Down, ItemEditorCarZivuvido LeftMost, ItemEditorCarZivuvido RightMost)
        MeasureBounds(ItemEditorCarZivuvido baseItem, IEnumerable<ItemEditorCarZivuvido> parts)
    {
        var bounds = new PartBounds(baseItem);
        foreach (var p in parts) PartKind.Of(p).Grow(ref bounds, p);
        return (bounds.Left, bounds.Right, bounds.Up, bounds.Down, bounds.LeftMost, bounds.RightMost);
    }

    /// <summary>Step 11 of the build: the record of the assembled vehicle.</summary>
    public static SerializableCar Record(GameObject root, string title, Vector3 left, Vector3 right, Vector3 up, Vector3 down, int gears)
    {
        var carBase = root.Transform.GetChild(0);
        var record = new SerializableCar(carBase.LocalPosition, TemplateName(carBase.GameObject), carBase.LocalScale, new(), new(), title)
        {
            textureSize = new SerializableCar.TextureSize { width = (int)(right.X - left.X + 16), height = (int)(up.Y - down.Y + 16) },
            gears = gears,
        };
        foreach (var kind in PartKind.All) kind.Record(root.Transform, carBase, record);
        var trigger = carBase.GetChild(0);
        var box = trigger.GameObject.GetComponent<BoxCollider>();
        record.emptyForTrigger = new SerializableCar.EmptyForTrigger
        {
            positionEmpty = trigger.LocalPosition, scaleEmpty = trigger.LocalScale, colliderX = box?.Size.X ?? 0f, colliderY = box?.Size.Y ?? 0f,
        };
        return record;
    }

    /// <summary>The template a part was made from: its name without the copy mark.</summary>
    public static string TemplateName(GameObject go) => go.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    public Vector3 SearchEdgeMostPoint(ItemEditorCarZivuvido edgemostBodywork, GetPointCollider getCollider)
    {
        var box = edgemostBodywork.GetComponent<BoxCollider>();
        var size = box?.Size ?? Vector2.Zero;
        var border = new Vector3(size.X / 2f * edgemostBodywork.Transform.LocalScale.X, size.Y / 2f, 0f);
        return getCollider(edgemostBodywork.Transform.Position, border);
    }

    public void ForeachItemEditorCar(Deleg deleg)
    {
        foreach (var p in GameObject.FindObjectsOfType<ItemEditorCarZivuvido>())
            if (PartKind.Of(p).Stage == JoinStage.AfterTrigger) deleg(p);
    }

    public void SetCarbaseAsParent(ItemEditorCarZivuvido iec)
    {
        var carBase = ItemEditorCarZivuvido.carBase;
        if (carBase == null || iec.GameObject == carBase) return;
        iec.Transform.SetParent(carBase.Transform, true);
    }

    public void AddTagToBodywork(ItemEditorCarZivuvido iec) => iec.GameObject.Tag = Tags.Car;

    /// <summary>The back button: every gear of this visit comes back, nothing is built.</summary>
    public void BackToLevel()
    {
        MenuDetails.isfromEditor = true;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.025f;
        GameController.AddGears(currentUseGears);
        GameController.SaveGears();
        currentUseGears = 0;
        SceneManager.LoadScene(numberLevel);
    }

    // ---- thumbnail ----

    /// <summary>The last thumbnail capture: the screen rectangle read and the size written (for the report and the tests).</summary>
    public static (int X, int Y, int Width, int Height, int ThumbWidth, int ThumbHeight) LastCapture;

    /// <summary>Photographs the vehicle at the end of the frame, writes its thumbnail and carries it into the level.</summary>
    public IEnumerator CreateImage(Vector3 leftPoint, Vector3 rightPoint, Vector3 upPoint, Vector3 downPoint)
    {
        if (!GameFiles.DirectoryExists(Serialization.ImagesFolder)) GameFiles.CreateDirectory(Serialization.ImagesFolder);
        yield return new WaitForEndOfFrame();

        var cam = Camera.Main;
        if (cam != null)
        {
            leftPoint = cam.WorldToScreenPoint(leftPoint);
            rightPoint = cam.WorldToScreenPoint(rightPoint);
            upPoint = cam.WorldToScreenPoint(upPoint);
            downPoint = cam.WorldToScreenPoint(downPoint);
        }
        var (x, y, w, h) = CaptureRect(leftPoint.X, rightPoint.X, downPoint.Y, upPoint.Y, Screen.Width, Screen.Height);
        var texture = new Texture2D(w, h) { Name = titleCar };
        ScreenCapture.CaptureInto(texture, x, y, w, h);
        texture.Apply();
        TextureScaleSize.Bilinear(texture, Math.Max(1, texture.Width / 3), Math.Max(1, texture.Height / 3));
        LastCapture = (x, y, w, h, texture.Width, texture.Height);

        bool pictureWritten = GameFiles.WriteAllBytes(Serialization.ImagePath(titleCar), Png.Encode(texture));
        if (!pictureWritten)
            Log.Info($"Editor: the thumbnail of \"{titleCar}\" could not be written; the picker shows it this run only");

        var root = ObjectKeeperDetails.car;
        if (!SaveRecord(root, pictureWritten))
        {
            texture.Release();
            if (root != null) StartCoroutine(ReturnUnsaved(root));
            else BackToLevel();
            yield break;
        }
        var sprite = new Sprite(texture, (0, 0, texture.Width, texture.Height), (0.5f, 0.5f)) { Name = titleCar };
        HUDController.imagesCarsCustom.Add(sprite);

        if (root != null)
        {
            root.SetActive(false);
            root.Transform.Position = ParkedPosition;
            GameObject.KeepAcrossScenes(root);
        }
        MenuDetails.isfromEditor = true;
        SceneManager.LoadSceneAsync(numberLevel);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.025f;
    }

    /// <summary>
    /// The screen rectangle of a capture: the bounds with an 8-pixel margin on every side (trunc of the sizes as
    /// the texture takes them), cut to the screen where the vehicle reaches past its edge, and never thinner than
    /// the scaler can take (6 pixels, so a third still has 2).
    /// </summary>
    public static (int X, int Y, int Width, int Height) CaptureRect(float left, float right, float down, float up, int screenW, int screenH)
    {
        float x0 = left - CaptureMargin, y0 = down - CaptureMargin;
        int w = (int)(right - left + 2 * CaptureMargin), h = (int)(up - down + 2 * CaptureMargin);
        int ix = (int)x0, iy = (int)y0;
        int cx0 = Math.Clamp(ix, 0, screenW), cy0 = Math.Clamp(iy, 0, screenH);
        int cx1 = Math.Clamp(ix + w, 0, screenW), cy1 = Math.Clamp(iy + h, 0, screenH);
        const int min = 6;
        if (cx1 - cx0 < min) { cx0 = Math.Clamp(Math.Min(cx0, screenW - min), 0, screenW); cx1 = Math.Min(screenW, cx0 + min); }
        if (cy1 - cy0 < min) { cy0 = Math.Clamp(Math.Min(cy0, screenH - min), 0, screenH); cy1 = Math.Min(screenH, cy0 + min); }
        return (cx0, cy0, Math.Max(1, cx1 - cx0), Math.Max(1, cy1 - cy0));
    }

    IEnumerator ReturnUnsaved(GameObject root)
    {
        yield return null;
        GameObject.Destroy(root);
        BackToLevel();
    }

    static void Toast(string text)
    {
        if (ToastMessage.Instance is { IsAlive: true } toast) toast.ShowToastMessage(text);
    }
}
