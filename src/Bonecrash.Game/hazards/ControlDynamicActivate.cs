using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A section switcher: its <see cref="enables"/> wait hidden until the vehicle arrives; then they come on and the
/// <see cref="disables"/> go off (figures are parked through their set-up), one object per frame so that a long
/// list never stalls a frame.
/// </summary>
public sealed class ControlDynamicActivate : Behaviour, ITriggerHandler
{
    /// <summary>Objects hidden at start and shown when the vehicle arrives.</summary>
    public GameObject?[] enables = Array.Empty<GameObject?>();
    /// <summary>Objects switched off when the vehicle arrives.</summary>
    public GameObject?[] disables = Array.Empty<GameObject?>();

    /// <summary>Switch sequences begun so far.</summary>
    public int Arrivals { get; private set; }

    protected override void Start()
    {
        if (enables == null || disables == null || enables.Length + disables.Length == 0)
            Log.Info($"Section switcher \"{Name}\" has nothing to switch");
        if (enables == null) return;
        for (int i = 0; i < enables.Length; i++)
            if (Exists(enables[i])) enables[i]!.SetActive(false);
    }

    static bool Exists(GameObject? go) => go is { IsDestroyed: false };

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Car)) return;
        Arrivals++;
        StartCoroutine(Switch());
    }

    IEnumerator Switch()
    {
        var on = enables ?? Array.Empty<GameObject?>();
        for (int i = 0; i < on.Length; i++)
        {
            if (Exists(on[i])) on[i]!.SetActive(true);
            yield return null;
        }
        var off = disables ?? Array.Empty<GameObject?>();
        for (int i = 0; i < off.Length; i++)
        {
            var go = off[i];
            if (Exists(go))
            {
                if (go!.GetComponent<ComponentManager>() is { } figure) figure.Deactive();
                else go.SetActive(false);
            }
            yield return null;
        }
    }
}
