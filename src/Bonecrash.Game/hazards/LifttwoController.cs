using System.Collections;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A kicker block: when the vehicle enters its trigger it waits <see cref="pause"/>, punches sideways along
/// <see cref="direction"/>, and goes back to its rest position <see cref="returnPause"/> seconds after the punch.
/// Every arrival of a vehicle kicks once and returns once, however many of its colliders enter the trigger.
/// </summary>
public sealed class LifttwoController : Behaviour, ITriggerHandler
{
    /// <summary>The punch along the horizontal axis for a direction of 1.</summary>
    public const int KickForce = 800000;

    /// <summary>Sign of the kick: −1 to the left, 1 to the right.</summary>
    public int direction = -1;
    /// <summary>Seconds between the vehicle's arrival and the kick.</summary>
    public float pause;
    /// <summary>Seconds from the kick until the kicker returns.</summary>
    public float returnPause = 5f;
    /// <summary>Position of the marker child, taken at start.</summary>
    public Vector2 pos;
    /// <summary>The kicker's rest position, taken at start.</summary>
    public Vector2 oldPos;

    RigidBody? _body;
    bool _ready;

    /// <summary>Kicks given so far.</summary>
    public int Kicks { get; private set; }
    /// <summary>Returns to the rest position so far.</summary>
    public int Returns { get; private set; }

    protected override void Start()
    {
        _body = GetComponent<RigidBody>();
        oldPos = Transform.Position2D;
        if (Transform.ChildCount == 0 || _body == null)
        {
            Log.Info($"Kicker \"{Name}\": {(_body == null ? "no rigid body" : "no marker child")}; it stays where it is");
            return;
        }
        var marker = Transform.GetChild(0);
        pos = marker.Position2D;
        GameObject.Destroy(marker.GameObject);
        _ready = true;
    }

    /// <summary>A vehicle that left the trigger less than this long ago and enters again is still the same arrival
    /// (the punch itself pushes it out and the block catches up with it).</summary>
    public const float SameArrivalSeconds = 0.3f;

    /// <summary>Per vehicle body: its "CAR" colliders inside the trigger, and when the last of them left it.</summary>
    readonly Dictionary<object, (int Inside, double LeftAt)> _vehicles = new();

    public void OnTriggerEnter(Collider other)
    {
        if (!_ready || !other.GameObject.CompareTag(Tags.Car)) return;
        object vehicle = VehicleOf(other);
        bool known = _vehicles.TryGetValue(vehicle, out var v);
        _vehicles[vehicle] = (v.Inside + 1, v.LeftAt);
        // A vehicle whose hull, cabin and roof enter together is one arrival, and so is one the punch jostled out and back.
        if (v.Inside == 0 && (!known || Time.CurrentTimeDouble - v.LeftAt >= SameArrivalSeconds)) StartCoroutine(Kick());
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Car)) return;
        object vehicle = VehicleOf(other);
        if (!_vehicles.TryGetValue(vehicle, out var v) || v.Inside == 0) return;
        _vehicles[vehicle] = (v.Inside - 1, v.Inside == 1 ? Time.CurrentTimeDouble : v.LeftAt);
    }

    static object VehicleOf(Collider c) => (object?)c.AttachedRigidBody ?? c.GameObject;

    IEnumerator Kick()
    {
        if (pause > 0f) yield return new WaitForSeconds(pause);
        var body = _body;
        if (body == null || !body.IsAlive) yield break;
        body.BodyType = RigidBodyType.Dynamic;
        body.AddForce(new Vector2((float)(direction * KickForce), 0f));
        Kicks++;
        if (GetComponent<AudioSource>() is { IsAlive: true } punch) punch.Play();
        Invoke(nameof(ReturnPos), returnPause);
    }

    /// <summary>Back to the rest position, held still again.</summary>
    public void ReturnPos()
    {
        Transform.Position = new Vector3(oldPos, 0f);
        if (_body != null && _body.IsAlive) _body.BodyType = RigidBodyType.Kinematic;
        Returns++;
    }
}
