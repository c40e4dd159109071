/*
 * Sets off blasts with the shake setting on and off and compares what follows. One test taps a
 * charge into the sky of a live level and reads the offset and the flash shortly after the blast
 * and again two seconds later. The other plays a whole headless ride for each setting and compares
 * the hashes of the final worlds.
 */
using System.Numerics;
using Bonecrash.Desktop;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.level;

/// <summary>
/// A blast shakes the drawn picture and flashes the screen, and the "Screen shake" switch turns the shake off; the
/// camera itself never moves, so the ride ends in the same world either way.
/// </summary>
public class ExplosionFeelTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blast_shakes_the_picture_only_when_the_switch_is_on_and_never_the_camera(bool shake)
    {
        // Only the off case is written, so the other case also proves that shaking is the default.
        var world = new LevelWorld(s => { if (!shake) s.Set(ExplosionFeel.KeyShake, StoredKind.Text, "False"); }).Enter();
        GameController.SaveCountTNT(3);
        var cam = Camera.Main!;
        HUDController.TntTooltip()?.SetActive(false);
        HUDController.tntSelected = true;
        var sky = new Vector2(Screen.Width * 0.6f, Screen.Height * 0.55f);
        world.Tap(sky);
        Assert.Equal(1, ExplosionFeel.Blasts);
        world.Frames(5);
        Assert.Equal(shake, cam.DrawOffset != Vector2.Zero);
        Assert.True(ExplosionFeel.Flash > 0f);
        var flash = GameObject.FindObjectOfType<ScreenFlash>()!;
        Assert.True(flash.image!.Color.a > 0f);
        // The two names form one pattern, so the demand for living particles applies to both smoke
        // and fireball.
        Assert.Equal(2, GameObject.Find("TNT Explosion(Clone)")!.GetComponentsInChildren<ParticleBurst>().Count(b => b.AliveCount > 0 && b.GameObject.Name is "Smoke" or "Fireball"));
        world.Seconds(2);
        Assert.Equal(Vector2.Zero, cam.DrawOffset);
        Assert.Equal(0f, flash.image.Color.a);
        world.Dispose();
    }

    [Fact]
    public void A_ride_with_a_blast_ends_in_the_same_world_with_the_shake_on_or_off()
    {
        string Ride(bool shake)
        {
            const string script = """[{"at": 0.5, "hold": "gas"}]""";
            var options = new HeadlessOptions { Scene = "4", Seconds = 50, UntilResults = true, DataDir = TestData.FreshFolder() };
            var store = new MemorySettingsStore();
            if (!shake) store.Set(ExplosionFeel.KeyShake, StoredKind.Text, "False");
            var runner = new HeadlessRunner(options, HeadlessScript.Parse(script), store);
            Assert.True(runner.StartScene(out var error), error);
            bool shook = false;
            // The offset is back at zero soon after a blast, so it is sampled before each frame
            // and remembered once seen.
            runner.Host.BeforeFrame += _ => shook |= Camera.Main is { } c && c.DrawOffset != Vector2.Zero;
            runner.Run();
            // Without a blast both rides would match trivially and the comparison would prove
            // nothing.
            Assert.True(ExplosionFeel.Blasts > 0);
            Assert.Equal(shake, shook);
            var hash = (string)runner.Report()["hash"]!;
            Runtime.Reset();
            return hash;
        }
        Assert.Equal(Ride(false), Ride(true));
    }
}
