using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// What a ride did, for the results panel's count-up and the headless report: the scoring hits and their points,
/// figures released, the biggest hit (the most points one hit pop-up gathered), the vehicle's top speed and the
/// game seconds it spent with no wheel on anything. Sits on the level interface; a level load starts a new tally,
/// the end of the ride freezes it. It only watches: it changes no body, score or pay.
/// </summary>
public sealed class RideTally : Behaviour
{
    /// <summary>Scoring hits of the ride.</summary>
    public static int Hits;
    /// <summary>Experience the scoring hits added; equals the ride's experience.</summary>
    public static int Points;
    /// <summary>Figures released by the vehicle, a projectile or another figure.</summary>
    public static int Released;
    /// <summary>The most points one pop-up gathered (several quick hits on one figure add up).</summary>
    public static int BiggestHit;
    /// <summary>The vehicle body's top speed, units per second.</summary>
    public static float TopSpeed;
    /// <summary>Game seconds with no wheel on anything.</summary>
    public static float Airtime;
    /// <summary>Called for each scoring hit (after its experience is added): the figure, where, how many points.</summary>
    public static event Action<Transform?, Vector3, int>? Scored;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(RideTally), () =>
    {
        Clear();
        Scored = null;
    });

    static void Clear()
    {
        Hits = Points = Released = BiggestHit = 0;
        TopSpeed = Airtime = 0f;
    }

    /// <summary>The ride is over: the figures stop counting.</summary>
    static bool Frozen => CarControllerScript.rideEnd != null;

    protected override void Awake() => Clear();

    /// <summary>A scoring hit on a figure's part at a point.</summary>
    public static void Hit(Transform? figure, Vector3 at, int points)
    {
        if (Frozen) return;
        Hits++;
        Points = Counters.Add(Points, points);
        Scored?.Invoke(figure, at, points);
    }

    /// <summary>A pop-up grew to this many points.</summary>
    public static void Combo(int points)
    {
        if (points > BiggestHit) BiggestHit = points;
    }

    public static void FigureReleased()
    {
        if (!Frozen) Released++;
    }

    protected override void FixedUpdate()
    {
        if (Frozen) return;
        var car = LevelOutHandler.car;
        if (car == null || !car.IsAlive || !car.GameObject.ActiveInHierarchy) return;
        var body = car.GetComponent<RigidBody>();
        if (body == null || body.BodyType != RigidBodyType.Dynamic) return;
        float speed = body.Velocity.Length();
        if (speed > TopSpeed) TopSpeed = speed;
        // Only once the ride has begun: the vehicle drops onto the pad at the start.
        if (car.isGas && AirLean.Airborne(car, body)) Airtime += Time.FixedDeltaTime;
    }
}
