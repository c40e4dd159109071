using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// One pooled blood effect: follows the body part it was handed out for, and goes back to the pool after two
/// seconds or as soon as it is no longer on screen. Effects outlive scene changes.
/// </summary>
public sealed class BloodController : Behaviour, IVisibilityHandler
{
    /// <summary>The current pool, as handed out by <see cref="GetBlood"/>.</summary>
    public static GameObject[] bloods = Array.Empty<GameObject>();
    /// <summary>Blood effects handed out since the process started (for reports and the debug overlay).</summary>
    public static int handedOut;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(BloodController), () =>
    {
        bloods = Array.Empty<GameObject>();
        handedOut = 0;
    });

    /// <summary>Game seconds an effect shows.</summary>
    public const float LifeSeconds = 2f;

    /// <summary>The body part this effect follows; null while idle.</summary>
    public Transform? pos;

    double _until;
    bool _showing;

    /// <summary>Starts the first idle effect following <paramref name="t"/>; false when none is idle.</summary>
    public static bool GetBlood(Transform t)
    {
        var pool = bloods;
        for (int i = 0; i < pool.Length; i++)
        {
            var effect = pool[i];
            if (effect == null || effect.IsDestroyed || effect.ActiveInHierarchy) continue;
            var controller = effect.GetComponent<BloodController>();
            if (controller != null) controller.pos = t;
            effect.SetActive(true);
            handedOut++;
            return true;
        }
        return false;
    }

    protected override void Awake()
    {
        GameObject.KeepAcrossScenes(GameObject);
    }

    protected override void OnEnable()
    {
        _until = Time.CurrentTimeDouble + LifeSeconds;
        _showing = true;
        Follow();
    }

    protected override void OnDisable()
    {
        _showing = false;
    }

    protected override void Update()
    {
        if (!_showing) return;
        if (Time.CurrentTimeDouble >= _until - 1e-6)
        {
            _showing = false;
            GameObject.SetActive(false);
            return;
        }
        Follow();
    }

    void Follow()
    {
        var p = pos;
        if (p == null || !p.IsAlive) return;
        var at = p.Position;
        Transform.Position = new Vector3(at.X, at.Y, at.Z + 0.1f);
    }

    public void OnBecameVisible() { }

    /// <summary>Off screen (the effect's own renderer is seen by no camera): back to the pool at once.</summary>
    public void OnBecameInvisible()
    {
        if (!GameObject.ActiveInHierarchy) return;
        _showing = false;
        GameObject.SetActive(false);
    }
}
