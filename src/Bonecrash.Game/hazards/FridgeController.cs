using System.Collections;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The freezing fridge. Its first touch of a figure lifts the figure, slows it with rising drag, fades in the
/// ice on every body part and leaves it floating without gravity: frozen. Touching a frozen figure again breaks
/// every joint at once with the shatter sound and one ice effect. Each new figure makes the fridge flash blue.
/// </summary>
public sealed class FridgeController : Behaviour, IContactHandler
{
    /// <summary>One touched figure.</summary>
    public sealed class StickForFreeze
    {
        /// <summary>The figure root.</summary>
        public Transform? zivuvido;
        /// <summary>False while the freeze is in progress; true once the figure is frozen.</summary>
        public bool iced;

        public StickForFreeze() { }
        public StickForFreeze(Transform? zivuvido, bool iced = false)
        {
            this.zivuvido = zivuvido;
            this.iced = iced;
        }
    }

    /// <summary>Upward push per unit of a body part's mass at the start of the freeze (divided by the time scale).</summary>
    public const float LiftForce = 620f;
    /// <summary>Frames the ice takes to fade in.</summary>
    public const int FadeFrames = 58;
    /// <summary>Linear drag added to every body part on each fade frame.</summary>
    public const float DragPerFrame = 0.16f;
    /// <summary>Frames of each half of the fridge's blue flash.</summary>
    public const int BlinkFrames = 300;
    /// <summary>Red and green taken off (then given back) per blink frame.</summary>
    public const float BlinkStep = 0.001f;

    /// <summary>Figure roots the fridge has touched, in order of first touch.</summary>
    public List<Transform> stickmans = new();
    /// <summary>One record per touched figure, in order of first touch.</summary>
    public List<StickForFreeze> stickmansIced = new();
    /// <summary>The freezing sound.</summary>
    public AudioSource? audio;
    /// <summary>The shattering sound.</summary>
    public AudioSource? audioBreak;

