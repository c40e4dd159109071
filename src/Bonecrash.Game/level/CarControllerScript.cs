using System.Collections;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>How a ride ended: at a finish trigger, stuck (the motion watch ran out), out of the course's bounds, or too far from the origin.</summary>
public enum RideEnd { Finish, Still, Bounds, Distance }

/// <summary>
/// The vehicle's brain, on its main body: pedals to wheel-motor speeds every physics step (with a slope term),
/// wheel re-seating for stock vehicles, the registrations other components look the vehicle up by,
/// the placing hop, and the end of the ride (start trigger, motion watch, completion).
/// </summary>
public sealed class CarControllerScript : Behaviour
{
    public WheelJoint[] wheelJoints = Array.Empty<WheelJoint>();
    public JointMotor frontWheel;
    public JointMotor backWheel;
    public float maxSpeed = -12000f;
    public float brakeForce = 12000f;
    public float maxBackSpeed = 50000f;
    public float acceleration = 1500f;
    public float deacceleration = -1000f;
    public float gravity = 9.8f;
    public float angleCar;
    public Vector2 oldPos;
    public int steps;
    public float currentTimeScale;
    public bool isPassed;
    public bool customCar;
    public bool isGas;
    public ClickControllerScript?[] ControlCar = new ClickControllerScript?[2];
    public GameObject? p_LevelComplete;
    public GameObject? p_HUD;
    public GameObject? btnActiveBlood;
    public int usedGears;
    public int numberLevel;
    public float posYWheel;
    public float posYWheel2;
    public bool mojno;
    public int val;

    RigidBody? _body;
    RigidBody? Body => _body != null && _body.IsAlive ? _body : _body = GetComponent<RigidBody>();

    /// <summary>The loaded level whose ride has begun (a restart loads it afresh and begins a new one).</summary>
    static readonly WeakReference<Scene?> RideScene = new(null);

