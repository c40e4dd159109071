using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A wheel: sized by its radius slider (times the template's multiplier), measured by its circle collider, held a
/// little in front of the panels; in the built vehicle it hangs on a suspended wheel joint of the base, and a record
/// keeps it relative to the vehicle's root. A vehicle needs two.
/// </summary>
public sealed class WheelPart : PartKind
{
    /// <summary>A rebuilt wheel sits this much in front of the root's plane.</summary>
    static readonly Vector3 Depth = new(0f, 0f, 0.01f);
    /// <summary>A built wheel moves this much towards the camera, in front of the panels.</summary>
    static readonly Vector3 BuildDepth = new(0f, 0f, -0.1f);

    public override ItemEditorCarZivuvido.ItemType Type => ItemEditorCarZivuvido.ItemType.wheel;
    public override string Noun => "wheel";
    public override bool Rolls => true;
    public override bool CanBeBase => false;
    public override bool NeededToDrive => true;
    public override float Lift => ItemEditorCarZivuvido.WheelLift;
    public override JoinStage Stage => JoinStage.BeforeTrigger;

    public override PaletteEntry AddPaletteEntry(GameObject cell) => cell.AddComponent<ItemWheelController>();

    public override GameObject? SettingsPanel(ItemEditorCarZivuvido part) => part.panelSettingsWheel;

    public override void ShowSize(ItemEditorCarZivuvido part, Slider?[] sliders)
    {
        var scale = part.Transform.LocalScale;
        sliders[2]?.SetValueWithoutNotify(part.multiplier != 0 ? scale.X / part.multiplier : scale.X);
    }

    public override void Placed(ItemEditorCarZivuvido part) => ItemEditorCarZivuvido.wheels.Add(part.GameObject);

    public override void Removed(ItemEditorCarZivuvido part) => ItemEditorCarZivuvido.wheels.Remove(part.GameObject);

    public override void Grow(ref PartBounds b, ItemEditorCarZivuvido part)
    {
        var pos = part.Transform.Position;
        float r = (part.GetComponent<CircleCollider>()?.Radius ?? 0f) * part.Transform.LocalScale.X;
        if (b.Down.Y > pos.Y - r) b.Down = pos - new Vector3(0f, r, 0f);
        if (b.Left.X > pos.X - r) b.Left = pos - new Vector3(r, 0f, 0f);
        if (b.Right.X < pos.X + r) b.Right = pos + new Vector3(r, 0f, 0f);
    }

    public override void Join(GameObject root, GameObject carBase, ItemEditorCarZivuvido part)
    {
        var wheel = part.GameObject;
        wheel.Transform.SetParent(root.Transform, true);
        wheel.Tag = Tags.Bober;
        wheel.Transform.Position += BuildDepth;
        Deserialization.HangWheel(carBase, wheel);
    }

    public override void Record(Transform root, Transform carBase, SerializableCar car)
    {
        // The root's first child is the base.
        for (int i = 1; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            car.wheels.Add(new SerializableCar.Wheel(c.LocalPosition, c.LocalScale, EditorCarController.TemplateName(c.GameObject)));
        }
    }

    public override IEnumerable<PartRecord> Records(SerializableCar car)
    {
        foreach (var w in car.wheels) yield return new PartRecord(this, w.nameWheel, w.positionWheel, w.scaleWheel);
    }

    public override (Vector3 Position, Vector3 Scale) InRoot(SerializableCar car, PartRecord r) => (r.Position, r.Scale);

    public override GameObject Rebuild(PartRecord record, GameObject template, GameObject root, GameObject carBase)
    {
        var wheel = GameObject.Instantiate(template, root.Transform);
        wheel.Transform.LocalPosition = record.Position - Depth;
        wheel.Transform.LocalScale = record.Scale;
        wheel.Tag = Tags.Bober;
        Deserialization.ClearScripts(wheel);
        // The first joint needs a body on the base: one with the physics defaults when the template has none.
        if (carBase.GetComponent<RigidBody>() == null) carBase.AddComponent<RigidBody>();
        Deserialization.HangWheel(carBase, wheel);
        return wheel;
    }

    public override int Count(GameObject root) => root.IsDestroyed ? 0 : Math.Max(0, root.Transform.ChildCount - 1);
}
