using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>On the main camera: reloads the level or goes back to the menu.</summary>
public sealed class RestartGame : Behaviour
{
    /// <summary>Loads level <paramref name="lvl"/> afresh with the physics step the figures started with, at normal speed.</summary>
    public void Reload(int lvl)
    {
        if (!SceneManager.LoadScene(lvl)) { Log.Info($"No scene {lvl} to reload; the level stays"); return; }
        Time.FixedDeltaTime = DetectRagdollMovement.old;
        Time.TimeScale = 1f;
    }

    /// <summary>Back to the main menu (build index 0), which sets the time scale itself.</summary>
    public void LoadMenu()
    {
        if (!SceneManager.LoadScene(0)) Log.Info("No menu scene yet; the level stays");
    }
}