    /// <summary>How the last ride ended; null while a ride runs (a new vehicle clears it).</summary>
    public static RideEnd? rideEnd;
    /// <summary>Rides completed since the process started.</summary>
    [NotInSnapshot("the session's services, not a moment of a ride")]
    public static int ridesCompleted;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(CarControllerScript), () =>
    {
        rideEnd = null;
        ridesCompleted = 0;
        RideScene.SetTarget(null);
    });

    /// <summary>Whether a vehicle in this scene is the first of its ride; later ones replace it mid-ride.</summary>
    static bool StartsRide(Scene scene)
    {
        if (RideScene.TryGetTarget(out var current) && ReferenceEquals(current, scene)) return false;
        RideScene.SetTarget(scene);
        return true;
    }

    protected override void Awake()
    {
        rideEnd = null;
        SliverObjects.car = Transform;
        LevelOutHandler.car = this;
    }

    protected override void OnEnable() => val = 1;

    protected override void Start() => StartCoroutine(OpeningSequence());

    IEnumerator OpeningSequence()
    {
        if (p_HUD != null) p_HUD.SetActive(true);
        if (p_LevelComplete != null) p_LevelComplete.SetActive(false);

        var figure = GameObject.FindObjectOfType<ComponentManager>();
        if (figure != null) numberLevel = figure.numberLevel;
        // The ride's score starts with the level: a vehicle chosen in the picker mid-ride carries it on, so the
        // hits before the switch still count and the results pay for them.
        if (StartsRide(SceneManager.GetActiveScene())) RideScore.Clear(numberLevel);

        Application.KeepScreenAwake = true;

        wheelJoints = GetComponents<WheelJoint>();
        if (wheelJoints.Length >= 2)
        {
            backWheel = wheelJoints[1].Motor;
            frontWheel = wheelJoints[0].Motor;
        }
        else
        {
            Log.Info($"{GameObject.Name}: a vehicle needs two wheel joints on its body, found {wheelJoints.Length}; it will not drive");
        }
        isGas = false;

        if (!customCar && Transform.ChildCount >= 2)
        {
            posYWheel = Transform.GetChild(0).LocalPosition.Y;
            posYWheel2 = Transform.GetChild(1).LocalPosition.Y;
            mojno = true;
        }

        yield return null;

        DetectRagdollMovement.car = Transform;
        foreach (var fitter in GameObject.FindObjectsOfType<FitterForceEffectorController>()) fitter.FitForce();
        btnActiveBlood = GameObject.Find(SceneNames.BtnEnableBlood);
    }

    protected override void FixedUpdate()
    {
        if (mojno) ReseatWheels();
        if (wheelJoints.Length < 2) return;

        float v = backWheel.MotorSpeed;
        float dt = Time.DeltaTime;
        frontWheel.MotorSpeed = v;

        float z = Transform.LocalEulerAngles.Z;
        float theta = z < 180f ? z : z - 360f;
        angleCar = theta;

        bool gas = ControlCar.Length > 0 && ControlCar[0] is { } g && g.clickedIs;
        bool brake = ControlCar.Length > 1 && ControlCar[1] is { } b && b.clickedIs;
        backWheel.MotorSpeed = Drive(v, dt, theta, gas, brake);

        wheelJoints[1].Motor = backWheel;
        wheelJoints[0].Motor = frontWheel;
        for (int i = 2; i < wheelJoints.Length; i++) wheelJoints[i].Motor = backWheel;

        if (!gas) return;
        if (!isGas)
        {
            if (GameController.currentCoins > 800)
            {
                if (p_HUD != null && p_HUD.Transform.ChildCount > 3) p_HUD.Transform.GetChild(3).GameObject.SetActive(true);
                CheckFireOn.Check();
            }
            var sw = p_HUD?.Transform.Find(SceneNames.BtnSwitchBackground);
            if (sw != null) sw.GameObject.SetActive(false);
        }
        isGas = true;
        if (p_HUD != null && p_HUD.Transform.ChildCount > 1) p_HUD.Transform.GetChild(1).GameObject.SetActive(false);
        if (btnActiveBlood != null && !btnActiveBlood.IsDestroyed) btnActiveBlood.SetActive(false);
    }

    /// <summary>Slope term: climbing eats into the gas, rolling downhill adds to it.</summary>
    public float Slope(float theta) => gravity * -3.1415927f * (theta / 180f) * 80f;

    /// <summary>One step of the drive: the new rear-motor speed from the old one, the step, the tilt and the pedals.</summary>
    public float Drive(float v, float dt, float theta, bool gas, bool brake)
    {
        float s = Slope(theta);
        if (gas)
        {
            v = Math.Clamp(v - dt * (acceleration + s), maxSpeed, maxBackSpeed);
        }
        else if (v < 0f || (v == 0f && theta < 0f))
        {
            v = Math.Clamp(v - dt * (deacceleration + s), maxSpeed, 0f);
        }
        else if (v > 0f || (v == 0f && theta > 0f))
        {
            v = Math.Clamp(v - dt * (-deacceleration + s), 0f, maxBackSpeed);
        }

        if (brake && v > 0f) v = Math.Clamp(v - brakeForce * dt, 0f, maxBackSpeed);
        else if (brake && v < 0f) v = Math.Clamp(v + brakeForce * dt, maxSpeed, 0f);
        return v;
    }

    void ReseatWheels()
    {
        float limit = GameObject.Name.Contains("Tank") ? 0.39f : 1.1f;
        if (Transform.ChildCount > 0) Reseat(Transform.GetChild(0), posYWheel, limit);
        if (Transform.ChildCount > 1) Reseat(Transform.GetChild(1), posYWheel2, limit);
    }

    static void Reseat(Transform wheel, float restY, float limit)
    {
        var p = wheel.LocalPosition;
        float d = p.Y - restY;
        if (d > limit || d < -0.5f) wheel.LocalPosition = new Vector3(p.X, restY, -0.05f);
    }

    /// <summary>The vehicle's mass, for props whose force scales with it and for the placing hop.</summary>
    public float GetTotalMass()
    {
        float m = 0f;
        if (!customCar)
        {
            if (Body != null) m += Body.Mass;
            m += ChildMasses(Transform);
        }
        else
        {
            m += ChildMasses(Transform);
            if (Transform.Parent != null) m += ChildMasses(Transform.Parent);
        }
        return m;
    }

    static float ChildMasses(Transform t)
    {
        float m = 0f;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<RigidBody>() is { } rb) m += rb.Mass;
        return m;
    }

    /// <summary>The paid placing: stand the vehicle upright and throw it up a little.</summary>
    public void Placed()
    {
        Transform.LocalRotation = 0f;
        float m = GetTotalMass();
        if (GameObject.Name.Contains("Locker")) m *= 3f;
        if (Body == null) return;
        Body.AddForce(new Vector2(0f, 1f) * (m / Time.TimeScale) * 300f);
        Body.AngularVelocity = 0f;
    }

    // ---- end of the ride ----

    public void RunCheck()
    {
        isPassed = true;
        var p = Transform.Position;
        oldPos = new Vector2(p.X, p.Y);
        StartCoroutine(MotionWatchPass());
    }

    static readonly WaitForSeconds HalfSecond = new(0.5f);

    /// <summary>
    /// The motion watch: a check every half second of game time. One sequence runs pass after pass (rather than
    /// a new sequence per pass) so that the watch allocates nothing while it runs.
    /// </summary>
    IEnumerator MotionWatchPass()
    {
        while (true)
        {
            int limit = numberLevel == 7 ? 8 : 19;
            yield return HalfSecond;
            var p = Transform.Position;
            var now = new Vector2(p.X, p.Y);
            if (Vector2.Distance(oldPos, now) < 0.15f)
            {
                steps++;
                if (steps >= limit) LevelComplete(RideEnd.Still);
            }
            else steps = 0;
            oldPos = now;

            var cam = Camera.Main?.GetComponent<SmoothCameraFollow>();
            if (cam != null && Component.IsNullOrDestroyed(cam.target)) cam.target = Transform;

            bool again = steps < limit;
            if (Transform.Position.Length() > 8000f) LevelComplete(RideEnd.Distance);
            if (!again) yield break;
        }
    }

    /// <summary>The ride of this vehicle has ended (its results are up).</summary>
    public bool RideOver => val != 1;

    /// <summary>Ends the ride at the finish (see <see cref="LevelComplete(RideEnd)"/>).</summary>
    public void LevelComplete() => LevelComplete(RideEnd.Finish);

    /// <summary>Ends the ride once per activation: freezes the vehicle, shows the results and pays the coins.</summary>
    public void LevelComplete(RideEnd how)
    {
        int before = val;
        val++;
        if (before != 1) return;

        rideEnd = how;
        bool replay = ReplayPlayer.Active != null;
        if (!replay) ridesCompleted++;

        if (!replay) AdCaller.isfromgameplay = true;
        HUDController.tntSelected = false;
        if (Body != null) Body.BodyType = RigidBodyType.Kinematic;
        isPassed = false;
        numberLevel = SceneManager.ActiveBuildIndex;
        if (p_HUD != null) p_HUD.SetActive(false);
        if (p_LevelComplete != null) p_LevelComplete.SetActive(true);

        // A scene outside the level tables (a test scene, the editor) scores and records nothing.
        bool inTables = (uint)numberLevel < (uint)LevelsController.countLevels;
        int experience = RideScore.Get(numberLevel);
        if (replay)
        {
            // A watched replay shows the results of the ride it plays and changes no record, coins or pacing.
            ReplayPlayer.Active?.Results.Show(p_LevelComplete);
            return;
        }
        ReplayRecorder.RideEnded(experience);
        if (OwnCourse.Is(numberLevel))
        {
            OwnCourseComplete(experience);
            return;
        }
        if (inTables && experience > LevelsController.recordExperience[numberLevel])
            LevelsController.recordExperience[numberLevel] = experience;
        int record = inTables ? LevelsController.recordExperience[numberLevel] : 0;
        if (inTables) CourseStars.Earn(numberLevel, experience);

        Labels.Set(SceneNames.TxtOutExperience, experience.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Labels.Set(SceneNames.TxtOutMaxExperience, record.ToString(System.Globalization.CultureInfo.InvariantCulture));

        int coins = CoinsForExperience(experience);
        RewardedVideoAdCaller.coinsAmnt = coins;
        GameController.AddCoins(coins);
        GameController.SaveCoins();
        Labels.Set(SceneNames.TxtOutCoins, coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Labels.Set(SceneNames.TxtAllCoins, GameController.currentCoins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RideResults.Last = new RideResults
        {
            ride = ReplayRecorder.LastRide is { ended: true } kept ? kept : null,
            level = numberLevel, end = how, experience = experience, record = record, coins = coins, paid = true,
        };
        LevelsController.SaveData();
        HUDController.HelperLevelShop();
    }

    /// <summary>
    /// The end of a ride on the player's own course: its best ride goes to the course's records, and nothing is paid,
    /// so the progress of the fifteen courses is untouched.
    /// </summary>
    static void OwnCourseComplete(int experience)
    {
        if (OwnCourse.FileName is { } file) CourseRecords.Offer(file, experience);
        int best = OwnCourse.FileName is { } kept ? CourseRecords.Best(kept) : experience;
        RewardedVideoAdCaller.coinsAmnt = 0;
        Labels.Set(SceneNames.TxtOutExperience, experience.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Labels.Set(SceneNames.TxtOutMaxExperience, Math.Max(best, experience).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Labels.Set(SceneNames.TxtOutCoins, "0");
        Labels.Set(SceneNames.TxtAllCoins, GameController.currentCoins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Experience to coins: divided by the single just above 3.82 (bits 0x40747AE2), truncated.</summary>
    public static int CoinsForExperience(int experience)
    {
        float divisor = BitConverter.Int32BitsToSingle(0x40747AE2);
        return (int)((float)experience / divisor);
    }
}
