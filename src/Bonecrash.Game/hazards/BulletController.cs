using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A projectile: it lives 0.7 s of game time and gives its share of the HUD's shot limit back when it goes.</summary>
public sealed class BulletController : Behaviour
{
    public const float LifeSeconds = 0.7f;

    protected override void Start() => GameObject.Destroy(GameObject, LifeSeconds);

    protected override void OnDestroy() => HUDController.fireAmount--;
}
