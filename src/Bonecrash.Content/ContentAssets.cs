/*
 * Maps the sound and font files found on disk to short resource paths, logging a missing folder or
 * font and carrying on without it.
 */
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>Registers the shipped files under their content paths ("Sounds/scream1", "Fonts/Bonecrash-Text").</summary>
public static class ContentAssets
{
    public static void Register()
    {
        var sounds = Resources.AssetPath("Sounds");
        if (Directory.Exists(sounds))
        {
            foreach (var file in Directory.GetFiles(sounds, "*.wav"))
            {
                string path = "Sounds/" + Path.GetFileNameWithoutExtension(file);
                // A path already registered is kept, so a repeated call adds nothing twice. Each
                // callback captures its own file, since foreach gives a fresh variable per turn.
                if (!Resources.Has(path)) Resources.Register(path, () => AudioClip.Load(file));
            }
        }
        else Log.Info($"Content: no sounds folder at {sounds}");

        var font = Resources.AssetPath(Path.Combine("Fonts", "Bonecrash-Text.ttf"));
        if (File.Exists(font)) { if (!Resources.Has("Fonts/Bonecrash-Text")) Resources.Register("Fonts/Bonecrash-Text", new Font("Bonecrash-Text", font)); }
        else Log.Info($"Content: font missing at {font}; the built-in font is used");
    }
}
