using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The fire button: shown only when the scene carries a gun.</summary>
public sealed partial class CheckFireOn : Behaviour
{
    /// <summary>The fire button registered last.</summary>
    public static CheckFireOn? checkFire;

    /// <summary>Shows the registered fire button exactly when a gun exists in the scene.</summary>
    public static void Check()
    {
        if (checkFire == null || !checkFire.IsAlive) return;
        checkFire.GameObject.SetActive(GameObject.FindObjectOfType<GunController>() != null);
    }
}
