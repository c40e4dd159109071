using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Collapsing ground: the second time the vehicle body leaves this trigger (and every later time) the trigger and
/// its <see cref="Ground"/> pieces are gone one second later.
/// </summary>
public sealed class SnowflakesFalling : Behaviour, ITriggerHandler
{
    /// <summary>Seconds of game time between the exit that counts and the collapse.</summary>
    public const float CollapseDelay = 1f;

    /// <summary>How often the vehicle body has left the trigger.</summary>
    public int countExits;
    /// <summary>Ground pieces removed together with this object.</summary>
    public GameObject?[] Ground = Array.Empty<GameObject?>();

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Car)) return;
        countExits++;
        if (countExits > 1) StartCoroutine(Collapse());
    }

    IEnumerator Collapse()
    {
        yield return new WaitForSeconds(CollapseDelay);
        var ground = Ground;
        if (ground != null)
            for (int i = 0; i < ground.Length; i++)
                if (ground[i] is { IsDestroyed: false } go) GameObject.Destroy(go);
        GameObject.Destroy(GameObject);
    }
}
