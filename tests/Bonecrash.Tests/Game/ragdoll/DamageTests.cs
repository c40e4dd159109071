/*
 * Checks what a contact does to a stickman's body part: experience, tint, bone flash, sound, and
 * the breaking of frozen limbs. Level builds two figures and, if wanted, a HUD label, then runs
 * two frames so the components have started. Tests pass made-up contacts straight to
 * OnContactBegin and read the score, sprites and joints, running further frames where an effect
 * takes time. The level index given to Level decides what a hit is worth and which entry of
 * currentExperience it goes to.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.ragdoll;

public sealed class DamageTests : IDisposable
{
    FigureWorld? _world;
    GameObject _a = null!, _b = null!;
    Text? _label;

    static readonly Color Grey = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// The switches take one thing away each: sameNames gives both figures one name, bloodTemplate
    /// false removes the first figure's template, and hud false leaves out the label. They act
    /// during the scene build, before any component has run a frame.
    /// </summary>
    FigureWorld Level(int index, bool sameNames = false, bool bloodTemplate = true, bool hud = true)
    {
        _world = new FigureWorld(index, _ =>
        {
            _a = FigureFactory.Create(null, new Vector3(10, 0, 0));
            _b = FigureFactory.Create(null, new Vector3(14, 0, 0), name: sameNames ? _a.Name : null);
            if (!bloodTemplate) _a.GetComponent<ComponentManager>()!.blood = null;
            if (hud)
            {
                var ui = new GameObject(SceneNames.UI);
                for (int i = 0; i < 4; i++) new GameObject("child " + i, ui.Transform);
                // The damage code finds its label as the third child of the UI object, so the
                // children must exist in this order.
                _label = ui.Transform.GetChild(2).GameObject.AddComponent<Text>();
            }
        });
        _world.Frames(2);
        return _world;
    }

    public void Dispose() => _world?.Dispose();

    static GameObject Part(GameObject figure, string name) => figure.Transform.Find(name)!.GameObject;
    static DamageDetectController Damage(GameObject figure, string name) => Part(figure, name).GetComponent<DamageDetectController>()!;
    static SpriteRenderer Sprite(GameObject figure, string name) => Part(figure, name).GetComponent<SpriteRenderer>()!;
    static Collider ColliderOf(GameObject figure, string name) => Part(figure, name).GetComponent<Collider>()!;

    static int Exp(int level) => LevelsController.currentExperience[level];

    /// <summary>
    /// A hit by another figure is worth half a vehicle hit, rounded down: level 3 pays 23 and 11,
    /// level 15 pays 115 and 57. Levels 0 and 1 pay the same.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5)]
    [InlineData(1, 10, 5)]
    [InlineData(2, 15, 7)]
    [InlineData(3, 23, 11)]
    [InlineData(4, 30, 15)]
    [InlineData(5, 38, 19)]
    [InlineData(6, 46, 23)]
    [InlineData(7, 53, 26)]
    [InlineData(8, 61, 30)]
    [InlineData(9, 69, 34)]
    [InlineData(10, 76, 38)]
    [InlineData(11, 84, 42)]
    [InlineData(12, 92, 46)]
    [InlineData(13, 100, 50)]
    [InlineData(14, 107, 53)]
    [InlineData(15, 115, 57)]
    public void Experience_per_hit_by_level(int level, int vehicleHit, int figureHit)
    {
        Level(level);
        var car = FigureWorld.Hitter(Tags.Car, new Vector3(10, 1, 0));

        Damage(_a, "Torso").OnContactBegin(FigureWorld.Contact(car, 30, 0));
        Assert.Equal(vehicleHit, Exp(level));
        Assert.Equal("Exp:" + vehicleHit, _label!.Value);

        // The second hit adds to the first. On level 3 the total becomes 23 + 11 = 34 and the
        // label must read "Exp:34".
        Damage(_a, "Shin L").OnContactBegin(FigureWorld.Contact(ColliderOf(_b, "Head"), 12, 0));
        Assert.Equal(vehicleHit + figureHit, Exp(level));
        Assert.Equal("Exp:" + (vehicleHit + figureHit), _label.Value); // the label never lags the level's total
    }

    /// <summary>
    /// The two speeds are added without their signs and the sum must exceed 10: 6 and 4 give
    /// exactly 10 and do not count, -6 and -4.5 give 10.5 and do.
    /// </summary>
    [Theory]
    [InlineData(6f, 4f, false)]
    [InlineData(6f, 4.5f, true)]
    [InlineData(-6f, -4.5f, true)]
    [InlineData(0f, -10f, false)]
    [InlineData(-10.01f, 0f, true)]
    public void Only_contacts_above_10_in_abs_vx_plus_abs_vy_score(float vx, float vy, bool scores)
    {
        Level(5);
        var wheel = FigureWorld.Hitter(Tags.Bober, new Vector3(10, 1, 0));
        Damage(_a, "Head").OnContactBegin(FigureWorld.Contact(wheel, vx, vy));
        // The Bober tag counts as a vehicle, so the hit pays the full 38 of level 5 and uses the
        // vehicle tint. A contact that is too weak changes neither.
        Assert.Equal(scores ? 38 : 0, Exp(5));
        Assert.Equal(scores ? DamageDetectController.VehicleHitColor : Grey, Sprite(_a, "Head").Color);
    }

    /// <summary>
    /// The contact adds up to 40, so strength is no obstacle and the tag alone decides. A bullet
    /// pays the vehicle value of level 3.
    /// </summary>
    [Theory]
    [InlineData(Tags.Bullet, 23)]
    [InlineData(GameObject.Untagged, 0)]
    public void Projectiles_score_and_untagged_objects_do_not(string tag, int expected)
    {
        Level(3);
        Damage(_a, "Pelvis").OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(tag, Vector3.Zero), 20, 20));
        Assert.Equal(expected, Exp(3));
    }

    [Fact]
    public void Figures_of_the_same_name_count_as_one_figure()
    {
        Level(3, sameNames: true);
        // Figures are told apart by name, so a hit from a namesake is treated like one from the
        // figure's own body: no points and no tint.
        Damage(_a, "Torso").OnContactBegin(FigureWorld.Contact(ColliderOf(_b, "Torso"), 12, 0));
        Assert.Equal(0, Exp(3));
        Assert.Equal(Grey, Sprite(_a, "Torso").Color);
    }

    [Fact]
    public void A_figure_on_figure_hit_tints_its_own_red_and_never_screams()
    {
        Level(3);
        Damage(_a, "Torso").OnContactBegin(FigureWorld.Contact(ColliderOf(_b, "Torso"), 12, 0));
        // 11 is the figure value of level 3, and the tint is a different one from a vehicle hit.
        Assert.Equal(11, Exp(3));
        Assert.Equal(DamageDetectController.FigureHitColor, Sprite(_a, "Torso").Color);
        Assert.False(_a.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Without_a_blood_template_hits_score_on_entry_0()
    {
        // Without the template the hit is handled as if on level 0: 10 points go to entry 0,
        // instead of 38 to entry 5.
        Level(5, bloodTemplate: false);
        Damage(_a, "Torso").OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(Tags.Car, Vector3.Zero), 30, 0));
        Assert.Equal(10, Exp(0));
        Assert.Equal(0, Exp(5));
    }

    [Fact]
    public void Without_a_hud_hits_still_score()
    {
        // With no UI object there is no label to update, and the points must be counted all the
        // same.
        Level(2, hud: false);
        Damage(_a, "Torso").OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(Tags.Car, Vector3.Zero), 30, 0));
        Assert.Equal(15, Exp(2));
    }

    /// <summary>
    /// The rows fit impact / 300 / time scale, capped at 0.88. An impact of 40 gives 0.1333 at full
    /// speed and 0.5333 at a quarter of it, while 265 gives 0.8833 and meets the cap.
    /// </summary>
    [Theory]
    [InlineData(40f, 0.25f, 0.5333f)]
    [InlineData(40f, 1f, 0.1333f)]
    [InlineData(265f, 1f, 0.88f)]
    [InlineData(11f, 0.01f, 0.88f)]
    public void The_skeleton_flashes_in_the_bone_colour_harder_for_hard_hits_and_in_slow_motion(float impact, float timeScale, float alpha)
    {
        Level(1);
        var colours = new BoneColorController { currentColor = new Color(0.2f, 0.4f, 0.6f, 1f) };
        // Level has already run two frames, so the part's own boneColor is set along with the
        // static source.
        DamageDetectController.BoneColorSource = () => colours;
        var head = Damage(_a, "Head");
        head.boneColor = colours;
        Time.TimeScale = timeScale;
        head.OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(Tags.Car, Vector3.Zero), impact, 0));
        // The time scale is static and goes back to 1 right after the hit. No frame runs before
        // the colour is read, so the fade cannot have changed the alpha yet.
        Time.TimeScale = 1f;

        var bone = head.sprBone!;
        Assert.Same(Part(_a, "Head").Transform.Find(SceneNames.Bone)!.GameObject.GetComponent<SpriteRenderer>(), bone);
        Assert.Equal(0.2f, bone.Color.r);
        Assert.Equal(0.4f, bone.Color.g);
        Assert.Equal(0.6f, bone.Color.b);
        Assert.Equal(alpha, bone.Color.a, 3);
    }

    [Fact]
    public void The_red_flash_fades_18_seconds_after_the_first_of_two_hits()
    {
        var world = Level(1);
        var car = FigureWorld.Hitter(Tags.Car, Vector3.Zero);
        var torso = Damage(_a, "Torso");
        var sprite = Sprite(_a, "Torso");
        // The part keeps its normal colour in oldColor, and the fade must end on that grey.
        Assert.Equal(Grey, torso.oldColor);

        double first = Time.CurrentTimeDouble;
        torso.OnContactBegin(FigureWorld.Contact(car, 30, 0));
        Assert.Equal(DamageDetectController.VehicleHitColor, sprite.Color);
        // The second hit comes 1.0 second into the flash and must not prolong it: the tint ends
        // 1.8 seconds after the first hit, not 2.8.
        world.Until(() => Time.CurrentTimeDouble - first >= 1.0);
        torso.OnContactBegin(FigureWorld.Contact(car, 30, 0));
        Assert.Equal(DamageDetectController.VehicleHitColor, sprite.Color);

        Assert.True(world.Until(() => sprite.Color == Grey));
        // Within a physics step (0.025 s in a level) and a frame of 1.8 s.
        Assert.InRange(Time.CurrentTimeDouble - first, 1.8 - 0.045, 1.8 + 0.045);
        // The bone ends up white and fully transparent, so the skeleton is hidden again, and
        // corutinePlayed is back to false.
        Assert.Equal(new Color(1, 1, 1, 0), torso.sprBone!.Color);
        Assert.False(torso.corutinePlayed);
    }

    [Fact]
    public void A_part_without_a_bone_child_still_scores_and_reddens()
    {
        _world = new FigureWorld(4, _ =>
        {
            _a = FigureFactory.Create(null, Vector3.Zero);
            // The bone is destroyed during the scene build, so the part finds none when it starts
            // and sprBone stays null. Scoring and tint must not depend on it.
            GameObject.DestroyImmediate(Part(_a, "Torso").Transform.Find(SceneNames.Bone)!.GameObject);
        });
        _world.Frames(2);
        var torso = Damage(_a, "Torso");
        Assert.Null(torso.sprBone);
        torso.OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(Tags.Car, Vector3.Zero), 30, 0));
        Assert.Equal(30, Exp(4));
        Assert.Equal(DamageDetectController.VehicleHitColor, Sprite(_a, "Torso").Color);
    }

    /// <summary>
    /// The position of the word matters: "Pizdos Xymus" tears and "Xymus Pizdos" does not, so a
    /// plain search for Xymus in the name would be wrong.
    /// </summary>
    [Theory]
    [InlineData("Xymus", true)]
    [InlineData("Xymus (2)", true)]
    [InlineData("Pizdos Xymus", true)]
    [InlineData("Xymus Pizdos", false)]
    [InlineData("Stickman", false)]
    public void Which_figures_tear_their_limbs_off(string name, bool tears) =>
        Assert.Equal(tears, DamageDetectController.TearsOff(name));

    [Fact]
    public void A_xymus_figure_gets_random_joint_strengths_from_30000_to_80000()
    {
        _world = new FigureWorld(2, _ =>
        {
            _a = FigureFactory.Create(null, Vector3.Zero, xymus: true);
            _b = FigureFactory.Create(null, new Vector3(5, 0, 0));
        });
        _world.Frames(2);
        Assert.Contains("Xymus", _a.Name);
        var torn = _a.GetComponentsInChildren<HingeJoint>();
        // A figure has 11 hinges. At least two different strengths must occur, so one value drawn
        // for the whole figure would fail, and the ordinary figure keeps the factory's strength.
        Assert.Equal(11, torn.Length);
        Assert.All(torn, j => Assert.InRange(j.BreakForce, 30000f, 80000f));
        Assert.True(torn.Select(j => j.BreakForce).Distinct().Count() > 1);
        Assert.All(_b.GetComponentsInChildren<HingeJoint>(), j => Assert.Equal(FigureFactory.JointBreakForce, j.BreakForce));
    }

    [Fact]
    public void A_frozen_figure_breaks_at_any_contact_and_borrows_the_first_free_ice_effect()
    {
        Level(1);
        var fridgeObject = new GameObject("Fridge");
        var fridge = fridgeObject.AddComponent<FridgeController>();
        var used = new GameObject("Ice effect 1").AddComponent<IceBreakController>();
        used.use = true;
        var free = new GameObject("Ice effect 2").AddComponent<IceBreakController>();
        // The effect in use is put first, so the search has to pass over it to reach the free one.
        IceBreakController.breaks.Add(used);
        IceBreakController.breaks.Add(free);
        // Being listed in the fridge is not enough: the second figure is on the list but not iced
        // yet, so its limbs must hold.
        fridge.stickmansIced.Add(new FridgeController.StickForFreeze(_b.Transform, iced: false));
        fridge.stickmansIced.Add(new FridgeController.StickForFreeze(_a.Transform, iced: true));
        DamageDetectController.fridge = fridge;
        DamageDetectController.beFridge = true;

        var thigh = Part(_a, "Thigh L");
        var body = thigh.GetComponent<RigidBody>()!;
        // Gravity and drag get values unlike the normal ones, so the return to 1 and 0 when the
        // limb breaks can be seen.
        body.GravityScale = 0f;
        body.LinearDrag = 5f;
        // This contact has neither a scoring tag nor the speed for a hit, yet it breaks an iced
        // limb. The frame that follows lets the removal of the hinge take effect.
        thigh.GetComponent<DamageDetectController>()!.OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(GameObject.Untagged, Vector3.Zero), 0.5f, 0));
        // Borrowed at once; an effect without a sound is free again after the frame.
        Assert.True(free.use);
        Assert.True(used.use);
        _world!.Frames(1);

        Assert.Null(thigh.GetComponent<HingeJoint>());
        Assert.Equal(1f, body.GravityScale);
        Assert.Equal(0f, body.LinearDrag);

        // The trunk has no hinge: untouched. A figure still freezing: untouched.
        Damage(_a, "Torso").OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(GameObject.Untagged, Vector3.Zero), 0.5f, 0));
        Damage(_b, "Thigh L").OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(GameObject.Untagged, Vector3.Zero), 0.5f, 0));
        _world.Frames(1);
        Assert.NotNull(Part(_b, "Thigh L").GetComponent<HingeJoint>());
        // Breaking ice earns nothing: the total stays 0 after all three contacts.
        Assert.Equal(0, Exp(1));
    }

    [Fact]
    public void Hits_on_the_vehicle_play_the_hit_sound_and_lower_it_in_slow_motion()
    {
        var world = Level(1);
        var torso = Damage(_a, "Torso");
        Assert.True(torso.isAudioSource);
        torso.OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(Tags.Car, Vector3.Zero), 30, 0));
        Assert.True(torso.source!.IsPlaying);

        Time.TimeScale = 0.5f;
        // The pitch follows the time scale from frame to frame, not just at the moment of the hit:
        // it drops to 0.15 at half speed and returns to 1 with no new contact.
        world.Frames(2);
        Assert.Equal(0.15f, torso.source.Pitch);
        Time.TimeScale = 1f;
        world.Frames(2);
        Assert.Equal(1f, torso.source.Pitch);
    }
}
