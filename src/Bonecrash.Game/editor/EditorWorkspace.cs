using System.Collections;
using System.Globalization;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Where the pointer is in the editor's world (the plane z = 0).</summary>
static class EditorPointer
{
    public static Vector3 WorldPoint()
    {
        var m = Input.MousePosition;
        var cam = Camera.Main;
        var w = cam != null ? cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0f)) : new Vector3(WorldPointer.ScreenToWorld(new Vector2(m.X, m.Y)), 0f);
        return new Vector3(w.X, w.Y, 0f);
    }
}

public sealed partial class ItemEditorCarZivuvido : IPointerHandler
{
    public static readonly Color Selected = new(0f, 1f, 0f, 1f);
    public const float WheelLift = 0.15f;

    public BodyWorkController? bodyworkHandler;
    public EditorCarController? editorCar;
    public GameObject? panelSettingsBodywork;
    public GameObject? panelSettingsWheel;
    /// <summary>The base body panel of the vehicle being built.</summary>
    public static GameObject? carBase;
    public static List<GameObject> wheels = new();
    public static List<ItemEditorCarZivuvido> itemsEditor = new();

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ItemEditorCarZivuvido), () =>
    {
        carBase = null;
        wheels = new List<GameObject>();
        itemsEditor = new List<ItemEditorCarZivuvido>();
    });

    SpriteRenderer? Sprite => GetComponent<SpriteRenderer>();

    protected override void Start()
    {
        bodyworkHandler = GameObject.FindObjectOfType<BodyWorkController>();
        editorCar = GameObject.FindObjectOfType<EditorCarController>();
        panelSettingsBodywork = ObjectKeeperDetails.panelSettingsBodywork;
        panelSettingsWheel = ObjectKeeperDetails.panelSettingsWheel;

        PartKind.Of(this).Placed(this);
        itemsEditor.Add(this);
        oldColor = Sprite?.Color ?? Color.White;
        Transform.Position = Vector3.Zero;
        Select();
    }

    /// <summary>Makes this the selected part: the sliders show its size, it alone is green.</summary>
    void Select()
    {
        if (editorCar != null)
        {
            editorCar.itemEditorCar = this;
            editorCar.ChangeSliderValue();
        }
        foreach (var p in itemsEditor) if (p.IsAlive) p.RestoreColor();
        if (Sprite is { } sr) sr.Color = Selected;
    }

    public void RestoreColor()
    {
        if (Sprite is { } sr) sr.Color = oldColor;
    }

    public void DeleteTempCollider()
    {
        if (tempCollider != null && tempCollider.IsAlive) GameObject.Destroy(tempCollider);
    }

    public GameObject? GetCarBase()
    {
        foreach (var p in GameObject.FindObjectsOfType<ItemEditorCarZivuvido>())
            if (PartKind.Of(p).CanBeBase && p.GameObject != GameObject && !p._leaving) return p.GameObject;
        return null;
    }

    bool _leaving;

    void IPointerHandler.OnPointerPress()
    {
        offset = Transform.Position - EditorPointer.WorldPoint();
        var kind = PartKind.Of(this);
        foreach (var k in PartKind.All) k.SettingsPanel(this)?.SetActive(k == kind);
        offset.Z -= kind.Lift;
        Select();
        bodyworkHandler?.SetHandler();
    }

    void IPointerHandler.OnPointerDrag() => Transform.Position = EditorPointer.WorldPoint() + offset;

    void IPointerHandler.OnPointerRelease()
    {
        if (bodyworkHandler == null || !bodyworkHandler.IsInHandler()) return;
        GameObject.Destroy(GameObject);
        EditorCarController.currentUseGears--;
        GameController.AddGears(1);
        GameController.SaveGears();
        editorCar?.UpdateGears();
    }

    void IPointerHandler.OnPointerExit() => DeleteTempCollider();

    protected override void OnDestroy()
    {
        _leaving = true;
        DeleteTempCollider();
        foreach (var k in PartKind.All)
            if (k.SettingsPanel(this) is { IsDestroyed: false } panel) panel.SetActive(false);
        PartKind.Of(this).Removed(this);
        itemsEditor.Remove(this);
    }
}

public sealed partial class PostDragCreated : IPointerHandler
{
    public BodyWorkController? bodyworkHandler;

    protected override void Start() => bodyworkHandler = GameObject.FindObjectOfType<BodyWorkController>();

    void IPointerHandler.OnPointerEnter()
    {
        offset = Transform.Position - EditorPointer.WorldPoint();
        if (GetComponent<ItemEditorCarZivuvido>() is { } part) offset.Z -= PartKind.Of(part).Lift;
        isDrag = true;
    }

    protected override void Update()
    {
        if (isDrag) Transform.Position = EditorPointer.WorldPoint() + offset;
        if (!Input.GetMouseButtonUp(0)) return;
        if (bodyworkHandler != null && bodyworkHandler.IsInHandler())
        {
            GameObject.Destroy(GameObject);
            GameController.AddGears(1);
            EditorCarController.currentUseGears--;
            GameController.SaveGears();
            GameObject.FindObjectOfType<EditorCarController>()?.UpdateGears();
        }
        else GameObject.Destroy(this);
    }
}

/// <summary>What the palette entries of body panels and wheels share: the template and the creation of a part.</summary>
public abstract class PaletteEntry : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // A drag that starts on an entry carries the new part out; it does not scroll the palette (the wheel and the
    // scroll bar do that).
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The part template this entry creates.</summary>
    public GameObject? itemEditorCar;
    public EditorCarController? editor;

    protected override void Start()
    {
        editor = GameObject.FindObjectOfType<EditorCarController>();
        if (GetComponent<LayoutElement>() is { } layout) layout.PreferredHeight = Screen.Height / 5;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (GameController.gears <= 0 || itemEditorCar == null) return;
        var part = Create();
        if (part.GetComponent<SpriteRenderer>() is { } sr) sr.SortingOrder = LanguageController1.CounterItem;
        LanguageController1.CounterItem++;
    }

    protected abstract GameObject Create();

    protected void Spend()
    {
        GameController.AddGears(-1);
        EditorCarController.currentUseGears++;
        editor?.UpdateGears();
    }
}

