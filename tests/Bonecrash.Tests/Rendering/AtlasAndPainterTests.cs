using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Rendering;

/// <summary>Painting into 8-bit pictures, packing them into atlas pages, and textures giving up their memory copy.</summary>
public class AtlasAndPainterTests
{
    static byte[] Picture(int w, int h, Func<int, int, Color> at)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, at(x, y));
        return t.Rgba.ToArray();
    }

    static Color Checker(int x, int y) => new((x * 40 % 256) / 255f, (y * 50 % 256) / 255f, ((x + y) % 2) * 1f, 1f);

    [Fact]
    public void An_atlas_sprite_shows_its_picture_with_the_edges_repeated_one_pixel_outwards()
    {
        var atlas = new SpriteAtlas("test");
        atlas.Add("first", 30, 20, Picture(30, 20, (_, _) => Color.Red), (0.5f, 0.5f), 10f);
        var s = atlas.Add("second", 7, 5, Picture(7, 5, Checker), (0f, 1f), 20f);
        var page = s.Texture;
        Assert.Equal((7f, 5f), (s.Rect.W, s.Rect.H));
        Assert.Equal((0f, 5f), s.Pivot);
        Assert.Equal(20f, s.PixelsPerUnit);
        int x0 = (int)s.Rect.X, y0 = (int)s.Rect.Y;
        for (int y = -1; y <= 5; y++)
            for (int x = -1; x <= 7; x++)
                Assert.Equal(Checker(Math.Clamp(x, 0, 6), Math.Clamp(y, 0, 4)), page.GetPixel(x0 + x, y0 + y));
        // Shapes in the page's batch sample plain white there.
        var (wx, wy) = page.WhiteTexel!.Value;
        for (int dy = -1; dy <= 0; dy++)
            for (int dx = -1; dx <= 0; dx++) Assert.Equal(Color.White, page.GetPixel((int)wx + dx, (int)wy + dy));
    }

    /// <summary>
    /// The window takes painted pictures one by one, edges included, straight into its GPU copy of the page: what it
    /// writes, placed where it is told, is exactly the page that painting into the page's own buffer gives.
    /// </summary>
    [Fact]
    public void Pictures_written_out_one_by_one_make_the_page_that_painting_into_its_buffer_makes()
    {
        SpriteAtlas Fill()
        {
            var atlas = new SpriteAtlas("direct");
            var rnd = new Random(7);
            for (int i = 0; i < 60; i++)
            {
                int w = rnd.Next(1, 90), h = rnd.Next(1, 70), seed = i;
                atlas.Add($"p{i}", w, h, px =>
                {
                    var r = new Random(seed);
                    for (int k = 0; k < w * h * 4; k++) px[k] = (byte)r.Next(256);
                }, (0.5f, 0.5f), 10f);
            }
            return atlas;
        }
        SpriteAtlas.CompletePending();
        var buffered = Fill();
        SpriteAtlas.CompletePending();
        var direct = Fill();
        var written = new Dictionary<Texture2D, byte[]>();
        var pages = SpriteAtlas.CompletePending((page, x, y, w, h, rgba) =>
        {
            if (!written.TryGetValue(page, out var px)) written[page] = px = new byte[page.Width * page.Height * 4];
            for (int r = 0; r < h; r++) rgba.Slice(r * w * 4, w * 4).CopyTo(px.AsSpan(((y + r) * page.Width + x) * 4));
        });
        var expected = buffered.Textures.ToList();
        Assert.Equal(expected.Count, pages.Count);
        Assert.All(pages, p => Assert.False(p.HasPixels && !p.IsDeferred, "a page written out has no memory copy"));
        for (int i = 0; i < pages.Count; i++)
        {
            Assert.Equal((expected[i].Width, expected[i].Height), (pages[i].Width, pages[i].Height));
            Assert.Equal(expected[i].Rgba.ToArray(), written[pages[i]]);
        }
    }

    [Fact]
    public void Pages_grow_keeping_their_pictures_and_a_full_page_starts_another()
    {
        var atlas = new SpriteAtlas("grow");
        var first = atlas.Add("a", 100, 100, Picture(100, 100, Checker), (0.5f, 0.5f), 10f);
        var probe = first.Texture.GetPixel((int)first.Rect.X + 50, (int)first.Rect.Y + 60);
        var sprites = new List<Sprite>();
        for (int i = 0; i < 12; i++) sprites.Add(atlas.Add("big" + i, 1000, 600, Picture(1000, 600, (_, _) => Color.Blue), (0.5f, 0.5f), 10f));
        Assert.True(atlas.PageCount >= 2);
        Assert.Equal(probe, first.Texture.GetPixel((int)first.Rect.X + 50, (int)first.Rect.Y + 60));
        foreach (var s in sprites)
        {
            Assert.True(s.Rect.X + s.Rect.W <= s.Texture.Width && s.Rect.Y + s.Rect.H <= s.Texture.Height);
            Assert.Equal(Color.Blue, s.Texture.GetPixel((int)(s.Rect.X + s.Rect.W / 2), (int)(s.Rect.Y + s.Rect.H / 2)));
        }
        // Picture rectangles never overlap, borders included.
        var all = sprites.Prepend(first).ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                if (!ReferenceEquals(all[i].Texture, all[j].Texture)) continue;
                var (a, b) = (all[i].Rect, all[j].Rect);
                Assert.False(a.X - 1 < b.X + b.W + 1 && b.X - 1 < a.X + a.W + 1 && a.Y - 1 < b.Y + b.H + 1 && b.Y - 1 < a.Y + a.H + 1, $"{all[i].Name} and {all[j].Name} overlap");
            }
        // Too big for a page: a texture of its own.
        var huge = atlas.Add("huge", 3000, 10, Picture(3000, 10, (_, _) => Color.Green), (0.5f, 0.5f), 10f);
        Assert.Equal((3000, 10), (huge.Texture.Width, huge.Texture.Height));
        atlas.Release();
        Assert.True(first.Texture.IsReleased && huge.Texture.IsReleased);
        Assert.False(first.Texture.HasPixels);
    }

    [Fact]
    public void A_texture_that_is_not_readable_gives_up_its_pixels_once_uploaded_and_says_so_when_read()
    {
        var painted = new Texture2D(2, 2) { Name = "painted", IsReadable = false };
        var capture = new Texture2D(2, 2) { Name = "capture" };
        painted.SetPixel(0, 0, Color.Red);
        capture.SetPixel(0, 0, Color.Red);
        painted.Uploaded();
        capture.Uploaded();
        Assert.False(painted.HasPixels);
        Assert.True(capture.HasPixels);
        Assert.Equal(Color.Red, capture.GetPixel(0, 0));
        Log.ClearTail();
        Assert.Equal(Color.Clear, painted.GetPixel(0, 0));
        painted.SetPixel(1, 1, Color.Blue); // ignored, not thrown
        Assert.Single(Log.Tail(), l => l.Contains("\"painted\" has no pixels in memory"));
    }

    [Fact]
    public void A_painted_shape_bleeds_its_colour_two_pixels_into_the_transparent_pixels_around_it()
    {
        // A green square in the middle of a transparent picture.
        var t = new Painter(8, 8).Rect(3, 3, 2, 2, Color.Green).ToTexture("square");
        Assert.False(t.IsReadable);
        Assert.Equal(Color.Green, t.GetPixel(3, 3));
        // One and two pixels out: green colour, still fully transparent; three out: untouched.
        Assert.Equal(new Color(0, 1, 0, 0), t.GetPixel(2, 3));
        Assert.Equal(new Color(0, 1, 0, 0), t.GetPixel(1, 1));
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
    }

    [Fact]
    public void A_new_session_paints_the_figures_afresh_instead_of_keeping_sprites_of_a_freed_atlas()
    {
        var before = FigureSprites.Limb(0.1f, 0.3f);
        SpriteCache.Reset();
        var after = FigureSprites.Limb(0.1f, 0.3f);
        Assert.True(before.Texture.IsReleased);
        Assert.False(after.Texture.IsReleased);
        var middle = after.Texture.GetPixel((int)(after.Rect.X + after.Rect.W / 2), (int)(after.Rect.Y + after.Rect.H / 2));
        Assert.Equal(Color.White, middle);
    }

    /// <summary>The edge bleeding done in place must give what two passes over untouched copies give.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Edge_bleeding_in_place_matches_bleeding_from_copies(int seed)
    {
        var rnd = new Random(seed);
        int w = 13, h = 9;
        var p = new Painter(w, h);
        for (int i = 0; i < 4; i++)
            p.Circle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, 1 + (float)rnd.NextDouble() * 2,
                new Color((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble(), 0.5f + (float)rnd.NextDouble() / 2));
        // The same shapes without bleeding: a painter's picture before ToTexture, read through a second painter.
        var plain = new Painter(w, h);
        rnd = new Random(seed);
        for (int i = 0; i < 4; i++)
            plain.Circle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, 1 + (float)rnd.NextDouble() * 2,
                new Color((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble(), 0.5f + (float)rnd.NextDouble() / 2));
        var raw = plain.Unbled();
        var expected = ReferenceBleed(raw, w, h);
        var got = p.ToTexture().Rgba.ToArray();
        Assert.Equal(expected, got);
    }

    static byte[] ReferenceBleed(byte[] px, int w, int h)
    {
        var cur = (byte[])px.Clone();
        for (int pass = 0; pass < 2; pass++)
        {
            var src = (byte[])cur.Clone();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    if (src[i + 3] != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                            int j = (ny * w + nx) * 4;
                            if (src[j + 3] == 0 && src[j] == 0 && src[j + 1] == 0 && src[j + 2] == 0) continue;
                            r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                        }
                    if (n == 0) continue;
                    cur[i] = (byte)((r + n / 2) / n); cur[i + 1] = (byte)((g + n / 2) / n); cur[i + 2] = (byte)((b + n / 2) / n); cur[i + 3] = 0;
                }
        }
        return cur;
    }
}
