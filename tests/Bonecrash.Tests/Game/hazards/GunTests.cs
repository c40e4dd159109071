/*
 * Checks that guns launch projectiles with the right impulse, size and lifetime, and that the fire
 * buttons appear only when there is something to fire. Tests build guns through Gun, which falls
 * back on ShotTemplate for the projectile, inside a TestWorld whose frames or seconds they then
 * advance by hand. Volley count and time scale are static, so a test sets or reads them without
 * holding an instance.
 */
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.hazards;

public sealed class GunTests : IDisposable
{
    const float ShotMass = 4f;

    /// <summary>
    /// xUnit makes a new instance for each case and calls this afterwards, so the runtime is reset
    /// between tests that spawn objects and change the static Time.TimeScale.
    /// </summary>
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Builds the projectile that guns copy. The mass is set here because the impulse test divides
    /// by the same ShotMass to predict the speed.
    /// </summary>
    static GameObject ShotTemplate()
    {
        var t = GameObject.CreateTemplate("Shot");
        t.Tag = Tags.Bullet;
        t.AddComponent<RigidBody>().Mass = ShotMass;
        t.AddComponent(new CircleCollider { Radius = 0.1f });
        t.AddComponent<BulletController>();
        return t;
    }

    static GunController Gun(Transform? parent, Vector3 at, float rotation = 0f, float scale = 1f, bool cannon = false, GameObject? core = null)
    {
        var go = new GameObject("Gun", parent);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var gun = go.AddComponent<GunController>();
        gun.core = core ?? ShotTemplate();
        gun.isCannon = cannon;
        return gun;
    }

    [Fact]
    public void One_volley_from_two_guns_makes_two_projectiles_which_count_the_volleys_down_by_two()
    {
        var w = new TestWorld(_ =>
        {
            var car = new GameObject("Car");
            Gun(car.Transform, new Vector3(0, 5, 0));
            Gun(car.Transform, new Vector3(0, 8, 0));
        });
        new HUDController().Fire();
        // The counter goes up once per volley, not once per gun: two guns fire and it reads 1.
        Assert.Equal(1, HUDController.fireAmount);
        w.Frames();
        Assert.Equal(2, GameObject.FindObjectsOfType<BulletController>().Length);
        Assert.All(GameObject.FindGameObjectsWithTag(Tags.Bullet), b => Assert.Null(b.Transform.Parent));

        // The projectiles outlive this wait and are gone 0.2 s later, which brackets their
        // lifetime. Each of the two takes one off the counter as it ends, so 1 - 2 leaves -1.
        w.Seconds(0.6);
        Assert.Equal(2, GameObject.FindObjectsOfType<BulletController>().Length);
        w.Seconds(0.2);
        Assert.Empty(GameObject.FindObjectsOfType<BulletController>());
        Assert.Equal(-1, HUDController.fireAmount);
    }

    /// <summary>
    /// The impulse is 1000 divided by the time scale, so at 0.25 it is 4000. With a mass of 4 that
    /// gives a speed of 1000.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000f)]
    [InlineData(0.5f, 2000f)]
    [InlineData(0.25f, 4000f)]
    public void The_shot_impulse_grows_as_time_slows(float timeScale, float impulse)
    {
        GunController gun = null!;
        // Rotated by 90 degrees, the barrel points along +Y, so the X part of the impulse must be
        // zero.
        new TestWorld(_ => gun = Gun(null, new Vector3(0, 5, 0), rotation: 90f));
        Time.TimeScale = timeScale;
        gun.Fire();
        Assert.Equal(0f, gun.LastImpulse.X, 2);
        Assert.Equal(impulse, gun.LastImpulse.Y, 1);
        var shot = GameObject.FindObjectOfType<BulletController>()!;
        Assert.Equal(impulse / ShotMass, shot.GetComponent<RigidBody>()!.Velocity.Y, 1);
    }

