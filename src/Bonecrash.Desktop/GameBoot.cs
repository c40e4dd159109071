using Bonecrash.Content;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// Starting the game, the same for the window and the headless mode: the data folder and stored settings,
/// the engine systems, the build list, and the progress the menu would install.
/// </summary>
public static class GameBoot
{
    public static void Boot(Runtime runtime, string? dataDir, bool persistentSettings = true,
        IEnumerable<KeyValuePair<string, string>>? settings = null)
    {
        if (dataDir != null) AppData.UseRoot(dataDir);
        // Addresses and ids of this deployment: the content's file, the environment, then --setting.
        Bonecrash.Game.ServiceSettings.Load(settings);
        StoredSettings.Store = persistentSettings ? StoredSettings.OpenDefault() : new MemorySettingsStore();

        CompositionRoot.RegisterContent = rt => ContentCatalog.RegisterScenes(rt.Scenes);
        CompositionRoot.Configure(runtime);
        runtime.GetOrAddSystem<EventSystem>();
        runtime.GetOrAddSystem<UiSystem>().Target = Graphics.CurrentDrawList;

        // Taps on the interface never reach the world; world taps go through the main camera.
        WorldPointer.BlockedByUi = () => EventSystem.IsPointerOverUi;
        WorldPointer.ScreenToWorld = screen =>
            Camera.Main is { } cam ? ToPlane(cam.ScreenToWorldPoint(new System.Numerics.Vector3(screen, 0f))) : WorldPointer.DefaultScreenToWorld(screen);

        ContentCatalog.PrepareProgress();
    }

    static System.Numerics.Vector2 ToPlane(System.Numerics.Vector3 p) => new(p.X, p.Y);
}
