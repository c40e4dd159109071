using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A button that opens the vehicle editor from the current scene; the editor returns here.</summary>
public sealed class LoadLevel : Behaviour
{
    public void Load()
    {
        EditorCarController.numberLevel = SceneManager.ActiveBuildIndex;
        // A missing editor scene is logged by the scene manager; the scene stays.
        SceneManager.LoadScene(SceneNames.EditorCarScene);
    }
}
