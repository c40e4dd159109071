using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A button that opens the vehicle editor from the current scene; the editor returns here.</summary>
public sealed class LoadLevel : Behaviour
{
    public void Load()
    {
        EditorCarController.numberLevel = SceneManager.ActiveBuildIndex;
        if (!SceneManager.LoadScene(SceneNames.EditorCarScene))
            Log.Info($"No scene \"{SceneNames.EditorCarScene}\" yet; the level stays");
    }
}
