/*
 * Checks the TNT stock and its button, the crates that explode on contact, and the blast itself.
 * Stock tests save a count through GameController, act on it, then read back the stored texts or
 * the HUD made by HudWithTntButton. Crate tests either pass a Toucher's collider straight to
 * OnTriggerEnter or let a moving box hit the crate. The blast test instantiates the explosion
 * directly and follows it through real and slowed time.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.hazards;

public sealed class TntTests : IDisposable
{
    /// <summary>
    /// Runs after each case, so that one test's objects and time scale are not left to the next.
    /// </summary>
    public void Dispose() => Runtime.Reset();

    /// <summary>A HUD root with the TNT button (child 1 the counter), the tooltip second-to-last and a last child.</summary>
    static UseTNTDestroyer HudWithTntButton()
    {
        var ui = new GameObject(SceneNames.UI);
        var button = new GameObject(SceneNames.BtnTnt, ui.Transform);
        new GameObject("Glow", button.Transform).AddComponent<Image>();
        new GameObject("Count", button.Transform).AddComponent<Text>();
        var tooltip = new GameObject("Tooltip", ui.Transform);
        new GameObject(SceneNames.TxtTooltipTnt, tooltip.Transform).AddComponent<Text>();
        // Starts hidden, so finding it active later proves that a press showed it.
        tooltip.SetActive(false);
        new GameObject("Toast", ui.Transform);
        // Added last, when the button, counter and tooltip it works with already exist.
        return ui.AddComponent<UseTNTDestroyer>();
    }

    /// <summary>
    /// Stock is stored as two texts, tens and units: 7 + 5 = 12 becomes "1" and "2". A stock of 3
    /// is stored as "0" and "3" but shown without the leading zero.
    /// </summary>
    [Theory]
    [InlineData(7, 5, "1", "2", "12")]
    [InlineData(0, 3, "0", "3", "3")]
    [InlineData(9, 1, "1", "0", "10")]
    public void Adding_charges_stores_the_two_texts_and_shows_the_new_stock(int stock, int add, string first, string second, string shown)
    {
        var w = new TestWorld(_ => HudWithTntButton());
        GameController.SaveCountTNT(stock);
        TNTController.IncreaseTNT(add);
        Assert.Equal(first, StoredSettings.GetString(GameController.KeyFirstTnt));
        Assert.Equal(second, StoredSettings.GetString(GameController.KeySecondTnt));
        Assert.Equal(shown, GameObject.Find(SceneNames.BtnTnt)!.Transform.GetChild(1).GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Using_a_charge_counts_down_and_an_empty_stock_stays_empty()
    {
        new TestWorld();
        // Going from 10 to 9 changes both stored digits, so the borrow from the tens is covered.
        GameController.SaveCountTNT(10);
        TNTController.DecreaseTNT();
        Assert.Equal(9, GameController.GetCountTNT());
        GameController.SaveCountTNT(0);
        // Using a charge at zero must leave zero, not a negative count.
        TNTController.DecreaseTNT();
        Assert.Equal(0, GameController.GetCountTNT());
        Assert.Equal("0", StoredSettings.GetString(GameController.KeySecondTnt));
    }

    [Fact]
    public void The_button_with_no_stock_shows_the_tooltip_and_never_arms()
    {
        UseTNTDestroyer tnt = null!;
        new TestWorld(_ => tnt = HudWithTntButton());
        GameController.SaveCountTNT(0);
        tnt.OnPress();
        Assert.False(HUDController.tntSelected);
        Assert.True(HUDController.TntTooltip()!.ActiveSelf);
        Assert.Equal(UseTNTDestroyer.NoMoreTnt, LevelWorld.TextOf(SceneNames.TxtTooltipTnt));

        GameController.SaveCountTNT(2);
        // With charges in stock the button is a toggle: one press arms, the next disarms.
        tnt.OnPress();
        Assert.True(HUDController.tntSelected);
        tnt.OnPress();
        Assert.False(HUDController.tntSelected);
    }

    [Fact]
    public void The_glow_shows_only_while_armed_and_pulses_towards_the_bright_colour()
    {
        UseTNTDestroyer tnt = null!;
        var w = new TestWorld(_ => tnt = HudWithTntButton());
        var glow = GameObject.Find("Glow")!;
        var img = glow.GetComponent<Image>()!;
        // Starts the image at color1, so that any rise in alpha after 60 frames comes from the
        // pulse.
        img.Color = tnt.color1;
        tnt.presed = true;
        tnt.ControlDisplay(glow);
        Assert.True(img.Enabled);
        w.Frames(60);
        Assert.True(img.Color.a > tnt.color1.a);

        tnt.presed = false;
        // Passing null must still switch off the glow given earlier; the argument is not needed to
        // hide it.
        tnt.ControlDisplay(null);
        Assert.False(img.Enabled);
    }

    /// <summary>
    /// Has a tag and a collider but no rigid body, since the tests make the contact call
    /// themselves.
    /// </summary>
    static GameObject Toucher(string tag)
    {
        var go = new GameObject("Toucher") { Tag = tag };
        go.AddComponent(new BoxCollider { Size = Vector2.One });
        return go;
    }

    [Fact]
    public void A_crate_touched_twice_by_the_vehicle_explodes_once_and_is_gone()
    {
        TNTSingleShot crate = null!;
        GameObject car = null!, wheel = null!;
        var w = new TestWorld(_ =>
        {
            // Created before the crate, which puts its hidden explosion clone under this
            // container.
            new GameObject(SceneNames.ContainerTntStandalone);
            crate = TntProps.PlaceCrate(0f, 0f).GetComponent<TNTSingleShot>()!;
            car = Toucher(Tags.Car);
            wheel = Toucher(Tags.Bober);
        });
        Assert.False(crate.tntClone!.ActiveSelf);
        Assert.Equal(SceneNames.ContainerTntStandalone, crate.tntClone.Transform.Parent!.GameObject.Name);
        // None is found before the touch, so the single one found at the end comes from the
        // explosion.
        Assert.Empty(GameObject.FindObjectsOfType<TNTController>());

        crate.OnTriggerEnter(car.GetComponent<Collider>()!);
        // No frame runs between the two touches, so the second arrives while the crate still
        // exists. It must not start a second explosion.
        crate.OnTriggerEnter(wheel.GetComponent<Collider>()!);
        w.Seconds(0.3);

        Assert.True(crate.GameObject.IsDestroyed);
        Assert.Single(GameObject.FindObjectsOfType<TNTController>());
    }

    [Theory]
    [InlineData(Tags.Meat)]
    [InlineData(Tags.Bullet)]
    public void A_crate_touched_by_a_figure_or_a_projectile_stays(string tag)
    {
        TNTSingleShot crate = null!;
        GameObject other = null!;
        var w = new TestWorld(_ =>
        {
            crate = TntProps.PlaceCrate(0f, 0f).GetComponent<TNTSingleShot>()!;
            other = Toucher(tag);
        });
        crate.OnTriggerEnter(other.GetComponent<Collider>()!);
        w.Seconds(0.5);
        Assert.False(crate.GameObject.IsDestroyed);
        // The clone staying inactive shows that no explosion was started, besides the crate
        // surviving.
        Assert.False(crate.tntClone!.ActiveSelf);
    }

    [Fact]
    public void A_vehicle_driving_into_a_crate_sets_it_off()
    {
        TNTSingleShot crate = null!;
        var w = PhysicsScenes.World(_ =>
        {
            PhysicsScenes.Ground();
            crate = TntProps.PlaceCrate(0f, 0f).GetComponent<TNTSingleShot>()!;
            var car = PhysicsScenes.Box("car", new Vector2(-4f, 0.6f), new Vector2(1.5f, 1f));
            car.Tag = Tags.Car;
            // At 12 units a second the box covers the 4 units to the crate in about a third of a
            // second, well inside the 1.5 s allowed.
            car.GetComponent<RigidBody>()!.Velocity = new Vector2(12f, 0f);
        });
        w.Seconds(1.5);
        Assert.True(crate.GameObject.IsDestroyed);
        Assert.Single(GameObject.FindObjectsOfType<TNTController>());
    }

    [Fact]
    public void In_slow_motion_at_a_quarter_the_blast_pushes_for_one_point_four_real_seconds_at_low_pitch()
    {
        GameObject ball = null!;
        var w = PhysicsScenes.World(_ => ball = PhysicsScenes.Ball("part", new Vector2(2f, 0f), 0.3f));
        // Without gravity the ball stays level with the blast, so its speed along X comes from the
        // push.
        ball.GetComponent<RigidBody>()!.GravityScale = 0f;
        Time.TimeScale = 0.25f;
        var blast = GameObject.Instantiate(TntProps.Explosion, Vector3.Zero, 0f);
        var source = blast.GetComponent<AudioSource>()!;

        // Seconds counts real time, so 1.3 s at a quarter speed is 0.325 s of game time. The force
        // field is still there now and gone at 1.45 s, or about 0.36 s of game time.
        w.Seconds(1.3);
        Assert.NotNull(blast.GetComponent<RadialForceField>());
        Assert.Equal(0.5f, source.Pitch);
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.X > 1f);
        w.Seconds(0.15);
        Assert.Null(blast.GetComponent<RadialForceField>());

        Time.TimeScale = 1f;
        w.Seconds(0.1);
        // The pitch follows the time scale while the sound's object lives, going from 0.5 back to
        // 1 without a new blast.
        Assert.Equal(1f, source.Pitch);
        w.Seconds(4.8); // 5.26 s of game time since the blast
        Assert.False(blast.IsDestroyed);
        // The object outlives its force field by far: it goes between 5.26 and 5.41 s of game
        // time.
        w.Seconds(0.15);
        Assert.True(blast.IsDestroyed);
    }
}
