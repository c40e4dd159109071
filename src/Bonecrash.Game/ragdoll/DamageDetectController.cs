using System.Globalization;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A body part's damage watch, added by the figure's set-up. Turns hard contacts with the vehicle, a wheel,
/// a projectile or another figure into experience, flashes the part red and its skeleton in the bone colour,
/// sprays pooled blood, plays the hit sound and the figure's scream; lets a frozen figure shatter, gives the
/// limbs of tearing figures a random strength, and switches the part off once it is far from the camera.
/// </summary>
public sealed class DamageDetectController : Behaviour, IContactHandler
{
    /// <summary>The main camera's object: body parts measure their switch-off distance from it.</summary>
    public static GameObject? car;
    /// <summary>The active freezing hazard.</summary>
    public static FridgeController? fridge;
    /// <summary>A freezing hazard is registered.</summary>
    public static bool beFridge;

    /// <summary>Where the bone colour comes from; the level HUD points it at its bone colour holder.</summary>
    public static Func<BoneColorController?> BoneColorSource = null!;

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(DamageDetectController), () =>
    {
        car = null;
        fridge = null;
        beFridge = false;
        BoneColorSource = static () => BoneColorController.Placeholder;
        _interfaceOfFrame = (-1, null);
    });

    /// <summary>
    /// The interface found for the parts that start in one frame. Every part of every figure looks it up as it
    /// starts, and the search walks the whole scene: a full course starts thousands of parts in its first frame.
    /// </summary>
    static (int Frame, Transform? Ui) _interfaceOfFrame = (-1, null);

    static Transform? Interface()
    {
        var (frame, ui) = _interfaceOfFrame;
        if (frame == Time.FrameCount && ui != null && ui.IsAlive && ui.GameObject.ActiveInHierarchy && ui.GameObject.Name == SceneNames.UI)
            return ui;
        ui = GameObject.Find(SceneNames.UI)?.Transform;
        _interfaceOfFrame = (Time.FrameCount, ui);
        return ui;
    }

    /// <summary>Contacts must exceed this |vx| + |vy| to count as a hit.</summary>
    public const float ImpactThreshold = 10f;
    /// <summary>Game seconds the red flash lasts.</summary>
    public const float FadeSeconds = 1.8f;
    public static readonly Color VehicleHitColor = new(0.58f, 0.153f, 0.153f, 1f);
    public static readonly Color FigureHitColor = new(0.54f, 0.164f, 0.164f, 1f);
    const string ExpPrefix = "Exp:";
    const string TearingFigure = "Xymus";
    const string KeepsJoints = "Pizdos";

    public Color oldColor;
    public int numberLevel;
    public Transform? ui;
    public AudioSource? source;
    public SpriteRenderer? sprRender;
    public SpriteRenderer? sprBone;
    /// <summary>A colour fade is pending.</summary>
    public bool corutinePlayed;
    public ZivuvidoAudioController? stickAudioController;
    public Text? txtExp;
    public RigidBody? rgdbody;
    public int distanceOfDisabled = 88;
    public DetectRagdollMovement? detectRagdoll;
    public BoneColorController? boneColor;
    public bool isAudioSource;
    public bool isZivuvidoAudionController;

    HingeJoint? _hinge;
    double _fadeAt;
    bool _hingeShattered;

    /// <summary>Experience of one vehicle or projectile hit on a level.</summary>
    public static int VehicleHitExperience(int level) => level < 2 ? 10 : (int)(level / 1.3f * 10f);

    /// <summary>Experience of one figure-on-figure hit on a level.</summary>
    public static int FigureHitExperience(int level) => level < 2 ? 5 : (int)(level / 1.3f * 5f);

    protected override void Awake()
    {
        beFridge = false;
    }

    protected override void Start()
    {
        sprRender = GetComponent<SpriteRenderer>();
        if (sprRender != null) oldColor = sprRender.Color;

        ui = Interface();
        source = GetComponent<AudioSource>();
        isAudioSource = source != null;

        stickAudioController = GetComponentInParent<ZivuvidoAudioController>();
        isZivuvidoAudionController = stickAudioController != null;

        if (ui != null && ui.ChildCount > 2) txtExp = ui.GetChild(2).GameObject.GetComponent<Text>();

        _hinge = GetComponent<HingeJoint>();
        var parent = Transform.Parent;
        if (parent != null && _hinge != null && TearsOff(parent.GameObject.Name))
            _hinge.BreakForce = GameRandom.Range(3f, 8f) * 10000f;

        rgdbody = GetComponent<RigidBody>();
        var manager = GetComponentInParent<ComponentManager>();
        if (manager != null) distanceOfDisabled = manager.distanceOfDisabled;
        detectRagdoll = GetComponent<DetectRagdollMovement>();

        if (Transform.ChildCount > 0)
        {
            var ice = Transform.GetChild(0).GameObject;
            var iceSprite = ice.GetComponent<SpriteRenderer>();
            if (iceSprite != null) iceSprite.Color = Color.White;
            ice.SetActive(false);
        }

        var bone = Transform.Find(SceneNames.Bone);
        if (bone != null) sprBone = bone.GameObject.GetComponent<SpriteRenderer>();

        boneColor = BoneColorSource();
    }

    /// <summary>Figures whose name holds "Xymus" tear their limbs off, unless "Pizdos" follows later in the name.</summary>
    public static bool TearsOff(string figureName) =>
        figureName.Contains(TearingFigure, StringComparison.Ordinal) && figureName.IndexOf(KeepsJoints, StringComparison.Ordinal) <= 0;

    protected override void FixedUpdate()
    {
        if (isAudioSource && source != null) source.Pitch = Time.TimeScale >= 0.99f ? 1f : 0.15f;
        if (corutinePlayed && Time.CurrentTimeDouble >= _fadeAt - 1e-6) ColorDown();

        var body = rgdbody;
        if (detectRagdoll != null || body == null || !body.IsAlive || body.IsKinematic) return;
        var camera = car;
        if (camera == null || camera.IsDestroyed) return;
        if (Vector3.Distance(Transform.Position, camera.Transform.Position) > distanceOfDisabled)
            GameObject.SetActive(false);
    }

    /// <summary>Damage handling.</summary>
    public void OnContactBegin(Collision collision)
    {
        var v = collision.RelativeVelocity;
        float impact = MathF.Abs(v.X) + MathF.Abs(v.Y);
        var other = collision.GameObject;

        if (impact > ImpactThreshold)
        {
            var tag = other.Tag;
            if (tag == Tags.Car || tag == Tags.Bober || tag == Tags.Bullet) VehicleHit(impact);

            var otherFigure = other.Transform.Parent;
            var ownFigure = Transform.Parent;
            if (otherFigure != null && otherFigure.GameObject.Tag == Tags.Meat
                && otherFigure.GameObject.Name != (ownFigure != null ? ownFigure.GameObject.Name : null))
                FigureHit();
        }

        if (beFridge) ShatterIfFrozen();
    }

    void VehicleHit(float impact)
    {
        if (sprRender != null) sprRender.Color = VehicleHitColor;
        BeginColorDown();
        if (BloodOn.enable) SpawnBlood();
        var s = source;
        if (isAudioSource && s != null && s.IsAlive && !(s.IsPlaying && s.Time > 0.001f)) s.Play();
        if (isZivuvidoAudionController && stickAudioController != null && stickAudioController.IsAlive)
            stickAudioController.PlayShotScream();

        Scored(VehicleHitExperience(OwnCourse.ScoringLevel(numberLevel)));

        if (sprBone != null && sprBone.IsAlive)
        {
            var c = (boneColor ?? BoneColorController.Placeholder).currentColor;
            float alpha = Math.Clamp(impact / Time.TimeScale / 300f, 0f, 0.88f);
            if (float.IsNaN(alpha)) alpha = 0.88f;
            sprBone.Color = new Color(c.r, c.g, c.b, alpha);
        }
    }

    void FigureHit()
    {
        if (sprRender != null) sprRender.Color = FigureHitColor;
        BeginColorDown();
        if (BloodOn.enable) SpawnBlood();
        // The label shows the level's total after every scoring hit, so it never lags what the results pay.
        Scored(FigureHitExperience(OwnCourse.ScoringLevel(numberLevel)));
    }

    void Scored(int points)
    {
        // The results are final: hits after the ride's end (a figure still tumbling past the flag) score nothing.
        if (LevelOutHandler.car is { IsAlive: true, RideOver: true }) return;
        var total = AddExperience(points);
        ShowExperience(total);
        if (total != null) RideTally.Hit(Transform.Parent, Transform.Position, points);
    }

    void ShowExperience(int? total)
    {
        if (total is int t && txtExp != null && txtExp.IsAlive)
            txtExp.Value = string.Concat(ExtraTexts.Get("hudExp", ExpPrefix), t.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Adds to the ride's score; the new total, or null when the scene keeps none.</summary>
    int? AddExperience(int amount) => RideScore.Add(numberLevel, amount);

    void BeginColorDown()
    {
        if (corutinePlayed) return; // a pending fade is not extended
        corutinePlayed = true;
        _fadeAt = Time.CurrentTimeDouble + FadeSeconds;
    }

    /// <summary>The end of the red flash: the part's own colour back, the skeleton hidden again.</summary>
    void ColorDown()
    {
        if (sprRender != null) sprRender.Color = oldColor;
        if (sprBone != null && sprBone.IsAlive) sprBone.Color = new Color(1f, 1f, 1f, 0f);
        corutinePlayed = false;
    }

    /// <summary>Borrows a pooled blood effect for this part; false when none is free.</summary>
    public bool SpawnBlood() => BloodController.GetBlood(Transform);

    void ShatterIfFrozen()
    {
        // The registered fridge's records first, then those of the level's other fridges.
        var record = FridgeController.RecordFor(Transform.Parent);
        if (record == null || !record.iced) return;

        var hinge = GetComponent<HingeJoint>();
        if (hinge == null || _hingeShattered) return;
        _hingeShattered = true; // the joint goes at the end of the frame; later contacts of this frame must not break it again
        if (rgdbody != null && rgdbody.IsAlive)
        {
            rgdbody.GravityScale = 1f;
            rgdbody.LinearDrag = 0f;
        }
        GameObject.Destroy(hinge);
        IceBreakController.BorrowFirstFree(Transform);
    }
}
