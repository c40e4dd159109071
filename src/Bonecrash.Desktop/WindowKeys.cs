using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// The desktop's own keys, in every scene: F11 switches between the window and full screen (the choice is stored
/// and comes back at the next start), F12 saves the frame as a PNG in the pictures folder under "Bonecrash" (without
/// a window: in the data folder) and a toast says where.
/// </summary>
public sealed class WindowKeys : IEngineSystem
{
    public const string KeyFullscreen = "winFullscreen";

    readonly RaylibBackend? _window;
    bool _applied;

    public WindowKeys(RaylibBackend? window) => _window = window;

    public int Order => 950;

    /// <summary>Where F12 puts its pictures.</summary>
    public string ScreenshotFolder => _window == null
        ? Path.Combine(AppData.Root, "Screenshots")
        : Path.Combine(PicturesFolder(), "Bonecrash");

    static string PicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return pictures;
    }

    public void OnFrameStart()
    {
        if (_window != null && !_applied)
        {
            _applied = true;
            if (string.Equals(StoredSettings.GetString(KeyFullscreen, "False"), "True", StringComparison.OrdinalIgnoreCase)) _window.Fullscreen = true;
        }
        if (_window != null && Input.GetKeyDown(Key.F11))
        {
            _window.Fullscreen = !_window.Fullscreen;
            StoredSettings.SetString(KeyFullscreen, _window.Fullscreen ? "True" : "False");
            StoredSettings.Save();
        }
    }

    public void OnEndOfFrame()
    {
        if (!Input.GetKeyDown(Key.F12)) return;
        var path = Path.Combine(ScreenshotFolder, $"bonecrash-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        string message;
        try
        {
            var shot = ScreenCapture.CaptureScreenshotAsTexture();
            if (shot == null) throw new IOException("the frame could not be read");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, shot.EncodeToPNG());
            File.Move(tmp, path, overwrite: true);
            message = ExtraTexts.Get("screenshotSaved", "Screenshot saved:") + " " + path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            message = ExtraTexts.Get("screenshotFailed", "Screenshot not saved:") + " " + ex.Message;
        }
        Log.Info(message);
        ToastMessage.Instance?.showToastOnUiThread(message);
    }
}
