using System.Collections;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A stick figure's ragdoll watch, on the body part that carries the trigger around the figure. Holds the
/// figure in its pose, releases it into a limp ragdoll when the vehicle, a wheel, a projectile or another
/// figure enters the trigger, slows the game down for a moment after a crash, may swing the camera over to
/// the figure, and switches the released figure off once it is far from what the camera follows.
/// </summary>
public sealed class DetectRagdollMovement : Behaviour, ITriggerHandler
{
    /// <summary>The vehicle body the camera returns to after following a figure.</summary>
    public static Transform? car;
    /// <summary>The fixed time step saved when the figures were set up; a restart puts it back.</summary>
    public static float old;
    /// <summary>Divisor of the time scale and the fixed step per slow-motion run.</summary>
    public static float timeSlowDivider;
    /// <summary>Released figures that are still live.</summary>
    public static int countActiveRigidbody;
    /// <summary>Slow-motion runs pending (less the figures switched off meanwhile); it can go negative.</summary>
    public static int countActiveSlowMo;

    /// <summary>The level camera's follow target: released figures swing it over to themselves and back, and measure their distance from it. The level camera registers itself.</summary>
    public static ICameraTarget? cameraTarget;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(DetectRagdollMovement), () =>
    {
        car = null;
        old = 0f;
        timeSlowDivider = 1.12f;
        countActiveRigidbody = 0;
        countActiveSlowMo = 0;
        cameraTarget = null;
    });

    /// <summary>Slow motion stops at this time scale.</summary>
    public const float SlowMoFloor = 0.08f;
    /// <summary>Game seconds one slow-motion run lasts.</summary>
    public const float SlowMoSeconds = 0.85f;
    /// <summary>The fixed step set when a slow-motion run ends.</summary>
    public const float StepAfterSlowMo = 0.028f;

    /// <summary>Every rigid body of the figure, collected at set-up.</summary>
    public RigidBody[] rgs = Array.Empty<RigidBody>();
    /// <summary>A release by the vehicle also moves the camera to this figure for a while.</summary>
    public bool enableFollow;
    /// <summary>Game seconds the camera stays on the figure.</summary>
    public float timeFollowing = 1.19f;
    /// <summary>False while a slow-motion run started by this figure is pending.</summary>
    public bool slowMoIsplayed = true;
    public int distanceOfDisabled = 88;
    /// <summary>This part's own rigid body.</summary>
    public RigidBody? rigidbody2d;
    public ZivuvidoAudioController? zivuvidoAudioController;
    /// <summary>Set once the figure has been released.</summary>
    public bool enbl;

    GameObject FigureRoot => Transform.Parent?.GameObject ?? GameObject;

    protected override void Start()
    {
        rgs = FigureRoot.GetComponentsInChildren<RigidBody>();
        for (int i = 0; i < rgs.Length; i++) rgs[i].IsKinematic = true;
        old = Time.FixedDeltaTime;
        rigidbody2d = GetComponent<RigidBody>();
        zivuvidoAudioController = FigureRoot.GetComponent<ZivuvidoAudioController>();
    }

    /// <summary>The release.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (enbl) return;
        var tag = other.GameObject.Tag;
        bool byVehicle = tag == Tags.Car || tag == Tags.Bober;
        if (!byVehicle && tag != Tags.Meat && tag != Tags.Bullet) return;

        bool slow = SettingsMenu.slowMo && byVehicle;
        int last = rgs.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            var body = rgs[i];
            if (body != null && body.IsAlive) body.IsKinematic = false;
            if (slow)
            {
                if (Time.TimeScale > SlowMoFloor) StartCoroutine(SlowMo());
                if (i == last && enableFollow) StartCoroutine(FollowCamera());
            }
            if (i == last && zivuvidoAudioController != null)
            {
                zivuvidoAudioController.PlayScream();
                countActiveRigidbody++;
            }
        }
        enbl = true;
        RideTally.FigureReleased();
    }

    IEnumerator SlowMo()
    {
        Time.TimeScale /= timeSlowDivider;
        Time.FixedDeltaTime /= timeSlowDivider;
        slowMoIsplayed = false;
        countActiveSlowMo++;
        yield return new WaitForSeconds(SlowMoSeconds);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = StepAfterSlowMo;
        slowMoIsplayed = true;
        countActiveSlowMo--;
    }

    IEnumerator FollowCamera()
    {
        if (cameraTarget != null) cameraTarget.Target = Transform;
        yield return new WaitForSeconds(timeFollowing);
        if (cameraTarget != null) cameraTarget.Target = car;
    }

    /// <summary>The distance watch.</summary>
    protected override void FixedUpdate()
    {
        var body = rigidbody2d;
        if (body == null || !body.IsAlive || body.IsKinematic) return;
        var target = cameraTarget?.Target;
        if (target == null || !target.IsAlive) return;

        float d = Vector2.Distance(target.Position2D, Transform.Position2D);
        var root = FigureRoot;
        if ((slowMoIsplayed || (countActiveRigidbody >= 9 && countActiveSlowMo >= 2)) && d > distanceOfDisabled)
        {
            root.SetActive(false);
            countActiveRigidbody--;
            countActiveSlowMo--;
        }
        if (countActiveRigidbody >= 19 && countActiveSlowMo >= 2 && d > distanceOfDisabled / 2)
        {
            root.SetActive(false);
            countActiveRigidbody--;
            countActiveSlowMo--;
        }
    }

    /// <summary>Switches the figure off on request, but only while many figures and slow-motion runs are live.</summary>
    public void Deactive()
    {
        if (countActiveRigidbody < 2 || countActiveSlowMo < 2) return;
        if (!slowMoIsplayed) countActiveSlowMo--;
        FigureRoot.SetActive(false);
        countActiveRigidbody--;
    }
}

/// <summary>What the level camera follows, as the figures see it.</summary>
public interface ICameraTarget
{
    Transform? Target { get; set; }
}
