/*
 * Checks what GameObject.Instantiate copies, redirects and shares. Each test builds a template,
 * fills component fields with references inside and outside its hierarchy, makes an instance and
 * compares the two sides. References to objects within the copied hierarchy must point to their
 * counterparts in the copy, while outside objects and content stay the same object. Lists, arrays
 * and data objects held by a component must be separate, so that changing an instance leaves the
 * template alone.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Core;

public class InstanceTests
{
    /// <summary>
    /// Holds one field of each kind the copy treats differently: a reference inside the hierarchy,
    /// one outside it, a list of references, an array of values and a plain number. Awakes shows
    /// whether the component was ever woken.
    /// </summary>
    sealed class Axle : Behaviour
    {
        public Transform? Wheel;
        public GameObject? Road;
        public List<Component> Parts = new();
        public float[] Gears = Array.Empty<float>();
        public int Torque;
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void Instance_refers_to_its_own_sibling_and_keeps_outside_references()
    {
        GameObject road = null!;
        var world = new TestWorld(_ => road = new GameObject("road"));
        var template = GameObject.CreateTemplate("Buggy");
        var body = new GameObject("Body", template.Transform);
        var wheel = new GameObject("Wheel", template.Transform);
        wheel.Transform.LocalPosition = new Vector3(1.5f, -0.5f, 0);
        // The wheel is a sibling of the axle's object, not a child, so redirecting it needs a
        // mapping over the whole template.
        var axle = body.AddComponent(new Axle { Wheel = wheel.Transform, Road = road, Torque = 10000, Gears = new[] { 1f, 2f } });
        axle.Parts.Add(wheel.Transform);
        axle.Parts.Add(template.Transform);
        Assert.Equal(0, axle.Awakes); // templates never run

        var copy = GameObject.Instantiate(template, new Vector3(10, 0, 0), 0f);
        var copyAxle = copy.GetComponentInChildren<Axle>()!;

        Assert.Equal("Buggy(Clone)", copy.Name);
        Assert.Equal("Body", copyAxle.Name);
        var copyWheel = copy.Transform.Find("Wheel")!;
        Assert.Same(copyWheel, copyAxle.Wheel);
        // The root is placed at x = 10 and the wheel keeps its local offset of 1.5, which gives
        // 11.5.
        Assert.Equal(new Vector3(11.5f, -0.5f, 0), copyWheel.Position);
        Assert.Same(road, copyAxle.Road);
        Assert.Equal(new Component[] { copyWheel, copy.Transform }, copyAxle.Parts);
        Assert.NotSame(axle.Parts, copyAxle.Parts);
        Assert.NotSame(axle.Gears, copyAxle.Gears);
        Assert.Equal(10000, copyAxle.Torque);
        Assert.Equal(1, copyAxle.Awakes);
        Assert.Same(wheel.Transform, axle.Wheel); // the template is untouched
        Assert.Equal(0, axle.Awakes);

        // A live instance can serve as the source too; the suffix is then added to a name that
        // already has one, and references move on to the second copy.
        var second = GameObject.Instantiate(copy);
        Assert.Equal("Buggy(Clone)(Clone)", second.Name);
        Assert.Same(second.Transform.Find("Wheel"), second.GetComponentInChildren<Axle>()!.Wheel);

        // A component's instance copies the object it sits on and hands back the counterpart.
        var lone = GameObject.Instantiate(axle, Vector3.Zero, 0f);
        Assert.Equal("Body(Clone)", lone.Name);
        // Only Body was copied, so the wheel has no counterpart and the reference still names the
        // template's wheel.
        Assert.Same(wheel.Transform, lone.Wheel); // outside the copied hierarchy now
    }

    [Fact]
    public void Instance_under_a_parent_and_of_a_template_from_content()
    {
        GameObject holder = null!;
        var world = new TestWorld(_ =>
        {
            holder = new GameObject("holder");
            holder.Transform.Position = new Vector3(5, 5, 0);
        });
        var template = GameObject.CreateTemplate("Cone");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        Resources.Register("Props/Cone", template);
        var loaded = Resources.Load<GameObject>("Props/Cone")!;
        // The local position is kept under the new parent: (5, 5) plus (1, 0) gives the world
        // position (6, 5).
        var cone = GameObject.Instantiate(loaded, holder.Transform);
        Assert.Same(holder.Transform, cone.Transform.Parent);
        Assert.Equal(new Vector3(6, 5, 0), cone.Transform.Position);
        Assert.Same(cone, GameObject.Find("holder/Cone(Clone)"));
        Assert.True(template.IsTemplate);
        // Templates are not part of the scene, so a search by name finds the instance but not the
        // template it came from.
        Assert.Null(GameObject.Find("Cone"));
    }

    /// <summary>
    /// Plain data with a reference into the hierarchy and one to its own type, so that shared and
    /// cyclic links can be built from it.
    /// </summary>
    [Serializable]
    public sealed class WheelSettings
    {
        public Transform? Hub;
        public float Grip = 1f;
        public WheelSettings? Spare;
    }

    /// <summary>
    /// Assigning a struct copies the value but leaves At pointing at the template, so the
    /// references inside structs need redirecting as well.
    /// </summary>
    public struct Mount
    {
        public Transform? At;
        public float Offset;
    }

    sealed class Chassis : Behaviour
    {
        public WheelSettings Front = new();
        public List<WheelSettings> All = new();
        public Dictionary<string, Transform> Named = new();
        public Mount[] Mounts = Array.Empty<Mount>();
        public Mount Seat;
        public Sprite? Decal;
    }

    [Fact]
    public void Data_held_by_a_component_is_copied_per_instance_with_its_references_redirected()
    {
        _ = new TestWorld();
        var template = GameObject.CreateTemplate("Truck");
        var hub = new GameObject("Hub", template.Transform).Transform;
        var decal = Sprite.Create(Texture2D.Solid(2, 2, new Color(1, 0, 0, 1)));
        var chassis = template.AddComponent(new Chassis { Decal = decal, Seat = new Mount { At = hub, Offset = 2 } });
        chassis.Front.Hub = hub;
        // The copy has to remember which objects it has already copied; without that, following
        // Spare back to Front would never end.
        chassis.Front.Spare = chassis.Front; // a cycle
        chassis.All.Add(chassis.Front);
        chassis.Named["hub"] = hub;
        chassis.Mounts = new[] { new Mount { At = hub, Offset = 1 } };

        var copy = GameObject.Instantiate(template);
        var c = copy.GetComponent<Chassis>()!;
        var copyHub = copy.Transform.Find("Hub")!;

        Assert.NotSame(chassis.Front, c.Front);
        Assert.Same(copyHub, c.Front.Hub);
        Assert.Same(c.Front, c.Front.Spare);
        // Front is reached both through the field and through the list, and the two must still be
        // one object in the copy.
        Assert.Same(c.Front, c.All[0]); // one copy per original
        Assert.Same(copyHub, c.Named["hub"]);
        Assert.Same(copyHub, c.Mounts[0].At);
        Assert.Equal(1, c.Mounts[0].Offset);
        Assert.Same(copyHub, c.Seat.At);
        Assert.Same(decal, c.Decal); // content is shared

        // Writes through the instance to show that the template's settings are separate, beyond
        // the references being different.
        c.Front.Grip = 0.2f;
        Assert.Equal(1f, chassis.Front.Grip);
        Assert.Same(hub, chassis.Front.Hub);
    }
}
