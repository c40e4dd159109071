using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The fire button: shown only when the scene, or the vehicle just spawned, carries a suitable gun.</summary>
public sealed class CheckFireOn : Behaviour
{
    /// <summary>The fire button registered last.</summary>
    public static CheckFireOn? checkFire;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CheckFireOn), () => checkFire = null);

    protected override void Awake()
    {
        checkFire = this;
        Check();
    }

    /// <summary>Shows the registered fire button exactly when a gun exists in the scene.</summary>
    public static void Check() => ShowWhenAGunExists(checkFire);

    /// <summary>Shows a live button exactly when a gun exists in the scene (the fire and the rocket button alike).</summary>
    internal static void ShowWhenAGunExists(Behaviour? button)
    {
        if (button == null || !button.IsAlive) return;
        button.GameObject.SetActive(GameObject.FindObjectOfType<GunController>() != null);
    }

    /// <summary>
    /// The fire button for a freshly spawned vehicle: hidden without a gun, shown for a cannon; any other gun
    /// leaves it as it was.
    /// </summary>
    public static void Check(GameObject? car)
    {
        if (checkFire == null || !checkFire.IsAlive) return;
        var gun = car == null ? null : car.GetComponent<GunController>() ?? FirstChildGun(car.Transform);
        if (gun == null) { checkFire.GameObject.SetActive(false); return; }
        if (gun.isCannon) checkFire.GameObject.SetActive(true);
    }

    static GunController? FirstChildGun(Transform car)
    {
        for (int i = 0; i < car.ChildCount; i++)
            if (car.GetChild(i).GameObject.GetComponent<GunController>() is { } gun) return gun;
        return null;
    }
}
