namespace Bonecrash.Platform;

/// <summary>Gives the pixels of the frame drawn so far (call it at the end of a frame, after drawing).</summary>
public interface IScreenReader
{
    /// <summary>
    /// The whole screen as 8-bit RGBA (4 bytes a pixel), rows from the bottom up, <paramref name="width"/> ×
    /// <paramref name="height"/>; null when it cannot be read.
    /// </summary>
    byte[]? ReadScreen(out int width, out int height);
}

/// <summary>
/// Reading back screen pixels. The window backend installs a reader that renders the frame's draw list into an
/// offscreen target; without a window the frame's draw list is rasterised in software (rects, sprites,
/// circles, lines and polygons; text is left out), so captures show the same shapes in both modes.
/// </summary>
public static class ScreenCapture
{
    [ProcessWide("backend wiring")] public static IScreenReader Reader { get; set; } = new SoftwareScreenReader();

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
        if (!texture.HasPixels)
        {
            Log.Info($"Screen capture into \"{texture.Name}\" skipped: the texture has no pixels in memory");
            return false;
        }
        int x0 = (int)x, y0 = (int)y, iw = (int)w, ih = (int)h;
        // Only the part inside both the screen and the texture is copied, row by row.
        int c0 = Math.Max(0, Math.Max(-x0, -destX));
        int c1 = Math.Min(iw, Math.Min(sw - x0, texture.Width - destX));
        if (c1 <= c0) return true;
        var dst = texture.Rgba;
        for (int row = 0; row < ih; row++)
        {
            int sy = y0 + row, dy = destY + row;
            if ((uint)sy >= (uint)sh || (uint)dy >= (uint)texture.Height) continue;
            screen.AsSpan(((sy * sw) + x0 + c0) * 4, (c1 - c0) * 4).CopyTo(dst[(((dy * texture.Width) + destX + c0) * 4)..]);
        }
        return true;
    }

    /// <summary>The whole screen as a new texture.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var screen = Reader.ReadScreen(out int sw, out int sh);
        if (screen == null) return null;
        var t = new Texture2D(sw, sh, screen);
        t.Apply();
        return t;
    }
}

/// <summary>Rasterises the current frame's draw list at the screen size.</summary>
public sealed class SoftwareScreenReader : IScreenReader
{
    public byte[]? ReadScreen(out int width, out int height)
    {
        width = Math.Max(1, Screen.Width);
        height = Math.Max(1, Screen.Height);
        var pixels = new Color[width * height];
        SoftwareRasterizer.Draw(Graphics.CurrentDrawList, pixels, width, height);
        var rgba = new byte[width * height * 4];
        var packed = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (int i = 0; i < pixels.Length; i++) packed[i] = Texture2D.Pack(pixels[i]);
        return rgba;
    }
}
