using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>One interface element under a screen point.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    /// <summary>The hit object's layer (interface objects are on layer 5).</summary>
    public int Layer;
    /// <summary>Draw position: higher is nearer the viewer.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Graphic? Graphic;

    public bool IsValid => GameObject != null;
    public override string ToString() => GameObject == null ? "(nothing)" : $"{GameObject.Name} (layer {Layer})";
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a pointer did, handed to the pointer handlers. One instance per pointer, reused every frame.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse; touch ids otherwise.</summary>
    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public PointerButton Button;
    public Vector2 ScrollDelta;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    /// <summary>The object the pointer is over (the topmost hit).</summary>
    public GameObject? PointerEnter;
    /// <summary>The object that took the press (the one that gets the release and may get the click).</summary>
    public GameObject? PointerPress;
    public GameObject? RawPointerPress;
    public GameObject? PointerDrag;
    public bool Dragging;
    public bool EligibleForClick;
    /// <summary>Handlers of the potential-drag event may clear this so that dragging starts at the first movement.</summary>
    public bool UseDragThreshold = true;
    public int ClickCount;
    public float ClickTime;
    /// <summary>Every object the pointer is inside (the topmost hit and its ancestors with enter handlers).</summary>
    public readonly List<GameObject> Hovered = new();
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
