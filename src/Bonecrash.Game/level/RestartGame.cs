using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>On the main camera: reloads the level or goes back to the menu.</summary>
public sealed class RestartGame : Behaviour
{
    /// <summary>Loads level <paramref name="lvl"/> afresh with the physics step the figures started with, at normal speed.</summary>
    public void Reload(int lvl)
    {
        // A missing scene is logged by the scene manager, and the level goes on as it was. A scene without a build
        // index (a player's own course) reloads by its name.
        bool loading = lvl < 0 ? SceneManager.LoadScene(SceneManager.GetActiveScene().Name) : SceneManager.LoadScene(lvl);
        if (!loading) return;
        // Before any figure was set up there is no saved step (0): the level keeps the one it has.
        if (DetectRagdollMovement.old > 0f) Time.FixedDeltaTime = DetectRagdollMovement.old;
        Time.TimeScale = 1f;
    }

    /// <summary>Back to the main menu (build index 0), which sets the time scale itself.</summary>
    public void LoadMenu()
    {
        SceneManager.LoadScene(0);
    }
}
