/*
 * Covers the blood effects: a pool of ObjectPoolManager.amountBlood objects that hits switch on,
 * that follow a body part and that return after two seconds or when off screen. Level builds one
 * figure and the pool, then runs two frames. Hit feeds a made-up contact to a part's
 * DamageDetectController, which asks the pool for a free effect. The last tests turn to the stored
 * on and off switch with its button, and to a loose drop that destroys itself.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.ragdoll;

public sealed class BloodTests : IDisposable
{
    FigureWorld? _world;
    GameObject _figure = null!;

    FigureWorld Level(int amount, bool bloodOn = true)
    {
        // The callback builds the scene while the FigureWorld is being created, so _figure is set
        // by the time the constructor returns.
        _world = new FigureWorld(1, _ =>
        {
            _figure = FigureFactory.Create(null, new Vector3(3, 0, 0));
            FigureFactory.CreateBloodPool();
        });
        BloodOn.enable = bloodOn;
        ObjectPoolManager.amountBlood = amount; // the pool is built before the first frame
        _world.Frames(2);
        return _world;
    }

    /// <summary>
    /// The effects belong to the persistent scene, which a scene change does not clear, so they are
    /// destroyed one by one before the world goes.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in BloodController.bloods) GameObject.DestroyImmediate(b);
        _world?.Dispose();
    }

    DamageDetectController Damage(string part) => _figure.Transform.Find(part)!.GameObject.GetComponent<DamageDetectController>()!;
    /// <summary>
    /// The contact is handed straight to the handler without any physics. Its speed of 30 is well
    /// above the 10 that a hit needs to count.
    /// </summary>
    void Hit(string part) => Damage(part).OnContactBegin(FigureWorld.Contact(FigureWorld.Hitter(Tags.Car, Vector3.Zero), 30, 0));
    static int Showing() => BloodController.bloods.Count(b => b.ActiveInHierarchy);

    [Fact]
    public void The_pool_is_built_inactive_before_play_and_survives_a_scene_change()
    {
        Level(5);
        Assert.Equal(5, BloodController.bloods.Length);
        Assert.Same(ObjectPoolManager.current!.bloods[0], BloodController.bloods[0]);
        Assert.All(BloodController.bloods, b => Assert.False(b.ActiveSelf));
        Assert.All(BloodController.bloods, b => Assert.Same(Scene.Persistent, b.Scene));
    }

    [Fact]
    public void Amount_0_gives_no_blood()
    {
        Level(0);
        // With an empty pool SpawnBlood reports false instead of failing.
        Assert.Empty(BloodController.bloods);
        Assert.False(Damage("Torso").SpawnBlood());
    }

    [Fact]
    public void Amount_3_shows_three_of_four_hits_and_reuses_index_0_once_it_expired()
    {
        var world = Level(3);
        Hit("Torso"); Hit("Head"); Hit("Pelvis");
        Assert.Equal(3, Showing());
        Assert.False(Damage("Shin L").SpawnBlood()); // the fourth finds none free
        // Effects are taken from the lowest free index, so the first hit, on the torso, holds
        // index 0.
        Assert.Same(_figure.Transform.Find("Torso"), BloodController.bloods[0].GetComponent<BloodController>()!.pos);

        double start = Time.CurrentTimeDouble;
        Assert.True(world.Until(() => Showing() == 0));
        // An effect lasts 2 seconds of game time, and the 0.03 allows for the end falling on a
        // frame.
        Assert.InRange(Time.CurrentTimeDouble - start, 2.0 - 0.03, 2.0 + 0.03);

        // All three are free again, and the new hit takes index 0 once more. Its pos must now be
        // the shin, not the torso it followed before.
        Hit("Shin R");
        Assert.True(BloodController.bloods[0].ActiveSelf);
        Assert.Equal(1, Showing());
        Assert.Same(_figure.Transform.Find("Shin R"), BloodController.bloods[0].GetComponent<BloodController>()!.pos);
    }

    [Fact]
    public void An_effect_follows_just_behind_its_part_and_returns_as_soon_as_it_is_off_screen()
    {
        var world = Level(2);
        Hit("Head");
        var effect = BloodController.bloods[0];
        var head = _figure.Transform.Find("Head")!;
        world.Frames(1);
        // The effect copies the part's position each frame with 0.1 added to z, so the offset
        // holds wherever the head has moved.
        Assert.Equal(head.Position + new Vector3(0, 0, 0.1f), effect.Transform.Position);

        effect.GetComponent<BloodController>()!.OnBecameInvisible();
        Assert.False(effect.ActiveSelf);
        Assert.True(Damage("Torso").SpawnBlood());
        Assert.True(effect.ActiveSelf); // index 0 is free again at once
    }

    [Fact]
    public void With_the_switch_off_hits_show_no_blood_but_still_score()
    {
        Level(3, bloodOn: false);
        Hit("Torso");
        Assert.Equal(0, Showing());
        // A vehicle hit on level 1 is worth 10, and the switch must not affect that.
        Assert.Equal(10, LevelsController.currentExperience[1]);
    }

    [Fact]
    public void Rebuilding_the_pool_replaces_every_effect_even_one_showing()
    {
        var world = Level(2);
        Hit("Torso");
        // The old array is kept for the comparison because GenerateBlood puts a new one in
        // BloodController.bloods.
        var old = BloodController.bloods;
        ObjectPoolManager.amountBlood = 4;
        ObjectPoolManager.current!.GenerateBlood();
        world.Frames(1);
        Assert.All(old, b => Assert.True(b.IsDestroyed));
        Assert.Equal(4, BloodController.bloods.Length);
        Assert.Equal(0, Showing());
    }

    /// <summary>
    /// Null stands for nothing stored. Unreadable text means off here, whereas the slow motion
    /// setting falls back to on.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("FALSE", false)]
    [InlineData("yes", false)]
    public void The_stored_switch_reads_any_letter_case_and_is_off_otherwise(string? stored, bool on)
    {
        // No load call follows the change of store, so enable has to take its value from the store
        // when it is read.
        StoredSettings.Store = new MemorySettingsStore();
        if (stored != null) StoredSettings.SetString(BloodOn.Key, stored);
        Assert.Equal(on, BloodOn.enable);
    }

    [Fact]
    public void The_toggle_writes_and_flushes_the_switch_and_shows_its_picture()
    {
        _world = new FigureWorld(1, _ => { });
        var store = _world.Store;
        var on = Sprite.Create(Texture2D.Solid(2, 2, Color.Red));
        var off = Sprite.Create(Texture2D.Solid(2, 2, Color.Grey));
        var button = new GameObject(SceneNames.BtnEnableBlood);
        var image = button.AddComponent<Image>();
        var toggle = button.AddComponent(new BloodOn { clrEnable = on, clrDisable = off });
        _world.Frames(1);
        // Nothing is stored yet, so the switch counts as off and the button shows that picture.
        Assert.Same(off, image.Sprite);
        int flushes = store.FlushCount; // the game's start flushed already

        toggle.OnClick();
        Assert.Equal("True", store.Values[BloodOn.Key].Raw);
        // One click causes exactly one flush, measured against the count taken just before.
        Assert.Equal(flushes + 1, store.FlushCount);
        Assert.Same(on, image.Sprite);

        toggle.OnClick();
        Assert.Equal("False", store.Values[BloodOn.Key].Raw);
        Assert.Same(off, image.Sprite);
    }

    [Fact]
    public void A_loose_blood_object_goes_two_seconds_after_it_appeared()
    {
        var world = new FigureWorld(1, _ => { });
        _world = world;
        var drop = new GameObject("drop");
        drop.AddComponent<bloodDestroy>();
        double start = Time.CurrentTimeDouble;
        Assert.True(world.Until(() => drop.IsDestroyed));
        Assert.InRange(Time.CurrentTimeDouble - start, 2.0 - 0.03, 2.0 + 0.03);
    }
}
