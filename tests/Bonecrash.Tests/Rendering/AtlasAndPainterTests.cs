using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Rendering;

/// <summary>Painting into 8-bit pictures, packing them into atlas pages, and textures giving up their memory copy.</summary>
public class AtlasAndPainterTests
{
    /// <summary>
    /// The picture is written through a texture so its bytes have the layout the atlas expects, and
    /// ToArray hands back a separate copy.
    /// </summary>
    static byte[] Picture(int w, int h, Func<int, int, Color> at)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, at(x, y));
        return t.Rgba.ToArray();
    }

    /// <summary>
    /// Red follows x, green follows y and blue alternates, so a shifted or flipped copy shows up.
    /// The channels are whole multiples of 1/255 and survive 8-bit storage exactly.
    /// </summary>
    static Color Checker(int x, int y) => new((x * 40 % 256) / 255f, (y * 50 % 256) / 255f, ((x + y) % 2) * 1f, 1f);

    [Fact]
    public void An_atlas_sprite_shows_its_picture_with_the_edges_repeated_one_pixel_outwards()
    {
        var atlas = new SpriteAtlas("test");
        atlas.Add("first", 30, 20, Picture(30, 20, (_, _) => Color.Red), (0.5f, 0.5f), 10f);
        var s = atlas.Add("second", 7, 5, Picture(7, 5, Checker), (0f, 1f), 20f);
        var page = s.Texture;
        Assert.Equal((7f, 5f), (s.Rect.W, s.Rect.H));
        // The pivot goes in as a fraction and comes out in pixels: (0, 1) on a 7 × 5 picture
        // becomes (0, 5).
        Assert.Equal((0f, 5f), s.Pivot);
        Assert.Equal(20f, s.PixelsPerUnit);
        int x0 = (int)s.Rect.X, y0 = (int)s.Rect.Y;
        // Both loops run one pixel past each side. Clamping maps those outside pixels to the
        // nearest edge pixel, so x = -1 must repeat column 0 and x = 7 column 6.
        for (int y = -1; y <= 5; y++)
            for (int x = -1; x <= 7; x++)
                Assert.Equal(Checker(Math.Clamp(x, 0, 6), Math.Clamp(y, 0, 4)), page.GetPixel(x0 + x, y0 + y));
        // Shapes in the page's batch sample plain white there.
        var (wx, wy) = page.WhiteTexel!.Value;
        // The four pixels that meet at the white point are checked, because a smoothed sample
        // taken there would blend all of them.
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
        // Twelve pictures of 1000 × 600 hold 7.2 million pixels, enough to make the first page
        // grow and then overflow into another.
        for (int i = 0; i < 12; i++) sprites.Add(atlas.Add("big" + i, 1000, 600, Picture(1000, 600, (_, _) => Color.Blue), (0.5f, 0.5f), 10f));
        Assert.True(atlas.PageCount >= 2);
        // The old sprite is read through its original texture and rectangle, so growing must keep
        // both valid.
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
                // Rectangles on different pages may share coordinates without clashing.
                if (!ReferenceEquals(all[i].Texture, all[j].Texture)) continue;
                var (a, b) = (all[i].Rect, all[j].Rect);
                // Each rectangle is widened by its one-pixel border, and two clash when they
                // overlap on both axes. Touching borders are allowed: a picture from 0 to 10 has
                // its border end at 11, so a neighbour may start at 12.
                Assert.False(a.X - 1 < b.X + b.W + 1 && b.X - 1 < a.X + a.W + 1 && a.Y - 1 < b.Y + b.H + 1 && b.Y - 1 < a.Y + a.H + 1, $"{all[i].Name} and {all[j].Name} overlap");
            }
        // Too big for a page: a texture of its own.
        var huge = atlas.Add("huge", 3000, 10, Picture(3000, 10, (_, _) => Color.Green), (0.5f, 0.5f), 10f);
        Assert.Equal((3000, 10), (huge.Texture.Width, huge.Texture.Height));
        atlas.Release();
        // Release has to cover the oversized picture's own texture as well as the shared pages.
        Assert.True(first.Texture.IsReleased && huge.Texture.IsReleased);
        Assert.False(first.Texture.HasPixels);
    }

    static void AssertApart(IReadOnlyList<Sprite> sprites)
    {
        for (int i = 0; i < sprites.Count; i++)
            for (int j = i + 1; j < sprites.Count; j++)
            {
                if (!ReferenceEquals(sprites[i].Texture, sprites[j].Texture)) continue;
                var (a, b) = (sprites[i].Rect, sprites[j].Rect);
                Assert.False(a.X - 1 < b.X + b.W + 1 && b.X - 1 < a.X + a.W + 1 && a.Y - 1 < b.Y + b.H + 1 && b.Y - 1 < a.Y + a.H + 1, $"{sprites[i].Name} and {sprites[j].Name} overlap");
            }
    }

    /// <summary>
    /// A course's ground comes as low strips, then a tall end piece: placed one by one, the tall one would sit on top
    /// of the strips and make the page some 1,300 rows tall. Placed together when first needed, in the best order, the
    /// page is far lower, the same whatever order the pictures came in, and each sprite shows its own picture.
    /// </summary>
    [Fact]
    public void Pictures_added_together_are_placed_together_in_the_order_that_leaves_the_page_lowest()
    {
        int[] strips = { 74, 74, 92, 119, 123, 86, 85, 104, 104, 79, 74, 89, 99, 79, 92, 105, 101, 74, 74, 74, 74, 74 };
        var sizes = strips.Select(h => (W: 590, H: h)).Append((W: 482, H: 674)).ToList();
        int? height = null;
        foreach (var order in new[] { sizes, Enumerable.Reverse(sizes).ToList(), sizes.OrderBy(s => s.H * 31 % 17).ToList() })
        {
            var atlas = new SpriteAtlas("ground");
            var sprites = order.Select((s, i) => atlas.Add($"g{i}", s.W, s.H, px => px.Fill((byte)(i * 9 + 1)), (0f, 0f), 24f)).ToList();
            var page = Assert.Single(atlas.Textures);
            height ??= page.Height;
            Assert.Equal(height, page.Height);
            AssertApart(sprites);
            for (int i = 0; i < sprites.Count; i++)
            {
                var r = sprites[i].Rect;
                Assert.Equal(order[i], ((int)r.W, (int)r.H));
                var shade = (i * 9 + 1) / 255f;
                Assert.Equal(new Color(shade, shade, shade, shade), page.GetPixel((int)(r.X + r.W / 2), (int)(r.Y + r.H / 2)));
            }
            atlas.Release();
        }
        Assert.True(height <= 944, $"the page is {height} rows tall");
    }

    /// <summary>Asking a sprite where it is before its batch is complete places what came so far; the rest follow around it.</summary>
    [Fact]
    public void A_sprite_asked_for_its_place_early_gets_one_and_later_pictures_go_around_it()
    {
        var atlas = new SpriteAtlas("early");
        var first = atlas.Add("first", 300, 200, px => px.Fill(200), (0.5f, 0.5f), 10f);
        Assert.Equal((30f, 20f), first.WorldSize); // known without a place
        var place = first.Rect;
        var rest = Enumerable.Range(0, 30).Select(i => atlas.Add($"p{i}", 150 + i * 7, 40 + i * 11, px => px.Fill(90), (0.5f, 0.5f), 10f)).ToList();
        Assert.Equal(place, first.Rect);
        AssertApart(rest.Prepend(first).ToList());
        Assert.Equal(new Color(200 / 255f, 200 / 255f, 200 / 255f, 200 / 255f), first.Texture.GetPixel((int)place.X + 150, (int)place.Y + 100));
        atlas.Release();
    }

    /// <summary>
    /// A ground piece placed in upright parts: every part shows the whole picture's pixels, the columns beside it
    /// included (what filtering at the seam reads), and everything the parts leave out is empty in the whole picture,
    /// so drawn together they draw what the whole picture draws. A piece ending in a tall wall is cut and takes far
    /// fewer pixels; a flat one stays whole.
    /// </summary>
    [Theory]
    [InlineData("wall", 2)]
    [InlineData("slope", 2)]
    [InlineData("flat", 1)]
    public void A_ground_piece_in_parts_shows_the_pixels_of_the_whole_piece(string ground, int fewestParts)
    {
        Vector2[] line = ground switch
        {
            "wall" => new[] { new Vector2(0, 0), new(18, 0), new(20, 25) },
            "slope" => new[] { new Vector2(0, 0), new(24.5f, 12) },
            _ => new[] { new Vector2(0, 0), new(24.5f, 0) },
        };
        float x1 = line[^1].X, bottom = -2.5f;
        var whole = WorldArt.GroundPainter(line, 0, x1, bottom, WorldArt.DayGround).ToTexture("whole");
        Sprite[] parts = Array.Empty<Sprite>();
        SpriteCache.Get($"ground in parts {ground}", () => (parts = WorldArt.GroundPainter(line, 0, x1, bottom, WorldArt.DayGround).ToSprites("part", 24f, 0f, 0.25f))[0]);
        Assert.InRange(parts.Length, fewestParts, fewestParts == 1 ? 1 : 8);
        long taken = 0;
        int next = 0;
        foreach (var part in parts)
        {
            var r = part.Rect;
            int x = (int)MathF.Round(-part.Pivot.X), w = (int)r.W, rows = (int)r.H;
            Assert.Equal(next, x); // side by side, left to right
            next = x + w;
            Assert.Equal(0.25f * whole.Height, part.Pivot.Y);
            taken += (long)(w + 2) * (rows + 2);
            var page = part.Texture;
            for (int px = Math.Max(0, x - 1); px < Math.Min(whole.Width, x + w + 1); px++)
            {
                for (int y = 0; y < rows; y++)
                    Assert.Equal(whole.GetPixel(px, y), page.GetPixel((int)r.X + px - x, (int)r.Y + y));
                for (int y = rows - 1; y < whole.Height; y++)
                    Assert.Equal(Color.Clear, whole.GetPixel(px, y));
            }
        }
        Assert.Equal(whole.Width, next);
        if (fewestParts > 1) Assert.True(taken < (long)(whole.Width + 2) * (whole.Height + 2) * 0.7, $"the parts take {taken} pixels");
    }

    [Fact]
    public void A_texture_that_is_not_readable_gives_up_its_pixels_once_uploaded_and_says_so_when_read()
    {
        var painted = new Texture2D(2, 2) { Name = "painted", IsReadable = false };
        var capture = new Texture2D(2, 2) { Name = "capture" };
        painted.SetPixel(0, 0, Color.Red);
        capture.SetPixel(0, 0, Color.Red);
        // Both textures get the same upload notice, but only the one marked as not readable may
        // drop its pixels.
        painted.Uploaded();
        capture.Uploaded();
        Assert.False(painted.HasPixels);
        Assert.True(capture.HasPixels);
        Assert.Equal(Color.Red, capture.GetPixel(0, 0));
        // The log is emptied first, so the single message counted below belongs to the read and
        // the write that follow.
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
        // The texture is marked as not readable but has not been uploaded, so its pixels can still
        // be inspected here.
        Assert.False(t.IsReadable);
        Assert.Equal(Color.Green, t.GetPixel(3, 3));
        // One and two pixels out: green colour, still fully transparent; three out: untouched.
        Assert.Equal(new Color(0, 1, 0, 0), t.GetPixel(2, 3));
        // Bleeding also runs diagonally: the square starts at (3, 3), so (1, 1) is two pixels out
        // and (0, 0) three.
        Assert.Equal(new Color(0, 1, 0, 0), t.GetPixel(1, 1));
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
    }

    [Fact]
    public void A_new_session_paints_the_figures_afresh_instead_of_keeping_sprites_of_a_freed_atlas()
    {
        var before = FigureSprites.Limb(0.1f, 0.3f);
        SpriteCache.Reset();
        // The arguments are the same as before the reset, so a leftover cache entry would return
        // the sprite whose texture was released.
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
        // Restarting the generator with the same seed replays the same numbers. Both loops must
        // draw them in the same order, seven per circle, or the two pictures would differ before
        // bleeding even starts.
        rnd = new Random(seed);
        for (int i = 0; i < 4; i++)
            plain.Circle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, 1 + (float)rnd.NextDouble() * 2,
                new Color((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble(), 0.5f + (float)rnd.NextDouble() / 2));
        var raw = plain.Unbled();
        var expected = ReferenceBleed(raw, w, h);
        var got = p.ToTexture().Rgba.ToArray();
        Assert.Equal(expected, got);
    }

    // Shapes for the fill: each a list of polygons painted in turn (points in picture pixels) with their colours.
    public static TheoryData<string> FillCases => new() { "convex", "concave", "crossing", "two spans", "outside", "translucent over", "slivers" };

    static (Vector2[] Points, Color Color)[] FillShapes(string name)
    {
        Vector2[] Circle(float cx, float cy, float r, int n) =>
            Enumerable.Range(0, n).Select(i => new Vector2(cx + MathF.Cos(i * MathF.Tau / n) * r, cy + MathF.Sin(i * MathF.Tau / n) * r)).ToArray();
        Vector2[] Star(float cx, float cy, float r) =>
            Enumerable.Range(0, 10).Select(i => new Vector2(cx + MathF.Cos(i * MathF.PI / 5) * r * (i % 2 == 0 ? 1 : 0.4f), cy + MathF.Sin(i * MathF.PI / 5) * r * (i % 2 == 0 ? 1 : 0.4f))).ToArray();
        var red = new Color(0.9f, 0.2f, 0.1f, 1f);
        var glass = new Color(0.2f, 0.5f, 0.9f, 0.55f);
        return name switch
        {
            "convex" => new[] { (Circle(20.3f, 15.7f, 12.2f, 40), red) },
            "concave" => new[] { (Star(20f, 16f, 14.6f), red) },
            // A bow tie: its edges cross in the middle.
            "crossing" => new[] { (new[] { new Vector2(2.5f, 3.2f), new(37.1f, 28.4f), new(37.3f, 3.6f), new(2.2f, 28.9f) }, red) },
            // A U: the rows through its arms have two spans.
            "two spans" => new[] { (new[] { new Vector2(3.4f, 2.6f), new(36.2f, 2.9f), new(35.7f, 29.1f), new(27.5f, 29.3f), new(27.2f, 10.4f), new(12.6f, 10.1f), new(12.3f, 28.8f), new(3.1f, 29.4f) }, red) },
            "outside" => new[] { (Circle(2f, 30f, 14.5f, 48), red), (Circle(39f, 1f, 9.3f, 24), glass) },
            "translucent over" => new[] { (Circle(16f, 14f, 11.6f, 36), red), (Star(22f, 17f, 13.1f), glass), (Circle(24f, 12f, 8.2f, 30), glass with { a = 0.3f }) },
            // Narrower than a pixel, and one lying nearly flat.
            "slivers" => new[] { (new[] { new Vector2(10.2f, 1.5f), new(10.6f, 1.5f), new(10.9f, 30.2f), new(10.5f, 30.2f) }, red), (new[] { new Vector2(1.5f, 12.1f), new(38.4f, 12.3f), new(38.4f, 12.6f), new(1.5f, 12.4f) }, glass) },
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>The polygon fill with its shortcuts (edges that span the line, wholly covered runs) paints what a plain scan over every edge paints, byte for byte.</summary>
    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_polygon_fill_paints_what_a_plain_scan_of_every_edge_paints(string shapes)
    {
        int w = 40, h = 32;
        var p = new Painter(w, h);
        var expected = new byte[w * h * 4];
        foreach (var (points, color) in FillShapes(shapes))
        {
            p.Polygon(points, color);
            ReferenceFill(expected, w, h, points, color);
        }
        Assert.Equal(expected, p.Unbled());
    }

    /// <summary>Four sub-scanlines a row, crossings of every edge, spans between pairs, source-over blending.</summary>
    static void ReferenceFill(byte[] px, int w, int h, Vector2[] points, Color c)
    {
        for (int y = 0; y < h; y++)
        {
            var cover = new float[w];
            for (int s = 0; s < 4; s++)
            {
                float sy = y + (s + 0.5f) / 4;
                var xs = new List<float>();
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[i]; var b = points[j];
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy)) xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2)
                {
                    float xa = Math.Clamp(xs[k], 0, w), xb = Math.Clamp(xs[k + 1], 0, w);
                    if (xb <= xa) continue;
                    int ia = (int)xa, ib = (int)MathF.Min(xb, w - 0.0001f);
                    if (ia == ib) { cover[ia] += (xb - xa) / 4; continue; }
                    cover[ia] += (ia + 1 - xa) / 4;
                    for (int x = ia + 1; x < ib; x++) cover[x] += 1f / 4;
                    cover[ib] += (xb - ib) / 4;
                }
            }
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (c.a >= 1f && cover[x] >= 0.999f) { BitConverter.TryWriteBytes(px.AsSpan(i, 4), Texture2D.Pack(c)); continue; }
                if (cover[x] <= 0f) continue;
                float a = c.a * Math.Min(cover[x], 1f), da = px[i + 3] / 255f, outA = a + da * (1f - a);
                if (outA <= 0f) { px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 0; continue; }
                float keep = da * (1f - a) / 255f;
                static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
                px[i] = B((c.r * a + px[i] * keep) / outA);
                px[i + 1] = B((c.g * a + px[i + 1] * keep) / outA);
                px[i + 2] = B((c.b * a + px[i + 2] * keep) / outA);
                px[i + 3] = B(outA);
            }
        }
    }

    /// <summary>
    /// Spreads colour outwards by one pixel per pass, giving each fully transparent pixel the
    /// average colour of its non-empty neighbours. It works on a clone, so the caller's bytes stay
    /// as they were.
    /// </summary>
    static byte[] ReferenceBleed(byte[] px, int w, int h)
    {
        var cur = (byte[])px.Clone();
        for (int pass = 0; pass < 2; pass++)
        {
            // Reading from a snapshot keeps pixels coloured in this pass from feeding their
            // neighbours in the same pass, which would spread the colour further than one pixel.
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
                            // A negative coordinate becomes a huge unsigned value, so one
                            // comparison per axis rejects both sides of the picture.
                            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                            int j = (ny * w + nx) * 4;
                            // Only wholly empty pixels are left out. A transparent pixel that was
                            // coloured in the first pass still counts, and that is what carries
                            // the colour to the second ring.
                            if (src[j + 3] == 0 && src[j] == 0 && src[j + 1] == 0 && src[j + 2] == 0) continue;
                            r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                        }
                    if (n == 0) continue;
                    // Adding half of n rounds to the nearest value instead of down: a sum of 500
                    // over 3 neighbours gives 501 / 3 = 167. Alpha stays 0, so the pixel remains
                    // invisible.
                    cur[i] = (byte)((r + n / 2) / n); cur[i + 1] = (byte)((g + n / 2) / n); cur[i + 2] = (byte)((b + n / 2) / n); cur[i + 3] = 0;
                }
        }
        return cur;
    }
}
