/*
 * Draws the same picture twice in a real window, once from a texture of its own and once from
 * atlas pages, and compares the two copies pixel by pixel. Both tests follow the same path:
 * prepare the sprites, start a backend and host, load an ad hoc scene with the copies side by
 * side, run frames, save a screenshot and read it back. The copies stand a whole number of pixels
 * apart, so a pixel and its partner sample the picture at the same fraction of a texel. Each test
 * also counts drawn pixels, because two empty areas would match too.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Platform;
using Bonecrash.Tests.Desktop;

namespace Bonecrash.Tests.Rendering;

/// <summary>In the real window: a sprite packed into an atlas page draws the same pixels as from a texture of its own.</summary>
public class AtlasWindowTests
{
    /// <summary>
    /// Gives plain RGBA bytes instead of a texture, so that the same pixels can go both into a
    /// texture of their own and into the atlas. A difference on screen then comes from the way they
    /// are drawn, not from the painting.
    /// </summary>
    static byte[] Paint(Action<Painter> draw, int w, int h)
    {
        var p = new Painter(w, h);
        draw(p);
        return p.ToTexture().Rgba.ToArray();
    }

    [DisplayFact]
    public void A_sprite_draws_the_same_pixels_from_the_atlas_as_from_its_own_texture()
    {
        // An opaque picture to its very edges (as ground pieces are) and a soft-edged one, each with contrasting
        // neighbours in the page that must not bleed in.
        var block = Paint(p => p.Rect(0, 0, 40, 30, Palette.Soil).Rect(0, 22, 40, 8, Palette.Grass), 40, 30);
        // Radius 14 around (16, 16) leaves two pixels free at each side of the 32 pixel picture,
        // so this case covers blended edges where the block covers hard ones.
        var disc = Paint(p => p.Circle(16, 16, 14, Palette.BoatRed).Circle(16, 16, 6, Color.White), 32, 32);
        var atlas = new SpriteAtlas("window test");
        var magenta = Paint(p => p.Rect(0, 0, 50, 50, Color.Magenta), 50, 50);
        // Magenta goes in before and after the two tested pictures, so a sample that strays over a
        // border picks up a colour far from theirs and shows in the comparison.
        atlas.Add("before", 50, 50, magenta, (0.5f, 0.5f), 10f);
        var cases = new[]
        {
            (Own: Sprite.Create(Texture(block, 40, 30), 40f), Packed: atlas.Add("block", 40, 30, block, (0.5f, 0.5f), 40f), Y: 2f, Turn: 0f, Scale: 1.7f),
            (Own: Sprite.Create(Texture(disc, 32, 32), 40f), Packed: atlas.Add("disc", 32, 32, disc, (0.5f, 0.5f), 40f), Y: -2f, Turn: 30f, Scale: 2.3f),
        };
        atlas.Add("after", 50, 50, magenta, (0.5f, 0.5f), 10f);
        // Both tested sprites must have landed on one page; otherwise the page would not hold the
        // neighbours this test relies on.
        Assert.All(cases, c => Assert.Same(cases[0].Packed.Texture, c.Packed.Texture));

        var backend = new RaylibBackend(1280, 720);
        var shotPath = Path.Combine(Path.GetTempPath(), $"bonecrash-atlas-{Environment.ProcessId}.png");
        try
        {
            var host = new GameHost(backend, new VirtualClock());
            SceneManager.LoadAdHoc("Atlas", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);
                cam.OrthographicSize = 5f; // 72 px per unit: the two copies stand 6 units = 432 px apart
                // Turn and scale differ per case, so texels do not line up with screen pixels and
                // the edges are really sampled. Within a case only x differs: 2.9 - (-3.1) = 6
                // units.
                foreach (var (own, packed, y, turn, scale) in cases)
                    foreach (var (sprite, x) in new[] { (own, -3.1f), (packed, 2.9f) })
                    {
                        var r = new GameObject(sprite.Name).AddComponent<SpriteRenderer>();
                        r.Sprite = sprite;
                        r.Transform.Position = new Vector3(x, y, 0);
                        r.Transform.Rotation = turn;
                        r.Transform.LocalScale = new Vector3(scale, scale, 1);
                    }
            });
            host.RunFrames(2);
            // The request comes before the frame that serves it: the file is read straight after
            // RunFrame, so it must be written by then.
            backend.RequestScreenshot(shotPath);
            host.RunFrame();
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
            foreach (var (_, _, y, _, _) in cases)
            {
                // Screen centre of the left copy, with rows counted from the bottom: y 2 gives 360
                // + 144 = 504, and x gives 640 - 223 = 417. The 110 pixels scanned to each side
                // hold the whole sprite and stay clear of the other case.
                int cy = 360 + (int)(y * 72), cx = 640 - (int)(3.1f * 72);
                int worst = 0, ink = 0;
                for (int py = cy - 110; py < cy + 110; py++)
                    for (int px = cx - 110; px < cx + 110; px++)
                    {
                        var a = shot.GetPixel(px, py);
                        var b = shot.GetPixel(px + 432, py);
                        // The largest difference of the three colour channels, in steps of 1/255;
                        // alpha is not compared.
                        int d = (int)MathF.Round(255 * MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b))));
                        worst = Math.Max(worst, d);
                        // Counts pixels of the left copy that differ from the background in red
                        // and blue together. The block covers about 122 × 92 = 11,200 pixels and
                        // the disc, with a radius near 58, about 10,500, so both pass 8000 only
                        // when drawn nearly whole.
                        if (MathF.Abs(a.r - 0.2f) + MathF.Abs(a.b - 0.4f) > 0.1f) ink++;
                    }
                Assert.True(ink > 8000, $"sprite at y {y} not drawn ({ink} px)");
                Assert.True(worst <= 2, $"sprite at y {y}: atlas and own texture differ by up to {worst}/255");
            }
        }
        finally
        {
            // Runs after a failed assertion as well, so the next test can open its own window.
            // File.Delete accepts a file that was never written, so it does not hide the first
            // failure.
            backend.Shutdown();
            File.Delete(shotPath);
        }
    }

    /// <summary>A ground piece ending in a tall wall, in upright parts from the atlas, draws what the whole piece draws from a texture of its own.</summary>
    [DisplayFact]
    public void A_ground_piece_in_parts_draws_what_the_whole_piece_draws()
    {
        Vector2[] line = { new(0, 0), new(18, 0), new(20, 25) };
        const float ppu = 120f; // 482 × 674 pixels: 4 × 5.6 units
        // The parts below are painted from the same arguments, so both copies start from equal
        // pixels.
        var whole = Sprite.Create(WorldArt.GroundPainter(line, 0, 20, -2.5f, WorldArt.DayGround).ToTexture("whole"), ppu);
        Sprite[] parts = Array.Empty<Sprite>();

        var backend = new RaylibBackend(1280, 720);
        var shotPath = Path.Combine(Path.GetTempPath(), $"bonecrash-atlas-parts-{Environment.ProcessId}.png");
        try
        {
            var host = new GameHost(backend, new VirtualClock());
            SceneManager.LoadAdHoc("Atlas parts", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);
                cam.OrthographicSize = 5f; // 72 px per unit: the two copies stand 6 units = 432 px apart
                // Painted by the session the window runs (a new session lets go of the last one's pictures).
                SpriteCache.Get("window ground in parts", () => (parts = WorldArt.GroundPainter(line, 0, 20, -2.5f, WorldArt.DayGround).ToSprites("part", ppu, 0.5f, 0.5f))[0]);
                foreach (var (sprites, x) in new[] { (new[] { whole }, -3.07f), (parts, 2.93f) })
                {
                    var piece = new GameObject("piece");
                    piece.Transform.Position = new Vector3(x, 0.13f, 0);
                    piece.Transform.Rotation = 4f;
                    piece.Transform.LocalScale = new Vector3(1.21f, 1.21f, 1);
                    SceneKit.Draw(piece, sprites[0]);
                    // The other parts hang under the first one's object with no offset of their
                    // own, so position, turn and scale come from the parent and each sprite must
                    // carry its own place within the piece.
                    foreach (var s in sprites.Skip(1)) SceneKit.Draw(new GameObject("part", piece.Transform), s);
                }
            });
            host.RunFrames(2);
            backend.RequestScreenshot(shotPath);
            host.RunFrame();
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
            int worst = 0, ink = 0;
            for (int py = 0; py < 720; py++)
                for (int px = 200; px < 640; px++) // the whole piece spans 244 .. 594
                {
                    var a = shot.GetPixel(px, py);
                    var b = shot.GetPixel(px + 432, py);
                    int d = (int)MathF.Round(255 * MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b))));
                    worst = Math.Max(worst, d);
                    if (MathF.Abs(a.r - 0.2f) + MathF.Abs(a.b - 0.4f) > 0.1f) ink++;
                }
            // With a single part the comparison would say nothing about the seams between parts.
            Assert.True(parts.Length > 1);
            Assert.True(ink > 20000, $"the piece is not drawn ({ink} px)");
            Assert.True(worst <= 2, $"the parts and the whole piece differ by up to {worst}/255");
        }
        finally
        {
            backend.Shutdown();
            File.Delete(shotPath);
        }
    }

    /// <summary>
    /// Clones the bytes because the caller passes the same array to the atlas; the texture gets an
    /// array nobody else writes to.
    /// </summary>
    static Texture2D Texture(byte[] rgba, int w, int h)
    {
        var t = new Texture2D(w, h, (byte[])rgba.Clone());
        t.Apply();
        return t;
    }
}
