/*
 * Checks particle bursts, sprite frame animation, loading assets from disk and reading the
 * character maps of font files. The effect tests configure a component inside a TestWorld, advance
 * game time by seconds or frames, and compare particle counts or the shown sprite with values
 * worked out from rate and lifetime. The asset test points the static Resources root at a
 * temporary folder and restores it afterwards. Time scale, the loaded-asset cache and the log tail
 * are likewise shared, so tests reset them where they matter.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Rendering;

public class EffectsAndContentTests
{
    [Fact]
    public void A_burst_lives_its_lifetime_in_game_time_and_falls()
    {
        ParticleBurst p = null!;
        var w = new TestWorld(_ =>
        {
            new GameObject("Cam").AddComponent<Camera>();
            p = new GameObject("fx").AddComponent<ParticleBurst>();
            // With no starting speed or variation, gravity is the only thing that moves the
            // particles, which makes the bounds check below meaningful.
            p.Count = 12; p.Lifetime = 0.5f; p.Speed = 0; p.SpeedVariation = 0; p.Gravity = 1;
        });
        p.Play();
        // The particles exist as soon as Play returns; no frame has to run first.
        Assert.Equal(12, p.AliveCount);
        Time.TimeScale = 0;
        w.Seconds(1);
        Assert.Equal(12, p.AliveCount); // frozen while the game is paused
        // The scale has to return to 1 before the next step, or the particles would neither fall
        // nor age.
        Time.TimeScale = 1;
        w.Seconds(0.2);
        Assert.True(p.Bounds.Max.Y < 0, "particles fall under gravity");
        Assert.Equal(12, Graphics.CurrentDrawList.Commands.Count(c => c.Kind == DrawKind.Circle));
        // Game time since Play is now 0.2 + 0.5 = 0.7 s, beyond the 0.5 s lifetime; the paused
        // second did not count.
        w.Seconds(0.5);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, Graphics.CurrentDrawList.Count);
    }

    [Fact]
    public void A_looping_burst_keeps_emitting_until_stopped()
    {
        ParticleBurst p = null!;
        var w = new TestWorld(_ =>
        {
            p = new GameObject("fx").AddComponent<ParticleBurst>();
            p.Count = 0; p.Loop = true; p.EmissionRate = 50; p.Lifetime = 0.2f; p.PlayOnEnable = false;
        });
        p.Play();
        w.Seconds(1);
        // At 50 particles per second living 0.2 s each, about 50 × 0.2 = 10 are alive at once. The
        // range leaves room for frame timing.
        Assert.InRange(p.AliveCount, 5, 15);
        p.Stop();
        // Stopping ends the emission; half a second is longer than the 0.2 s lifetime, so the last
        // particles are gone too.
        w.Seconds(0.5);
        Assert.False(p.IsPlaying);
    }

    [Theory]
    [InlineData(true, 9, 1)]   // 0.45 s at 10 fps is frame 4; three frames wrap it to 1
    [InlineData(false, 9, 2)]  // without looping it holds the last frame and stops
    [InlineData(true, 3, 1)]
    public void Frame_animation_swaps_the_renderers_sprite(bool loop, int frameCount, int expected)
    {
        var frames = Enumerable.Range(0, 3).Select(i => Sprite.Create(new Texture2D(1, 1), name: "f" + i)).ToArray();
        SpriteRenderer r = null!;
        FrameAnimation a = null!;
        var w = new TestWorld(_ =>
        {
            var go = new GameObject("anim");
            r = go.AddComponent<SpriteRenderer>();
            a = go.AddComponent<FrameAnimation>();
            // An engine frame lasts 0.05 s and a picture 0.1 s. The odd frame counts in the rows
            // therefore end in the middle of a picture (0.15 s, 0.45 s), where rounding cannot tip
            // the result to a neighbour.
            a.Frames = frames; a.FramesPerSecond = 10; a.Loop = loop;
        }, frameSeconds: 0.05);
        Assert.Same(frames[0], r.Sprite);
        w.Frames(frameCount);
        Assert.Same(frames[expected], r.Sprite);
        // Three pictures at 10 per second last 0.3 s, which is six engine frames, so a run without
        // looping is over by the ninth.
        Assert.Equal(loop || frameCount < 6, a.IsPlaying);
    }

    [Fact]
    public void Asset_files_load_by_content_path_and_missing_ones_give_stand_ins()
    {
        var root = Directory.CreateTempSubdirectory("bonecrash-assets").FullName;
        var oldRoot = Resources.AssetRoot;
        try
        {
            Resources.AssetRoot = root;
            // Assets loaded under the previous root could otherwise answer for the same paths.
            Resources.ClearLoaded();
            Directory.CreateDirectory(Path.Combine(root, "Sprites"));
            Directory.CreateDirectory(Path.Combine(root, "Sounds"));
            File.WriteAllBytes(Path.Combine(root, "Sprites", "crate.png"), Texture2D.Solid(8, 4, Color.Green).EncodeToPNG());
            File.WriteAllBytes(Path.Combine(root, "Sprites", "broken.png"), new byte[] { 1, 2, 3 });
            // 22050 mono samples at 44100 per second are the 0.5 s expected below.
            File.WriteAllBytes(Path.Combine(root, "Sounds", "thud.wav"), WavWriter.Encode(new float[22050], 1, 44100));
            _ = new TestWorld();
            // Cleared so that the log checks below can only match lines written by these loads.
            Log.ClearTail();

            var crate = Resources.Load<Texture2D>("Sprites/crate")!;
            Assert.Equal((8, 4), (crate.Width, crate.Height));
            Assert.Equal(Color.Green, crate.GetPixel(3, 3));
            // The same file also loads as a sprite: 8 pixels at 100 per unit make it 0.08 units
            // wide.
            Assert.Equal(8f / 100f, Resources.Load<Sprite>("Sprites/crate")!.WorldSize.W, 4);

            // A missing file, an unreadable one and a path that climbs out of the root all yield a
            // magenta texture, so callers get a visible mark and not null.
            foreach (var missing in new[] { "Sprites/nothing", "Sprites/broken", "../outside" })
            {
                var tex = Resources.Load<Texture2D>(missing)!;
                Assert.Equal(Color.Magenta, tex.GetPixel(0, 0));
            }
            Assert.Contains(Log.Tail(), l => l.Contains("leaves the asset folder"));

            var thud = Resources.Load<AudioClip>("Sounds/thud")!;
            Assert.Equal(0.5f, thud.Length, 4);
            var silent = Resources.Load<AudioClip>("Sounds/none")!;
            Assert.Equal(0f, silent.Length);
            Assert.Contains(Log.Tail(), l => l.StartsWith("Sound not found: Sounds/none"));

            Assert.Same(Font.Default, Resources.Load<Font>("Fonts/none"));
            // Templates have no substitute, unlike textures, sounds and fonts: the result is null
            // and the caller has to check for it.
            Assert.Null(Resources.Load<GameObject>("Templates/none"));
        }
        finally
        {
            Resources.AssetRoot = oldRoot;
            // Clearing again keeps this folder's assets and the substitutes from being served to
            // later tests.
            Resources.ClearLoaded();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Font_character_maps_tell_latin_from_cjk_fonts()
    {
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        const string droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        if (!File.Exists(dejavu) || !File.Exists(droid)) return; // fonts of this machine; nothing to compare
        var latin = FontFile.ReadCodepoints(dejavu);
        var cjk = FontFile.ReadCodepoints(droid);
        Assert.Contains('é', latin.Select(c => (char)c));
        Assert.Contains(0x416, latin); // Ж
        Assert.DoesNotContain(0x65E5, latin); // 日
        Assert.Contains(0x65E5, cjk);
        Assert.Contains(0x4E2D, cjk); // 中
        // Six bytes are too short for a font header, and the reader answers with an empty set and
        // does not throw.
        Assert.Empty(FontFile.ReadCodepoints(new byte[] { 0, 1, 0, 0, 0, 9 }));
    }
}
