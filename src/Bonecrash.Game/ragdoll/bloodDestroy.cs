using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Removes a blood object that is not part of the pool two game seconds after it appeared.</summary>
public sealed class bloodDestroy : Behaviour
{
    public const float LifeSeconds = 2f;

    protected override void Start()
    {
        GameObject.Destroy(GameObject, LifeSeconds);
    }
}
