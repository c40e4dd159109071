using System.Collections;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A reusable ice-shatter effect (ice particles and a cracking sound). It is borrowed by moving it under the
/// breaking body part, plays once, and goes back to the pool's container when its sound has finished. An effect
/// whose part leaves the screen goes back at once but stays borrowed until its time is up.
/// </summary>
public sealed class IceBreakController : Behaviour, IVisibilityHandler
{
    /// <summary>Every registered effect, in order of registration.</summary>
    public static readonly List<IceBreakController> breaks = new();
    /// <summary>The container the effects return to: the parent of the effect that registered last.</summary>
    public static Transform? parent;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(IceBreakController), () => { breaks.Clear(); parent = null; });

    /// <summary>The effect is borrowed.</summary>
    public bool use;
    /// <summary>The effect's own sound; its clip's length sets how long the effect stays borrowed.</summary>
    public AudioSource? audioSource;

    ParticleBurst? _particles;
    double _freeAt;

    protected override void Start()
    {
        if (!breaks.Contains(this)) breaks.Add(this);
        parent = Transform.Parent;
        audioSource = GetComponent<AudioSource>();
        _particles = GetComponent<ParticleBurst>() ?? GetComponentInChildren<ParticleBurst>();
        if (audioSource == null || audioSource.Clip == null)
            Log.Info($"Ice effect \"{Name}\" has no sound: it is free again at once after each break");
    }

    /// <summary>Hands a break to the first free effect in the pool; false when every effect is in use.</summary>
    public static bool BorrowFirstFree(Transform at)
    {
        for (int i = 0; i < breaks.Count; i++)
        {
            var effect = breaks[i];
            if (effect == null || !effect.IsAlive) continue;
            if (effect.use) effect.ReclaimIfStranded();
            if (effect.use) continue;
            effect.SetBreak(at);
            return true;
        }
        return false;
    }

    /// <summary>Borrows the effect and plays it at a breaking body part.</summary>
    public void SetBreak(Transform parent)
    {
        use = true;
        if (parent != null && parent.IsAlive) Transform.SetParent(parent, false);
        if (audioSource != null && audioSource.IsAlive) audioSource.Play();
        if (_particles != null && _particles.IsAlive) _particles.Play();
        Transform.LocalPosition = Vector3.Zero;
        if (GetComponent<Animator>() is { } flash && flash.IsAlive) flash.Play();
        StartCoroutine(Reset());
    }

    /// <summary>
    /// An effect whose body part was switched off while it was borrowed lost its return with it (sequences end with
    /// their object): once its time is up it is taken back, so the pool does not run dry.
    /// </summary>
    void ReclaimIfStranded()
    {
        if (GameObject.ActiveInHierarchy || Time.CurrentTimeDouble < _freeAt) return;
        use = false;
        ReturnToContainer();
    }

    /// <summary>Waits for the length of the sound, then frees the effect under the container.</summary>
    public IEnumerator Reset()
    {
        float length = audioSource?.Clip?.Length ?? 0f;
        _freeAt = Time.CurrentTimeDouble + length;
        yield return new WaitForSeconds(length);
        use = false;
        ReturnToContainer();
    }

    void ReturnToContainer()
    {
        var home = parent;
        if (home != null && home.IsAlive && Transform.Parent != home) Transform.SetParent(home, false);
        Transform.LocalPosition = Vector3.Zero;
    }

    public void OnBecameVisible() { }

    /// <summary>The breaking part has left the screen: the effect waits under the container, still borrowed.</summary>
    public void OnBecameInvisible()
    {
        if (GameObject.ActiveInHierarchy) ReturnToContainer();
    }
}