    [Fact]
    public void A_gun_scaled_two_fires_projectiles_twice_the_size_six_units_out_along_the_barrel()
    {
        GunController gun = null!;
        var core = ShotTemplate();
        core.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var w = new TestWorld(_ => gun = Gun(null, new Vector3(2, 5, 0), scale: 2f, core: core));
        gun.Fire();
        var shot = GameObject.FindObjectOfType<BulletController>()!.Transform;
        Assert.Same(gun.Transform, shot.Parent);
        // The template's 1.5 times the gun's 2 gives a world size of 3 while the shot is still a
        // child of the gun.
        Assert.Equal(3f, shot.LossyScale.X, 3);
        Assert.Equal(3f, shot.LossyScale.Y, 3);
        Assert.True(Vector3.Distance(new Vector3(8, 5, 1), shot.Position) < 1e-3f);
        // Running frames detaches the shot. Its local scale must then hold the full 3, or it would
        // visibly shrink on leaving the gun.
        w.Frames();
        Assert.Null(shot.Parent);
        Assert.Equal(3f, shot.LocalScale.X, 3);
    }

    [Fact]
    public void Firing_while_paused_sends_nothing_flying()
    {
        GunController gun = null!;
        new TestWorld(_ => gun = Gun(null, new Vector3(0, 5, 0)));
        Time.TimeScale = 0f;
        gun.Fire();
        // Dividing by a time scale of 0 would give an infinite impulse. The projectile is still
        // created, but with no impulse and no velocity.
        Assert.Equal(Vector2.Zero, gun.LastImpulse);
        Assert.Equal(Vector2.Zero, GameObject.FindObjectOfType<BulletController>()!.GetComponent<RigidBody>()!.Velocity);
    }

    public enum Mount { None, Null, CannonOnBody, CannonOnChild, RocketOnly }

    /// <summary>
    /// A bare or null vehicle hides the button and a cannon shows it. A gun that is not a cannon
    /// leaves it as it was, which takes two rows with opposite starting states to prove.
    /// </summary>
    [Theory]
    [InlineData(Mount.None, true, false)]
    [InlineData(Mount.Null, true, false)]
    [InlineData(Mount.CannonOnBody, false, true)]
    [InlineData(Mount.CannonOnChild, false, true)]
    [InlineData(Mount.RocketOnly, true, true)]
    [InlineData(Mount.RocketOnly, false, false)]
    public void The_fire_button_for_a_spawned_vehicle(Mount mount, bool shownBefore, bool shownAfter)
    {
        GameObject button = null!, car = null!;
        new TestWorld(_ =>
        {
            button = new GameObject("btn_Fire");
            button.AddComponent<CheckFireOn>();
            car = new GameObject("Car");
            new GameObject("Wheel", car.Transform);
        });
        // Puts the gun on the car object itself, because Gun creates a new child object instead.
        if (mount == Mount.CannonOnBody) car.AddComponent<GunController>().isCannon = true;
        if (mount == Mount.CannonOnChild) Gun(car.Transform, Vector3.Zero, cannon: true);
        if (mount == Mount.RocketOnly) Gun(car.Transform, Vector3.Zero);
        button.SetActive(shownBefore);

        CheckFireOn.Check(mount == Mount.Null ? null : car);

        Assert.Equal(shownAfter, button.ActiveSelf);
    }

    [Fact]
    public void Fire_buttons_show_on_registration_only_when_the_scene_has_a_gun()
    {
        GameObject fire = null!, rocket = null!;
        new TestWorld(_ =>
        {
            fire = new GameObject("btn_Fire");
            fire.AddComponent<CheckFireOn>();
            rocket = new GameObject("btn_Rocket");
            rocket.AddComponent<CheckRocketFire>();
        });
        Assert.False(fire.ActiveSelf);
        Assert.False(rocket.ActiveSelf);

        // This gun is not a cannon, yet the check without a vehicle shows both buttons.
        Gun(null, Vector3.Zero);
        CheckFireOn.Check();
        CheckRocketFire.Check();
        Assert.True(fire.ActiveSelf);
        Assert.True(rocket.ActiveSelf);
    }
}
