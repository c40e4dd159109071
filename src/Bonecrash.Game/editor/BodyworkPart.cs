/*
 * Carries the rules for body panels from the editor through the build to the stored record and
 * back. While the player edits, the shared static carBase names the base panel, and placing or
 * removing panels keeps it up to date. EditorCarController.BuildCar then measures with Grow, hangs
 * the trigger box on the base, calls Join and finally Record. Deserialization goes the other way,
 * passing each entry from Records to Rebuild. Both directions rely on the trigger box being the
 * base's child 0, with the panels after it.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A body panel: sized by width and height, measured by its box collider, the first one placed is the base; in the
/// built vehicle every other panel rides on the base, and a record keeps them relative to it.
/// </summary>
public sealed class BodyworkPart : PartKind
{
    /// <summary>A rebuilt panel sits this much in front of its base.</summary>
    static readonly Vector3 Depth = new(0f, 0f, 0.1f);

    public override ItemEditorCarZivuvido.ItemType Type => ItemEditorCarZivuvido.ItemType.Bodywork;
    public override string Noun => "panel";
    public override bool Rolls => false;
    public override bool CanBeBase => true;
    public override bool NeededToDrive => false;
    /// <summary>
    /// A panel joined before the trigger box would take child index 0, and Record would then skip
    /// it and store the trigger as a panel.
    /// </summary>
    public override JoinStage Stage => JoinStage.AfterTrigger;

    public override PaletteEntry AddPaletteEntry(GameObject cell) => cell.AddComponent<ItemBodyworking>();

    public override GameObject? SettingsPanel(ItemEditorCarZivuvido part) => part.panelSettingsBodywork;

    public override void ShowSize(ItemEditorCarZivuvido part, Slider?[] sliders)
    {
        var scale = part.Transform.LocalScale;
        // Set without notifying, so showing a size does not run the sliders' change handlers.
        sliders[0]?.SetValueWithoutNotify(scale.X);
        sliders[1]?.SetValueWithoutNotify(scale.Y);
    }

    public override void Placed(ItemEditorCarZivuvido part)
    {
        // The static reference can outlive its object, so a destroyed base counts as none.
        if (ItemEditorCarZivuvido.carBase == null || ItemEditorCarZivuvido.carBase.IsDestroyed) ItemEditorCarZivuvido.carBase = part.GameObject;
    }

    public override void Removed(ItemEditorCarZivuvido part)
    {
        if (ItemEditorCarZivuvido.carBase == part.GameObject) ItemEditorCarZivuvido.carBase = part.GetCarBase();
    }

    public override void Grow(ref PartBounds b, ItemEditorCarZivuvido part)
    {
        var pos = part.Transform.Position;
        var scale = part.Transform.LocalScale;
        var collider = part.GetComponent<BoxCollider>() ?? part.GameObject.AddComponent<BoxCollider>();
        // Half the collider's size times the scale: a 2 by 1 collider scaled 1.5 by 1 gives (1.5,
        // 0.5), so a panel at x = 4 spans 2.5 to 5.5. Rotation is not considered.
        var e = new Vector3(collider.Size.X / 2f * scale.X, collider.Size.Y / 2f * scale.Y, 0f);
        if (b.Left.X > (pos - e).X) { b.Left = pos - e; b.LeftMost = part; }
        if (b.Right.X < (pos + e).X) { b.Right = pos + e; b.RightMost = part; }
        if (b.Up.Y < (pos + e).Y) b.Up = pos + e;
        if (b.Down.Y > (pos - e).Y) b.Down = pos - e;
    }

    public override void Join(GameObject root, GameObject carBase, ItemEditorCarZivuvido part)
    {
        // Keeps the world placement, so the local values Record reads afterwards are relative to
        // the base.
        if (part.GameObject != carBase) part.Transform.SetParent(carBase.Transform, true);
        part.GameObject.Tag = Tags.Car;
    }

    public override void Record(Transform root, Transform carBase, SerializableCar car)
    {
        // The base's first child is the trigger box.
        for (int i = 1; i < carBase.ChildCount; i++)
        {
            var c = carBase.GetChild(i);
            car.bodyworks.Add(new SerializableCar.Bodywork(c.LocalPosition, c.LocalScale, EditorCarController.TemplateName(c.GameObject)));
        }
    }

    public override IEnumerable<PartRecord> Records(SerializableCar car)
    {
        foreach (var b in car.bodyworks) yield return new PartRecord(this, b.nameChild, b.positionChild, b.scaleChild);
    }

    /// <summary>
    /// Undoes the base's scale per axis: base at x = 1 scaled by 2, panel at 0.5, gives 1 + 0.5 * 2
    /// = 2.
    /// </summary>
    public override (Vector3 Position, Vector3 Scale) InRoot(SerializableCar car, PartRecord r) =>
        (car.positionRoot + r.Position * car.scaleRoot, r.Scale * car.scaleRoot);

    public override GameObject Rebuild(PartRecord record, GameObject template, GameObject root, GameObject carBase)
    {
        var panel = GameObject.Instantiate(template, carBase.Transform);
        panel.Name = record.Template!;
        panel.Transform.LocalPosition = record.Position - Depth;
        panel.Transform.LocalScale = record.Scale;
        panel.Tag = Tags.Car;
        Deserialization.ClearScripts(panel);
        return panel;
    }

    /// <summary>
    /// Leaves out the base itself and its trigger box: four children mean three panels, and a
    /// childless base gives 0, not -1.
    /// </summary>
    public override int Count(GameObject root) =>
        root.IsDestroyed || root.Transform.ChildCount == 0 ? 0 : Math.Max(0, root.Transform.GetChild(0).ChildCount - 1);
}
