using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The rocket button: shown only when the scene carries a gun.</summary>
public sealed class CheckRocketFire : Behaviour
{
    /// <summary>The rocket button registered last.</summary>
    public static CheckRocketFire? checkFire;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CheckRocketFire), () => checkFire = null);

    protected override void Awake()
    {
        checkFire = this;
        Check();
    }

    public static void Check() => CheckFireOn.ShowWhenAGunExists(checkFire);
}
