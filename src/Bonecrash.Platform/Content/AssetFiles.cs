namespace Bonecrash.Platform;

/// <summary>
/// Sounds, images and fonts read from the asset folder by content path without extension
/// ("Sounds/scream1" → Assets/Sounds/scream1.wav or .ogg). A missing or damaged file gives a stand-in
/// (silence, a magenta box, the default font) and a log line, never an exception.
/// </summary>
public static class AssetFiles
{
    static readonly string[] SoundExtensions = { ".wav", ".ogg" };
    static readonly string[] ImageExtensions = { ".png" };
    static readonly string[] FontExtensions = { ".ttf", ".otf" };

    public static bool CanLoad(Type t) =>
        t == typeof(AudioClip) || t == typeof(Texture2D) || t == typeof(Sprite) || t == typeof(Font);

    /// <summary>The asset file for a content path, or null. Paths that climb out of the asset folder are refused.</summary>
    public static string? Find(string contentPath, string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(contentPath)) return null;
        var root = Path.GetFullPath(Resources.AssetRoot);
        var baseFull = Path.GetFullPath(Path.Combine(root, contentPath.Replace('\\', '/')));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!baseFull.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Info($"Content path leaves the asset folder, refused: {contentPath}");
            return null;
        }
        if (Path.HasExtension(baseFull) && File.Exists(baseFull)) return baseFull;
        foreach (var ext in extensions)
        {
            var p = baseFull + ext;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static object? Load(string contentPath, Type t)
    {
        string name = Path.GetFileName(contentPath);
        if (t == typeof(AudioClip))
        {
            var file = Find(contentPath, SoundExtensions);
            if (file == null)
            {
                Log.Info($"Sound not found: {contentPath}; playing silence");
                return AudioClip.Silent(name);
            }
            return AudioClip.Load(file, name);
        }
        if (t == typeof(Texture2D) || t == typeof(Sprite))
        {
            var tex = LoadTexture(contentPath);
            return t == typeof(Sprite) ? Sprite.Create(tex, 100f, name) : tex;
        }
        if (t == typeof(Font))
        {
            var file = Find(contentPath, FontExtensions);
            if (file == null)
            {
                Log.Info($"Font not found: {contentPath}; using the default font");
                return Font.Default;
            }
            return new Font(name, file);
        }
        return null;
    }

    /// <summary>A PNG from the asset folder, or a magenta placeholder when it is missing or damaged.</summary>
    public static Texture2D LoadTexture(string contentPath)
    {
        string name = Path.GetFileName(contentPath);
        var file = Find(contentPath, ImageExtensions);
        if (file == null)
        {
            Log.Info($"Image not found: {contentPath}; showing a placeholder");
            return TextureImageExtensions.MissingPlaceholder();
        }
        try
        {
            var tex = new Texture2D(1, 1) { Name = name };
            if (tex.LoadImage(File.ReadAllBytes(file))) return tex;
        }
        catch (Exception ex) { Log.Info($"Image {file}: {ex.Message}"); }
        Log.Info($"Image damaged: {contentPath}; showing a placeholder");
        return TextureImageExtensions.MissingPlaceholder();
    }
}
