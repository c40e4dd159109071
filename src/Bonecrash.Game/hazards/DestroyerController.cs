using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A region that removes its objects (the way not taken, a finished section) when the vehicle arrives.</summary>
public sealed class DestroyerController : Behaviour, ITriggerHandler
{
    /// <summary>Objects destroyed when the vehicle arrives.</summary>
    public GameObject?[] gms = Array.Empty<GameObject?>();

    protected override void Start()
    {
        if (gms == null || gms.Length == 0) Log.Info($"Destroyer \"{Name}\" has nothing to remove");
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Car) || gms == null) return;
        for (int i = 0; i < gms.Length; i++)
            if (gms[i] is { IsDestroyed: false } go) GameObject.Destroy(go);
    }
}
