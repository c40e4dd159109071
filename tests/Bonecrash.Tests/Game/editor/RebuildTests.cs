/*
 * Checks how a stored vehicle record is turned back into a drivable object: its hierarchy, tags,
 * joints, sound and thumbnail, and what happens when a template or picture is missing. Most tests
 * take a sample record, change it where needed and pass it to Rebuild, which deserializes it and
 * returns the newest entry of the static vehicle list. Vehicles, titles and pictures go into
 * separate lists that are filled together, so the tests read the last entry of each as the same
 * vehicle.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Game.editor;

public sealed class RebuildTests : VehicleFolder
{
    /// <summary>
    /// For records that must succeed: it demands exactly one new vehicle. Tests that expect a
    /// skipped one call DeserializeCar themselves.
    /// </summary>
    GameObject Rebuild(SerializableCar car)
    {
        int before = HUDController.carsCustom.Count;
        Deserialization.DeserializeCar(car);
        Assert.Equal(before + 1, HUDController.carsCustom.Count);
        World.Frames(); // the editor components leave at the end of the frame
        return HUDController.carsCustom[^1];
    }

    [Fact]
    public void The_rebuilt_vehicle_has_the_fixed_structure()
    {
        var clip = AudioClip.Silent("engine test");
        // The motor sounds are static. A single known clip lets the test compare by reference
        // below, and the finally block clears it for later tests.
        MenuDetails.motors = new[] { clip };
        try
        {
            var car = SampleVehicles.TestBuggy();
            var root = Rebuild(car);

            Assert.Equal("Moxyebina", root.Name);
            Assert.Equal(new Vector3(-36.3f, 2.8f, 0f), root.Transform.Position);
            // The vehicle waits inactive in the persistent scene, so it outlives a change of level
            // until it is picked.
            Assert.False(root.ActiveSelf);
            Assert.Same(Scene.Persistent, root.Scene);
            // The root holds the base first and then the wheels in record order; the child indexes
            // below depend on this.
            Assert.Equal(1 + car.wheels.Count, root.Transform.ChildCount);

            var carBase = root.Transform.GetChild(0).GameObject;
            Assert.Equal("CAR", carBase.Tag);
            Assert.Equal(car.positionRoot, carBase.Transform.LocalPosition);
            var trigger = carBase.Transform.GetChild(0).GameObject;
            Assert.Equal("Empty For Trigger", trigger.Name);
            Assert.Equal("CAR", trigger.Tag);
            var box = trigger.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(new Vector2(car.emptyForTrigger.colliderX, car.emptyForTrigger.colliderY), box.Size);
            Assert.Equal(car.emptyForTrigger.scaleEmpty, trigger.Transform.LocalScale);

            for (int i = 0; i < car.bodyworks.Count; i++)
            {
                // Child 0 of the base is the trigger box, so panel i sits at 1 + i.
                var panel = carBase.Transform.GetChild(1 + i).GameObject;
                Assert.Equal(car.bodyworks[i].nameChild, panel.Name); // no instance suffix
                Assert.Equal("CAR", panel.Tag);
                // Panels are moved by -0.1 in z and wheels by only -0.01, so a change to either
                // offset alters their depth against each other.
                Assert.Equal(car.bodyworks[i].positionChild - new Vector3(0, 0, 0.1f), panel.Transform.LocalPosition);
            }
            var joints = carBase.GetComponents<WheelJoint>();
            Assert.Equal(car.wheels.Count, joints.Length);
            for (int i = 0; i < car.wheels.Count; i++)
            {
                var wheel = root.Transform.GetChild(1 + i).GameObject;
                Assert.Equal("BOBER", wheel.Tag);
                Assert.Equal(car.wheels[i].positionWheel - new Vector3(0, 0, 0.01f), wheel.Transform.LocalPosition);
                // Joints come in the same order as the wheels, so joint i must hold the body of
                // wheel i.
                Assert.Same(wheel.GetComponent<RigidBody>(), joints[i].ConnectedBody);
                Assert.Equal(3.8f, joints[i].Suspension.Frequency);
                Assert.Equal(0.7f, joints[i].Suspension.DampingRatio);
                Assert.Equal(90f, joints[i].Suspension.Angle);
            }

            var drive = carBase.GetComponent<CarControllerScript>()!;
            Assert.True(drive.customCar);
            Assert.Equal(car.gears, drive.usedGears);
            var source = carBase.GetComponent<AudioSource>()!;
            Assert.Equal((1f, true, false, 0.9f), (source.SpatialBlend, source.Loop, source.PlayOnAwake, source.Volume));
            Assert.Same(clip, carBase.GetComponent<CarAudioController>()!.s_motor);
            Assert.Equal(0f, carBase.GetComponent<RigidBody>()!.LinearDrag);

            // Inactive parts have to be included, because the whole vehicle is inactive and the
            // search would otherwise pass without looking at anything.
            foreach (var part in root.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                Assert.Null(part.GameObject.GetComponent<ItemEditorCarZivuvido>());
                Assert.Null(part.GameObject.GetComponent<PostDragCreated>());
            }
            Assert.Equal("Test Buggy", Titles[^1]);
            var thumb = HUDController.imagesCarsCustom[^1]!;
            // The pivot is in pixels, so the centre is half the width and height and not 0.5.
            Assert.Equal((thumb.Rect.W / 2, thumb.Rect.H / 2), thumb.Pivot); // centred
        }
        finally { MenuDetails.motors = null; }
    }

    [Fact]
    public void Without_further_panels_the_trigger_box_is_the_bases_only_child()
    {
        // This sample has no bodyworks, only a base and wheels.
        var root = Rebuild(SampleVehicles.MonsterBox());
        var carBase = root.Transform.GetChild(0);
        Assert.Equal(1, carBase.ChildCount);
        Assert.Equal("Empty For Trigger", carBase.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void Anchors_sit_at_the_wheel_centres_in_the_bases_scaled_space()
    {
        var car = SampleVehicles.MonsterBox();
        // An uneven scale shows that anchors are divided by the base's scale on each axis: x 3 / 2
        // = 1.5 and -1 / 2 = -0.5, while y -0.5 / 1 is unchanged.
        car.scaleRoot = new Vector3(2f, 1f, 1f);
        car.wheels = new List<SerializableCar.Wheel>
        {
            new(new Vector3(3f, 0f, 0f), Vector3.One, "Wheel Big"),
            new(new Vector3(-1f, -0.5f, 0f), Vector3.One, "Wheel Big"),
        };
        var joints = Rebuild(car).Transform.GetChild(0).GameObject.GetComponents<WheelJoint>();
        Assert.Equal(1.5f, joints[0].Anchor.X, 5);
        Assert.Equal(0f, joints[0].Anchor.Y, 5);
        Assert.Equal(new Vector2(-0.5f, -0.5f), joints[1].Anchor);
    }

    [Fact]
    public void A_base_without_a_body_of_its_own_weighs_five()
    {
        // Checks the precondition first: if the template had a body, the mass below would not show
        // the fallback.
        Assert.Null(Resources.Load<GameObject>("Panel Plank")!.GetComponent<RigidBody>());
        var body = Rebuild(SampleVehicles.TestBuggy()).Transform.GetChild(0).GameObject.GetComponent<RigidBody>()!;
        Assert.Equal(5f, body.Mass);
    }

    [Theory]
    [InlineData("base")]
    [InlineData("wheel")]
    public void A_missing_base_or_wheel_template_skips_the_vehicle(string missing)
    {
        var car = SampleVehicles.TestBuggy();
        // Either the base or the second wheel is made unknown; the first wheel stays valid, so
        // part of the vehicle could already be built when the gap is found.
        if (missing == "base") car.nameRoot = "Panel Nowhere";
        else car.wheels[1] = new SerializableCar.Wheel(Vector3.Zero, Vector3.One, "Wheel Nowhere");
        Deserialization.DeserializeCar(car);
        // All three lists must stay empty together, or titles and pictures would no longer line up
        // with the vehicles.
        Assert.Empty(HUDController.carsCustom);
        Assert.Empty(Titles);
        Assert.Empty(HUDController.imagesCarsCustom);
        // Looks for inactive objects too, so a half-built vehicle left behind would be found.
        Assert.Empty(GameObject.FindObjectsOfType<CarControllerScript>(includeInactive: true));
    }

    [Fact]
    public void A_missing_panel_template_or_thumbnail_still_builds_the_vehicle()
    {
        var car = SampleVehicles.TestBuggy();
        // Only the first panel is unknown. It is left out without a gap, so the bumper moves up to
        // child 1, right after the trigger box.
        car.bodyworks[0] = new SerializableCar.Bodywork(Vector3.Zero, Vector3.One, "Panel Nowhere");
        var root = Rebuild(car);
        var carBase = root.Transform.GetChild(0);
        Assert.Equal(2, carBase.ChildCount); // the trigger box and the bumper
        Assert.Equal("Panel Bumper", carBase.GetChild(1).GameObject.Name);
        // No picture was written for this record, yet the list still gets an entry and keeps step
        // with the vehicles.
        Assert.NotNull(HUDController.imagesCarsCustom[^1]); // a placeholder picture
    }

    [Fact]
    public void A_new_session_builds_its_parts_afresh_with_pictures_of_its_own()
    {
        // The template and its texture are kept from the first session to compare with those of
        // the second.
        var first = Resources.Load<GameObject>("Wheel Big")!;
        var firstPicture = first.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        _ = new Bonecrash.Tests.Support.TestWorld(); // a new run of the game in this process
        // Registering again must build new templates. Handing out the earlier ones would tie the
        // new session to textures of the old one.
        PartTemplates.Register();
        var second = Resources.Load<GameObject>("Wheel Big")!;
        Assert.NotSame(first, second);
        Assert.False(second.GetComponent<SpriteRenderer>()!.Sprite!.Texture.IsReleased);
        Assert.NotSame(firstPicture, second.GetComponent<SpriteRenderer>()!.Sprite!.Texture);
    }

    [Fact]
    public void The_thumbnail_takes_the_pictures_own_size()
    {
        var car = SampleVehicles.TestBuggy();
        // The picture must be on disk before Rebuild runs, or the vehicle would get the
        // placeholder.
        Assert.True(SampleVehicles.Write(car));
        // Encoded separately to learn the expected size, so the numbers do not come from the
        // sprite under test.
        var png = Png.Encode(SampleVehicles.Thumbnail(car));
        Rebuild(car);
        var sprite = HUDController.imagesCarsCustom[^1]!;
        Assert.True(Png.TryDecode(png, out int w, out int h, out _, out _));
        Assert.Equal((w, h), (sprite.Texture.Width, sprite.Texture.Height));
        // The sprite covers the whole texture from its corner, with no cropping.
        Assert.Equal((0f, 0f, (float)w, (float)h), sprite.Rect);
    }
}