/// <summary>A body panel in the palette.</summary>
public sealed class ItemBodyworking : PaletteEntry
{
    protected override GameObject Create()
    {
        var part = GameObject.Instantiate(itemEditorCar!, Vector3.Zero, 0f);
        Spend();
        return part;
    }
}

/// <summary>A wheel in the palette.</summary>
public sealed class ItemWheelController : PaletteEntry
{
    protected override GameObject Create()
    {
        var at = Transform.Position;
        var part = GameObject.Instantiate(itemEditorCar!, new Vector3(at.X, at.Y, 0f), 0f);
        if (editor != null && part.GetComponent<ItemEditorCarZivuvido>() is { } item)
        {
            editor.itemEditorCar = item;
            editor.ChangeSliderValue();
        }
        Spend();
        return part;
    }
}

/// <summary>The palette area: tells whether the pointer is over it, so a part dropped there goes back.</summary>
public sealed class BodyWorkController : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public static bool inHandler;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(BodyWorkController), () => inHandler = false);

    public bool IsInHandler() => inHandler;
    public void SetHandler() => inHandler = false;
    public void OnPointerEnter(PointerEventData e) => inHandler = true;
    public void OnPointerExit(PointerEventData e) => inHandler = false;
    public void OnPointerDown(PointerEventData e) { }
}

/// <summary>Hands the settings panels and the vehicle root to the parts.</summary>
public sealed class ObjectKeeperDetails : Behaviour
{
    public GameObject? PanelSettingsBodywork;
    public static GameObject? panelSettingsBodywork;
    public GameObject? PanelSettingsWheel;
    public static GameObject? panelSettingsWheel;
    public GameObject? Car;
    public static GameObject? car;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ObjectKeeperDetails), () =>
    {
        panelSettingsBodywork = null;
        panelSettingsWheel = null;
        car = null;
    });

    protected override void Start()
    {
        panelSettingsBodywork = PanelSettingsBodywork;
        panelSettingsWheel = PanelSettingsWheel;
        car = Car;
        PanelSettingsBodywork?.SetActive(false);
        PanelSettingsWheel?.SetActive(false);
    }
}

/// <summary>Runs the palette once from its start to its end when the editor opens, so the player sees all of it.</summary>
public sealed class EditorScreenScroller : Behaviour
{
    public Scrollbar? wheelSlider;
    public bool IsSlide;

    protected override void Update()
    {
        if (wheelSlider == null) return;
        if (wheelSlider.Value > 0f && !IsSlide) wheelSlider.Value = 0f;
        else
        {
            IsSlide = true;
            wheelSlider.Value += 0.01f;
        }
        if (wheelSlider.Value > 0.99f && IsSlide) GameObject.Destroy(GameObject);
    }
}

/// <summary>Sizes the cells of its grid to its view once, a frame after the layout has its size.</summary>
public sealed class CellResizeController : Behaviour
{
    protected override void Start() => StartCoroutine(Resize());

    IEnumerator Resize()
    {
        yield return null;
        if (GetComponent<GridLayoutGroup>() is { } grid)
        {
            // Four columns that fill the row and two rows that fill the visible height (the parent, a scroll view's
            // viewport), both in the canvas's own units: the screen's pixels would cut the second row on a small window.
            var width = RectTransform.Of(GameObject).Rect.Width;
            float view = Transform.Parent is { } parent ? RectTransform.Of(parent.GameObject).Rect.Height : Screen.Height * 0.5f;
            grid.CellSize = new Vector2(
                MathF.Floor((width - grid.Padding.Horizontal - 3 * grid.Spacing.X) * 0.25f),
                MathF.Floor((view - grid.Padding.Vertical - grid.Spacing.Y) * 0.5f));
        }
        GameObject.Destroy(this);
    }
}

/// <summary>Shows a slider's value next to it.</summary>
public sealed class SliderValueLabel : Behaviour
{
    public Slider? slider;
    public Text? label;
    float _shown = float.NaN;

    protected override void Update()
    {
        if (slider == null || label == null || slider.Value == _shown) return;
        _shown = slider.Value;
        label.Value = _shown.ToString("0.00", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Shows where the selected part will attach when the vehicle is built: a line from it to the base panel (a wheel's
/// axle is joined to the base there, a panel rides on the base). Hidden while no such pair exists.
/// </summary>
public sealed class AttachPreview : Behaviour
{
    /// <summary>A one-unit square sprite, stretched into the line.</summary>
    public GameObject? line;

    protected override void LateUpdate()
    {
        if (line == null) return;
        var editor = GameObject.FindObjectOfType<EditorCarController>();
        var part = editor?.itemEditorCar;
        var carBase = ItemEditorCarZivuvido.carBase;
        bool show = part != null && part.IsAlive && carBase != null && !carBase.IsDestroyed && part.GameObject != carBase;
        if (line.ActiveSelf != show) line.SetActive(show);
        if (!show) return;
        var a = part!.Transform.Position;
        var b = carBase!.Transform.Position;
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        line.Transform.Position = new Vector3((a.X + b.X) / 2f, (a.Y + b.Y) / 2f, -0.5f);
        line.Transform.Rotation = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
        line.Transform.LocalScale = new Vector3(d.Length(), 0.05f, 1f);
    }
}
