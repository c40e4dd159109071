/*
 * Plays a level or the menu through simulated keys, taps and focus changes, then reads the outcome
 * from panels, time scale, vehicle motion and stored settings. Tests build their world through
 * Level or directly into _world, which Press and Dispose share, so a world must exist before Press
 * is called. The round-trip tests play a restart by calling ProcessState.ResetAll and then handing
 * the same store back to StoredSettings. The window-size cases need no world at all.
 */
using System.Numerics;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Desktop;

/// <summary>Keys, focus, bindings and the window size: what the desktop adds to the on-screen buttons.</summary>
public sealed class DesktopControlsTests : IDisposable
{
    /// <summary>
    /// Stays null in the window-size cases, which is why Dispose has to allow for null.
    /// </summary>
    LevelWorld? _world;
    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Preferences passed in reach the store while the world is built, and the tooltip flag is
    /// added before Enter, so the level starts with both in place.
    /// </summary>
    LevelWorld Level(Action<MemorySettingsStore>? stored = null)
    {
        _world = new LevelWorld(stored);
        // The one-time TNT tooltip was seen long ago.
        _world.Store.Set("tooltipTNT", StoredKind.Text, "showed");
        return _world.Enter();
    }

    /// <summary>
    /// Frames run with the key down and again with it up, so the game sees a whole press and a
    /// second Press of the same key counts as a new one.
    /// </summary>
    void Press(Key key)
    {
        _world!.Input.SetKey(key, true);
        _world.Frames();
        _world.Input.SetKey(key, false);
        _world.Frames();
    }

    /// <summary>
    /// Find passes over objects that are inactive in the hierarchy, so null means hidden or
    /// missing; a false result does not tell the two apart.
    /// </summary>
    static bool Active(string name) => GameObject.Find(name) != null;

