using System.Numerics;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Desktop;

/// <summary>Keys, focus, bindings and the window size: what the desktop adds to the on-screen buttons.</summary>
public sealed class DesktopControlsTests : IDisposable
{
    LevelWorld? _world;
    public void Dispose() => _world?.Dispose();

    LevelWorld Level(Action<MemorySettingsStore>? stored = null)
    {
        _world = new LevelWorld(stored);
        // The one-time TNT tooltip was seen long ago.
        _world.Store.Set("tooltipTNT", StoredKind.Text, "showed");
        return _world.Enter();
    }

    void Press(Key key)
    {
        _world!.Input.SetKey(key, true);
        _world.Frames();
        _world.Input.SetKey(key, false);
        _world.Frames();
    }

    static bool Active(string name) => GameObject.Find(name) != null;

    [Fact]
    public void Escape_pauses_and_resumes_R_restarts_and_focus_loss_pauses()
    {
        var w = Level();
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
        var after = GameObject.Find(SceneNames.NewBoat)!.Transform.Position.X;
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
        var w = Level(s => s.Set(GameController.KeyCoins, StoredKind.Int, "100000"));
        w.Tap(SceneNames.BtnSelecTS);
        Assert.True(Active("p_Autos"));
        w.Tap(Bonecrash.Content.LevelHud.CellPrefix + "1");
        Assert.True(Active("p_BuyDialog"));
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
            s.Set(GameBindings.StoredKey(GameAction.Gas), StoredKind.Text, "Nonsense;42;");
            s.Set(GameBindings.StoredKey(GameAction.Brake), StoredKind.Text, "S;Bogus;PadLeftTrigger;");
        });
        Log.ClearTail();
        Assert.Equal(GameBindings.Default(GameAction.Gas), GameBindings.For(GameAction.Gas));
        Assert.Contains(Log.Tail(), l => l.Contains("bindGas") && l.Contains("default"));
        Assert.Equal(new[] { Key.S, Key.PadLeftTrigger }, GameBindings.For(GameAction.Brake));

        GameBindings.Set(GameAction.Fire, new[] { Key.G, Key.PadX, Key.G });
        Assert.Equal("G;PadX;", _world.Store.Values[GameBindings.StoredKey(GameAction.Fire)].Raw);
        ProcessState.ResetAll();
        StoredSettings.Store = _world.Store;
        Assert.Equal(new[] { Key.G, Key.PadX }, GameBindings.For(GameAction.Fire));

        GameBindings.ResetAll();
        Assert.False(StoredSettings.HasKey(GameBindings.StoredKey(GameAction.Fire)));
        Assert.Equal(GameBindings.Default(GameAction.Fire), GameBindings.For(GameAction.Fire));
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // room enough: as asked
    [InlineData(1280, 720, 1366, 768, 1228, 690)]    // a laptop: 90 % of its width
    [InlineData(1280, 720, 800, 600, 720, 405)]      // a small screen: 90 % of it, 16:9, below the usual minimum
    [InlineData(1280, 720, 1024, 768, 921, 518)]     // 90 % comes before the usual minimum
    [InlineData(800, 450, 1920, 1080, 960, 540)]     // never below the minimum where it fits
    public void The_window_fits_its_monitor(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), RaylibBackend.FittedSize(w, h, mw, mh));
    }
}
