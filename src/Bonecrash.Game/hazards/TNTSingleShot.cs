using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A TNT crate: its explosion waits, prepared and inactive, until the vehicle touches the crate.</summary>
public sealed class TNTSingleShot : Behaviour, ITriggerHandler
{
    /// <summary>Longest fuse, in game seconds.</summary>
    public const float MaxFuse = 0.25f;

    public GameObject? TNT;
    public GameObject? tntClone;
    public GameObject? containerTNTStandalone;

    bool _lit;

    protected override void Awake()
    {
        if (TNT == null) return;
        // The explosion must not start while it is being prepared: it is made from an inactive copy.
        bool active = TNT.ActiveSelf;
        if (active && TNT.IsTemplate) TNT.SetActive(false);
        tntClone = GameObject.Instantiate(TNT, Transform.Position, 0f);
        if (active && TNT.IsTemplate) TNT.SetActive(true);
        tntClone.SetActive(false);
        containerTNTStandalone = GameObject.Find(SceneNames.ContainerTntStandalone);
        if (containerTNTStandalone != null) tntClone.Transform.SetParent(containerTNTStandalone.Transform, true);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_lit) return;
        var go = other.GameObject;
        if (!go.CompareTag(Tags.Car) && !go.CompareTag(Tags.Bober)) return;
        _lit = true;
        StartCoroutine(Fuse());
    }

    IEnumerator Fuse()
    {
        yield return new WaitForSeconds(GameRandom.Range(0f, MaxFuse));
        if (tntClone != null && !tntClone.IsDestroyed) tntClone.SetActive(true);
        GameObject.Destroy(GameObject);
    }
}