    [Fact]
    public void Escape_pauses_and_resumes_R_restarts_and_focus_loss_pauses()
    {
        var w = Level();
        // The ride first gains some distance, otherwise the restart below would have nothing to
        // undo.
        w.Input.SetKey(Key.Right, true);
        w.Seconds(1.5);
        w.Input.SetKey(Key.Right, false);

        Press(Key.Escape);
        Assert.True(Active("p_Pause"));
        Assert.Equal(0f, Time.TimeScale);
        Press(Key.Escape);
        Assert.False(Active("p_Pause"));
        Assert.True(Time.TimeScale > 0f);

        var before = GameObject.Find(SceneNames.NewBoat)!.Transform.Position.X;
        Assert.True(before > 2f, $"the vehicle should have driven off, x = {before}");
        Press(Key.R);
        w.Frames(3);
        // The vehicle is looked up again by name, so the check does not rely on the earlier object
        // living through the restart.
        var after = GameObject.Find(SceneNames.NewBoat)!.Transform.Position.X;
        // The vehicle must be more than 1 unit further back; one that had merely stopped would
        // fail.
        Assert.True(after < before - 1f, $"R restarts the level: x {before} -> {after}");

        w.Seconds(0.5);
        w.Input.WindowFocused = false;
        w.Frames();
        Assert.True(Active("p_Pause"), "losing the focus pauses the ride");
        w.Input.WindowFocused = true;
        w.Frames();
        Assert.True(Active("p_Pause"), "getting the focus back leaves the pause to the player");
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_only_and_enter_confirms_a_dialog()
    {
        // The coins are stored before the level starts, so that the purchase confirmed further
        // down can be paid for.
        var w = Level(s => s.Set(GameController.KeyCoins, StoredKind.Int, "100000"));
        w.Tap(SceneNames.BtnSelecTS);
        Assert.True(Active("p_Autos"));
        w.Tap(Bonecrash.Content.LevelHud.CellPrefix + "1");
        Assert.True(Active("p_BuyDialog"));
        // Two panels are open here, the dialog over the picker, and one press may close just the
        // upper one.
        Press(Key.Escape);
        Assert.False(Active("p_BuyDialog"));
        Assert.True(Active("p_Autos"), "Esc closed the dialog, not the picker under it");

        w.Tap(Bonecrash.Content.LevelHud.CellPrefix + "1");
        Press(Key.Enter);
        Assert.True(LevelsController.isOpenAuto[1], "Enter confirmed the purchase");
        Press(Key.Escape);
        Assert.False(Active("p_Autos"));
    }

    [Fact]
    public void Bindings_round_trip_and_a_corrupt_one_falls_back_with_a_log_line()
    {
        _world = new LevelWorld(s =>
        {
            // No part of this text names a key, not even the bare number, so the whole binding
            // falls back to its default. The brake text below has two good names around a bad one,
            // so only the bad one is dropped.
            s.Set(GameBindings.StoredKey(GameAction.Gas), StoredKind.Text, "Nonsense;42;");
            s.Set(GameBindings.StoredKey(GameAction.Brake), StoredKind.Text, "S;Bogus;PadLeftTrigger;");
        });
        // The warning is written when the binding is read, so the log is cleared after the world
        // is built and before the first For.
        Log.ClearTail();
        Assert.Equal(GameBindings.Default(GameAction.Gas), GameBindings.For(GameAction.Gas));
        Assert.Contains(Log.Tail(), l => l.Contains("bindGas") && l.Contains("default"));
        Assert.Equal(new[] { Key.S, Key.PadLeftTrigger }, GameBindings.For(GameAction.Brake));

        // G is given twice and stored once, at its first place, which makes the text "G;PadX;".
        GameBindings.Set(GameAction.Fire, new[] { Key.G, Key.PadX, Key.G });
        Assert.Equal("G;PadX;", _world.Store.Values[GameBindings.StoredKey(GameAction.Fire)].Raw);
        // The reset drops what is held in memory, so For has to read the keys back from the stored
        // text. The store is attached after the reset and before that read.
        ProcessState.ResetAll();
        StoredSettings.Store = _world.Store;
        Assert.Equal(new[] { Key.G, Key.PadX }, GameBindings.For(GameAction.Fire));

        GameBindings.ResetAll();
        // Resetting removes the stored entry instead of writing the default into it.
        Assert.False(StoredSettings.HasKey(GameBindings.StoredKey(GameAction.Fire)));
        Assert.Equal(GameBindings.Default(GameAction.Fire), GameBindings.For(GameAction.Fire));
    }

    [Fact]
    public void Volumes_and_mute_round_trip_into_the_mixer_and_bad_values_keep_full_volume()
    {
        _world = new LevelWorld(s =>
        {
            s.Set(SoundSettings.KeyMusic, StoredKind.Float, "7.5");      // out of range
            s.Set(SoundSettings.KeyEngine, StoredKind.Text, "loud");     // wrong kind
        });
        SoundSettings.Apply();
        Assert.Equal(1f, AudioSystem.GetChannelVolume(AudioChannel.Music));
        Assert.Equal(1f, AudioSystem.GetChannelVolume(AudioChannel.Engine));

        SoundSettings.SetMaster(0.5f);
        SoundSettings.SetEngine(0.25f);
        SoundSettings.SetMuted(true);
        // The setters have changed both the mixer and the store; after the reset only the store
        // still holds the choices, so Apply is what must bring them back.
        ProcessState.ResetAll();
        StoredSettings.Store = _world.Store;
        Assert.Equal(1f, AudioSystem.MasterVolume); // a fresh start ...
        SoundSettings.Apply();                      // ... reads the stored choices
        Assert.Equal((0.5f, 0.25f, true), (AudioSystem.MasterVolume, AudioSystem.GetChannelVolume(AudioChannel.Engine), AudioSystem.Muted));
        Assert.Equal("50 %", SoundSettings.Percent(SoundSettings.Master));
    }

    /// <summary>
    /// The sign is the expected direction of turn: W leans forward, clockwise and negative, Down
    /// leans back and positive. Multiplying by it lets one check serve both keys.
    /// </summary>
    [Theory]
    [InlineData(Key.W, -1)]
    [InlineData(Key.Down, 1)]
    public void The_lean_keys_turn_the_vehicle_only_in_the_air(Key key, int sign)
    {
        var w = Level();
        var boat = GameObject.Find(SceneNames.NewBoat)!;
        var body = boat.GetComponent<RigidBody>()!;
        // Settled on its wheels, the key does nothing to the body's turn.
        w.Seconds(2);
        w.Input.SetKey(key, true);
        w.Frames(10);
        Assert.True(MathF.Abs(body.AngularVelocity) < 20f, $"leaning on the ground: {body.AngularVelocity}");
        w.Input.SetKey(key, false);

        // Up in the air, held level: the key turns it (forward is clockwise, nose down).
        boat.Transform.Position += new Vector3(0, 12f, 0);
        // Spin left over from the ground is cleared, so the turn measured below comes from the
        // key.
        body.AngularVelocity = 0f;
        w.Input.SetKey(key, true);
        w.Frames(20);
        Assert.True(body.AngularVelocity * sign > 50f, $"leaning in the air with {key}: {body.AngularVelocity}");
    }

    [Fact]
    public void A_binding_button_takes_the_next_key_and_keeps_the_gamepad_buttons()
    {
        var w = Level();
        var row = new GameObject("row").AddComponent<KeyBindingButton>();
        // The action is set before Listen, since the captured key is bound to whatever action the
        // row holds.
        row.action = GameAction.Fire;
        row.label = row.GameObject.AddComponent<Text>();
        row.Listen();
        Assert.True(KeyShortcut.Suspended, "no shortcut acts while a key is being bound");
        Press(Key.G);
        // The captured key takes the place of the keyboard part of the binding, while Pad A stays
        // behind it.
        Assert.Equal(new[] { Key.G, Key.PadA }, GameBindings.For(GameAction.Fire));
        Assert.False(KeyShortcut.Suspended);
        Assert.Equal("G, Pad A", row.label.Value);

        row.Listen();
        Press(Key.Escape); // cancels, binds nothing
        Assert.Equal(new[] { Key.G, Key.PadA }, GameBindings.For(GameAction.Fire));
        // Escape is also the pause key, so the press that ends the wait must not reach that
        // shortcut as well.
        Assert.False(Active("p_Pause"), "the Esc that cancels the wait does not pause the ride");
    }

    [Fact]
    public void The_dpad_moves_through_the_reachable_buttons_and_A_presses_the_highlighted_one()
    {
        // A player who accepted the privacy notice long ago: the menu itself is in front.
        _world = new LevelWorld(s => s.Set(Bonecrash.Game.privacypolicy.KeyPrivacy, StoredKind.Int, "1"));
        // Scene 0 is the menu, entered directly here because Level would go on into a level.
        Assert.True(_world.Session.Enter(0));
        _world.Frames(3);
        var nav = _world.Session.Runtime.GetSystem<PadNavigation>()!;
        Press(Key.PadDown);
        var first = nav.Current;
        Assert.NotNull(first);
        Press(Key.PadDown);
        Assert.NotNull(nav.Current);
        Assert.NotSame(first, nav.Current);
        Assert.Equal(SelectionState.Highlighted, nav.Current!.CurrentState);

        // Walk to the OPTION tile and press it: the settings open (and PLAY, the Enter/A shortcut, does not fire).
        for (int i = 0; i < 12 && nav.Current?.GameObject.Name != "btn_Options"; i++) Press(i < 6 ? Key.PadLeft : Key.PadDown);
        // The walk tries at most six steps left and then six down, stopping early on the tile, so
        // this check catches a walk that never got there.
        Assert.Equal("btn_Options", nav.Current?.GameObject.Name);
        Press(Key.PadA);
        Assert.True(Active(Bonecrash.Content.MenuScene.SettingsPanel), "A pressed the highlighted OPTION");
        Assert.False(Active(Bonecrash.Content.MenuScene.LevelsPanel), "A did not also press PLAY");
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // room enough: as asked
    [InlineData(1280, 720, 1366, 768, 1228, 690)]    // a laptop: 90 % of its width
    [InlineData(1280, 720, 800, 600, 720, 405)]      // a small screen: 90 % of it, 16:9, below the usual minimum
    [InlineData(1280, 720, 1024, 768, 921, 518)]     // 90 % comes before the usual minimum
    [InlineData(800, 450, 1920, 1080, 960, 540)]     // never below the minimum where it fits
    public void The_window_fits_its_monitor(int w, int h, int mw, int mh, int ew, int eh)
    {
        // Fractions are cut off: 1024 × 0.9 = 921.6 gives 921, and 921 × 9 / 16 = 518.06 gives
        // 518. At 1366 × 768 the height is the tighter limit: 691.2 × 16 / 9 = 1228.8 gives 1228.
        Assert.Equal((ew, eh), RaylibBackend.FittedSize(w, h, mw, mh));
    }
}
