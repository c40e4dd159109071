namespace Bonecrash.Platform;

/// <summary>Gives the pixels of the frame drawn so far (call it at the end of a frame, after drawing).</summary>
public interface IScreenReader
{
    /// <summary>The whole screen, rows from the bottom up, <paramref name="width"/> × <paramref name="height"/>; null when it cannot be read.</summary>
    Color[]? ReadScreen(out int width, out int height);
}

/// <summary>
/// Reading back screen pixels. The window backend installs a reader that renders the frame's draw list into an
/// offscreen target; without a window the frame's draw list is rasterised in software (rects, sprites,
/// circles, lines and polygons; text is left out), so captures show the same shapes in both modes.
/// </summary>
public static class ScreenCapture
{
    public static IScreenReader Reader { get; set; } = new SoftwareScreenReader();

    /// <summary>
    /// Copies the screen rectangle (x, y, w, h) (pixels from the bottom-left) into <paramref name="texture"/>
    /// at (destX, destY). Parts of the rectangle outside the screen or the texture are left as they were.
    /// Returns false (and logs) when the screen could not be read.
    /// </summary>
    public static bool CaptureInto(Texture2D texture, float x, float y, float w, float h, int destX = 0, int destY = 0)
    {
        var screen = Reader.ReadScreen(out int sw, out int sh);
        if (screen == null)
        {
            Log.Info("Screen read-back is not available");
            return false;
        }
        int x0 = (int)x, y0 = (int)y, iw = (int)w, ih = (int)h;
        var dst = texture.PixelSpan;
        for (int row = 0; row < ih; row++)
        {
            int sy = y0 + row, dy = destY + row;
            if ((uint)sy >= (uint)sh || (uint)dy >= (uint)texture.Height) continue;
            for (int col = 0; col < iw; col++)
            {
                int sx = x0 + col, dx = destX + col;
                if ((uint)sx >= (uint)sw || (uint)dx >= (uint)texture.Width) continue;
                dst[dy * texture.Width + dx] = screen[sy * sw + sx];
            }
        }
        return true;
    }

    /// <summary>The whole screen as a new texture.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var screen = Reader.ReadScreen(out int sw, out int sh);
        if (screen == null) return null;
        var t = new Texture2D(sw, sh);
        screen.AsSpan().CopyTo(t.PixelSpan);
        t.Apply();
        return t;
    }
}

/// <summary>Rasterises the current frame's draw list at the screen size.</summary>
public sealed class SoftwareScreenReader : IScreenReader
{
    public Color[]? ReadScreen(out int width, out int height)
    {
        width = Math.Max(1, Screen.Width);
        height = Math.Max(1, Screen.Height);
        var pixels = new Color[width * height];
        SoftwareRasterizer.Draw(Graphics.CurrentDrawList, pixels, width, height);
        return pixels;
    }
}