    /// <summary>Every fridge of the level, so that a figure frozen by any of them can break.</summary>
    static readonly List<FridgeController> Live = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(FridgeController), Live.Clear);

    static readonly WaitForSeconds BeforeSound = new(0.2f);
    static readonly WaitForSeconds BeforeFade = new(0.1f);

    SpriteRenderer? _sprite;
    Runtime? _runtime;

    /// <summary>Freeze sequences begun so far (one per figure).</summary>
    public int FreezesStarted { get; private set; }
    /// <summary>Blinks begun so far (one per figure).</summary>
    public int BlinksStarted { get; private set; }

    protected override void Start()
    {
        _sprite = GetComponent<SpriteRenderer>();
        _runtime = Runtime.Current;
        Live.RemoveAll(static f => !f.IsCurrent);
        if (!Live.Contains(this)) Live.Add(this);
        Register();
    }

    void Register()
    {
        DamageDetectController.fridge = this;
        DamageDetectController.beFridge = true;
    }

    /// <summary>
    /// A figure whose body parts are set up after the fridge clears the registration (their creation does); a live
    /// fridge puts it back on the next physics step, so that its frozen figures still break.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!DamageDetectController.beFridge || DamageDetectController.fridge is not { IsAlive: true }) Register();
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        if (DamageDetectController.fridge == this) DamageDetectController.fridge = null;
        Live.RemoveAll(static f => !f.IsCurrent);
        if (Live.Count > 0)
        {
            // Another fridge of the level takes over, and keeps the ice effects it shares.
            Live[^1].Register();
            return;
        }
        IceBreakController.breaks.Clear();
        DamageDetectController.beFridge = false;
    }

    /// <summary>The freeze record of a figure, from the registered fridge first and then from the others.</summary>
    public static StickForFreeze? RecordFor(Transform? figure)
    {
        if (figure == null) return null;
        var registered = DamageDetectController.fridge;
        if (registered != null && registered.IsAlive && registered.Find(figure) is { } own) return own;
        for (int i = 0; i < Live.Count; i++)
        {
            var f = Live[i];
            if (f == registered || !f.IsCurrent) continue;
            if (f.Find(figure) is { } r) return r;
        }
        return null;
    }

    /// <summary>Alive and part of the running game (not left over from a game that was shut down).</summary>
    bool IsCurrent => IsAlive && ReferenceEquals(_runtime, Runtime.Current);

    StickForFreeze? Find(Transform figure)
    {
        var list = stickmansIced;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && ReferenceEquals(list[i].zivuvido, figure)) return list[i];
        return null;
    }

    public void OnContactBegin(Collision collision)
    {
        var figure = collision.GameObject.Transform.Parent;
        if (figure == null || !figure.GameObject.CompareTag(Tags.Meat)) return;

        var record = Find(figure);
        if (record == null)
        {
            stickmans.Add(figure);
            stickmansIced.Add(new StickForFreeze(figure));
            FreezesStarted++;
            BlinksStarted++;
            StartCoroutine(Freeze(figure));
            StartCoroutine(Blinking());
            return;
        }
        if (record.iced) Shatter(figure);
    }

    /// <summary>Breaks every joint of a frozen figure; the sound and one ice effect go with the first joint.</summary>
    void Shatter(Transform figure)
    {
        for (int i = 0; i < figure.ChildCount; i++)
        {
            var part = figure.GetChild(i).GameObject;
            var hinge = part.GetComponent<HingeJoint>();
            if (hinge != null && hinge.IsAlive)
            {
                if (audioBreak != null && audioBreak.IsAlive && !audioBreak.IsPlaying)
                {
                    audioBreak.Play();
                    if (figure.ChildCount > 2) IceBreakController.BorrowFirstFree(figure.GetChild(2));
                }
                GameObject.Destroy(hinge);
            }
            var body = part.GetComponent<RigidBody>();
            if (body != null && body.IsAlive)
            {
                body.GravityScale = 1f;
                body.LinearDrag = 0f;
            }
        }
    }

    /// <summary>The freeze of one figure: a lift, the sound, the ice fading in while the drag rises, then no gravity.</summary>
    public IEnumerator Freeze(Transform figure)
    {
        yield return null;
        // A push divided by a paused time scale would be endless: wait until the game runs again.
        while (Time.TimeScale <= 0f) yield return null;
        if (figure == null || !figure.IsAlive) yield break;

        for (int i = 0; i < figure.ChildCount; i++)
        {
            var part = figure.GetChild(i);
            if (part.ChildCount == 0) continue;
            var ice = part.GetChild(0).GameObject;
            ice.SetActive(true);
            if (ice.GetComponent<SpriteRenderer>() is { } iceSprite) iceSprite.Color = new Color(1f, 1f, 1f, 0f);
            var body = part.GameObject.GetComponent<RigidBody>();
            if (body != null && body.IsAlive) body.AddForce(new Vector2(0f, LiftForce * body.Mass / Time.TimeScale));
        }

        yield return BeforeSound;
        if (audio != null && audio.IsAlive) audio.Play();
        yield return BeforeFade;

        for (int step = 0; step < FadeFrames; step++)
        {
            yield return null;
            if (figure == null || !figure.IsAlive) yield break;
            float alpha = step / (float)FadeFrames;
            for (int i = 0; i < figure.ChildCount; i++)
            {
                var part = figure.GetChild(i);
                var body = part.GameObject.GetComponent<RigidBody>();
                if (body != null && body.IsAlive) body.LinearDrag += DragPerFrame;
                if (part.ChildCount > 0 && part.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } iceSprite)
                    iceSprite.Color = new Color(1f, 1f, 1f, alpha);
            }
        }

        for (int i = 0; i < figure.ChildCount; i++)
        {
            var body = figure.GetChild(i).GameObject.GetComponent<RigidBody>();
            if (body == null || !body.IsAlive) continue;
            body.GravityScale = 0f;
            body.AngularDrag = 0f;
        }
        if (Find(figure) is { } record) record.iced = true;
    }

    /// <summary>The fridge drifts towards blue over 300 frames and back over the next 300.</summary>
    public IEnumerator Blinking()
    {
        for (int i = 0; i < BlinkFrames; i++)
        {
            Tint(-BlinkStep);
            yield return null;
        }
        for (int i = 0; i < BlinkFrames; i++)
        {
            Tint(BlinkStep);
            yield return null;
        }
    }

    void Tint(float by)
    {
        var s = _sprite;
        if (s == null || !s.IsAlive) return;
        var c = s.Color;
        s.Color = new Color(c.r + by, c.g + by, c.b, c.a);
    }
}
