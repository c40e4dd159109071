namespace Bonecrash.Platform;

/// <summary>PNG and screen read-back for textures.</summary>
public static class TextureImageExtensions
{
    /// <summary>The texture as PNG bytes (8-bit RGBA).</summary>
    public static byte[] EncodeToPNG(this Texture2D texture) => Png.Encode(texture);

    /// <summary>
    /// Replaces the texture's size and pixels with the PNG image in <paramref name="data"/> and applies it.
    /// Damaged data leaves the texture as it was, logs a line and returns false.
    /// </summary>
    public static bool LoadImage(this Texture2D texture, byte[]? data)
    {
        if (data == null || data.Length == 0) { Log.Info("Image data is empty"); return false; }
        if (!Png.TryDecode(data, out int w, out int h, out byte[] rgba, out var error))
        {
            Log.Info($"Image could not be decoded: {error}");
            return false;
        }
        texture.Reinitialize(w, h, rgba);
        texture.Apply();
        return true;
    }

    /// <summary>
    /// Reads the screen rectangle (pixels from the bottom-left) into the texture at (destX, destY); use it at the
    /// end of a frame, once the frame is drawn. Call <see cref="Texture2D.Apply"/> afterwards to show the change.
    /// </summary>
    public static void ReadPixels(this Texture2D texture, float x, float y, float width, float height, int destX, int destY, bool recalculateMipMaps = true) =>
        ScreenCapture.CaptureInto(texture, x, y, width, height, destX, destY);

    /// <summary>A magenta box marking content that could not be loaded.</summary>
    public static Texture2D MissingPlaceholder(int size = 32)
    {
        var t = Texture2D.Solid(size, size, Color.Magenta);
        t.Name = "missing";
        return t;
    }
}
