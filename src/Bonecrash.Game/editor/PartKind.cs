using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// One kind of vehicle part and everything the game does differently for it: how the editor places and sizes it,
/// how far it reaches, how it joins the built vehicle, where its records are kept in a <see cref="SerializableCar"/>,
/// how it is rebuilt from them and counted. The editor, the build, the rebuild from a file, the thumbnail and the
/// report ask the kind instead of testing which kind a part is. A new kind is one subclass, an
/// <see cref="ItemEditorCarZivuvido.ItemType"/> value and its entry in <see cref="All"/>.
/// </summary>
public abstract class PartKind
{
    public static readonly PartKind Bodywork = new BodyworkPart();
    public static readonly PartKind Wheel = new WheelPart();

    /// <summary>Every kind, in the order of their <see cref="ItemEditorCarZivuvido.ItemType"/> values (and of building).</summary>
    public static readonly PartKind[] All = { Bodywork, Wheel };

    public static PartKind Of(ItemEditorCarZivuvido.ItemType type) => (uint)type < (uint)All.Length ? All[(int)type] : Bodywork;
    public static PartKind Of(ItemEditorCarZivuvido part) => Of(part.itemType);

    public abstract ItemEditorCarZivuvido.ItemType Type { get; }

    /// <summary>What a part of this kind is called in log lines ("panel", "wheel").</summary>
    public abstract string Noun { get; }

    /// <summary>A part of this kind counts toward the two wheels a vehicle needs before it can be saved.</summary>
    public abstract bool Rolls { get; }

    /// <summary>A part of this kind can be the vehicle's base, which carries the others.</summary>
    public abstract bool CanBeBase { get; }

    /// <summary>How far a held part is lifted towards the camera, so that it shows over the panels.</summary>
    public virtual float Lift => 0f;

    // ---- the editor ----

    /// <summary>Gives a palette cell the entry that makes parts of this kind.</summary>
    public abstract PaletteEntry AddPaletteEntry(GameObject cell);

    /// <summary>The settings panel with this kind's size sliders.</summary>
    public abstract GameObject? SettingsPanel(ItemEditorCarZivuvido part);

    /// <summary>The size sliders (width, height, radius) show the part's size.</summary>
    public abstract void ShowSize(ItemEditorCarZivuvido part, Slider?[] sliders);

    /// <summary>A part of this kind was put into the workspace.</summary>
    public virtual void Placed(ItemEditorCarZivuvido part) { }

    /// <summary>A part of this kind left the workspace.</summary>
    public virtual void Removed(ItemEditorCarZivuvido part) { }

    /// <summary>Grows the vehicle's extent by the part (world units).</summary>
    public abstract void Grow(ref PartBounds bounds, ItemEditorCarZivuvido part);

    // ---- the build ----

    /// <summary>When in the build a part of this kind joins the vehicle.</summary>
    public abstract JoinStage Stage { get; }

    /// <summary>Joins the part to the vehicle: <paramref name="root"/> holds the base (its first child).</summary>
    public abstract void Join(GameObject root, GameObject carBase, ItemEditorCarZivuvido part);

    /// <summary>Adds the parts of this kind of a built vehicle to its record.</summary>
    public abstract void Record(Transform root, Transform carBase, SerializableCar car);

    // ---- the record ----

    /// <summary>The records of this kind in a vehicle record, as stored (relative to what the part hangs on).</summary>
    public abstract IEnumerable<PartRecord> Records(SerializableCar car);

    /// <summary>Where a record's part stands in the vehicle root's space, and its scale there.</summary>
    public abstract (Vector3 Position, Vector3 Scale) InRoot(SerializableCar car, PartRecord record);

    /// <summary>A record whose template is missing leaves the whole vehicle out (true) or only that part (false).</summary>
    public abstract bool NeededToDrive { get; }

    /// <summary>Builds a part of a stored vehicle from its template under the rebuilt vehicle.</summary>
    public abstract GameObject Rebuild(PartRecord record, GameObject template, GameObject root, GameObject carBase);

    /// <summary>The parts of this kind in a rebuilt or built vehicle.</summary>
    public abstract int Count(GameObject root);
}

/// <summary>When a part joins the vehicle being built: before the trigger box over the panels is made, or after.</summary>
public enum JoinStage { BeforeTrigger, AfterTrigger }

/// <summary>One part of a vehicle record: its kind, template name, position and scale as stored.</summary>
public readonly record struct PartRecord(PartKind Kind, string? Template, Vector3 Position, Vector3 Scale);

/// <summary>
/// The extent of a vehicle in the editor, world units: the furthest points each way, and the panels furthest left and
/// right (the trigger box spans them).
/// </summary>
public struct PartBounds
{
    public Vector3 Left, Right, Up, Down;
    public ItemEditorCarZivuvido LeftMost, RightMost;

    public PartBounds(ItemEditorCarZivuvido baseItem)
    {
        Left = new(99, 0, 0); Right = new(-99, 0, 0); Up = new(0, -99, 0); Down = new(0, 99, 0);
        LeftMost = RightMost = baseItem;
    }
}
