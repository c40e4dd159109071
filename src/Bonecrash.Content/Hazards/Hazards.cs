using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The level hazards and props, one method per kind, each placing a ready piece in the scene being built.
/// Positions are world units; "groundY" is the height of the ground under the piece (the piece stands on it).
/// Pieces that work together take each other as arguments (a lever takes the gate it opens, a section switcher
/// the objects it shows and hides).
/// </summary>
public static class Hazards
{
    /// <summary>Name of the container of the ice-shatter effects.</summary>
    public const string IcePoolName = "Container Ice Breaks";
    /// <summary>Ice-shatter effects a level gets with its first fridge.</summary>
    public const int IceEffects = 3;

    public static readonly Vector2 FridgeSize = new(1.4f, 2.4f);
    public const float FridgeMass = 20f;

    public const float LiftWidth = 4f;
    public const float LiftThickness = 0.5f;
    /// <summary>The lift platform's mass: 8 000 000 for one 0.025 s step turns it at 4 units per second.</summary>
    public const float LiftMass = 50000f;

    public static readonly Vector2 KickerSize = new(1.2f, 1.6f);
    /// <summary>The kicker's mass: the 800 000 push for one 0.025 s step throws it at 10 units per second.</summary>
    public const float KickerMass = 2000f;
    /// <summary>The kicker's drag, so that the punch travels about two units before the block stops.</summary>
    public const float KickerDrag = 4f;

    // ---------------------------------------------------------------- fridge and ice

    /// <summary>
    /// A freezing fridge standing at x: a heavy box the vehicle can shove, with its freezing and shattering sounds.
    /// A figure it touches freezes; touched again when frozen, it shatters. Also makes the level's ice-shatter pool
    /// on first use.
    /// </summary>
    public static GameObject Fridge(float x, float groundY)
    {
        IcePool();
        var go = SceneKit.Obj("Fridge", null, x, groundY + FridgeSize.Y / 2f + 0.01f);
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = FridgeMass;
        rb.AngularDrag = 0.5f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = FridgeSize;
        box.Material = new PhysicsMaterial(0.6f, 0f);
        SceneKit.Draw(go, HazardArt.Fridge(FridgeSize.X, FridgeSize.Y), SortingOrders.Props);
        var fridge = go.AddComponent<FridgeController>();
        fridge.audio = Sound(go, "Sounds/freeze", 0.9f);
        fridge.audioBreak = Sound(go, "Sounds/shatter", 1f);
        return go;
    }

    /// <summary>
    /// The level's pool of ice-shatter effects under one container (made once per scene; later calls return it).
    /// A fridge brings it along; call it yourself only for more effects than <see cref="IceEffects"/>.
    /// </summary>
    public static GameObject IcePool(int count = IceEffects)
    {
        // Objects of a scene still being built cannot be found by name yet: the kit remembers the scene's pool.
        var probe = SceneKit.Obj("probe");
        var scene = probe.Scene;
        GameObject.DestroyImmediate(probe);
        if (_pool == null || _pool.IsDestroyed || _pool.Scene != scene) _pool = SceneKit.Obj(IcePoolName, null, 0f, -500f);
        var container = _pool;
        int have = 0;
        for (int i = 0; i < container.Transform.ChildCount; i++)
            if (container.Transform.GetChild(i).GameObject.GetComponent<IceBreakController>() != null) have++;
        for (int i = have; i < count; i++) IceEffect(container.Transform, i);
        return container;
    }

    static GameObject? _pool;

    static void IceEffect(Transform container, int index)
    {
        var go = new GameObject($"Ice Break {index}", container);
        var burst = go.AddComponent<ParticleBurst>();
        burst.Count = 18;
        burst.Speed = 4f;
        burst.Lifetime = 0.7f;
        burst.Gravity = 1.2f;
        burst.Size = 0.16f;
        burst.EndSize = 0.04f;
        burst.Round = false;
        burst.StartColor = HazardArt.IceShard;
        burst.EndColor = Palette.Hex(0xFFFFFF, 0f);
        burst.SortingOrder = SortingOrders.Effects;
        // The frost flash sits on the breaking part and moves with it (so the effect leaves the screen with it).
        SceneKit.Draw(go, HazardArt.Frost, SortingOrders.Effects + 1);
        go.AddComponent<Animator>().Clip = FrostClip;
        Sound(go, "Sounds/icecrack", 0.9f);
        go.AddComponent<IceBreakController>();
    }

    static AnimationClip? _frost;

    /// <summary>The frost flash: swells and fades over half a second, then stays hidden until the next break.</summary>
    static AnimationClip FrostClip => _frost ??= new AnimationClip("frost") { Length = 0.5f, Loop = false }
        .SetCurve(AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 0.6f, 0.5f, 1.6f))
        .SetCurve(AnimatedProperty.ScaleY, AnimationCurve.Linear(0f, 0.6f, 0.5f, 1.6f))
        .SetCurve(AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 0.5f, 0f));

    // ---------------------------------------------------------------- lifts, kickers, levers

    /// <summary>
    /// A lift platform whose top is at (x, topY): it starts downwards, turns <paramref name="travel"/> units lower
    /// and comes back up to its start, for ever. Steel with hazard stripes.
    /// </summary>
    public static GameObject Lift(float x, float topY, float travel = 6f, float width = LiftWidth)
    {
        var go = SceneKit.Obj("Lift", null, x, topY - LiftThickness / 2f);
        // Child 0: the marker at the lower turning height (the lift takes it and removes it at start).
        SceneKit.Obj("Lift Down", go.Transform, 0f, -MathF.Abs(travel));
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = LiftMass;
        rb.GravityScale = 0f;
        rb.FreezeRotation = true;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, LiftThickness);
        box.Material = new PhysicsMaterial(0.9f, 0f);
        SceneKit.Draw(go, HazardArt.StripedSlab(width, LiftThickness), SortingOrders.Props);
        go.AddComponent<LiftOneController>();
        return go;
    }

    /// <summary>
    /// A kicker block standing at x that punches the vehicle along <paramref name="direction"/> (−1 left, 1 right)
    /// when it drives into the trigger on that side, <paramref name="pause"/> seconds after it arrives, and goes
    /// back <paramref name="returnPause"/> seconds after the punch. With direction 1 the block stands behind the
    /// vehicle's path and throws it forward.
    /// </summary>
    public static GameObject Kicker(float x, float groundY, int direction = -1, float pause = 0f, float returnPause = 5f)
    {
        int dir = direction >= 0 ? 1 : -1;
        var go = SceneKit.Obj("Kicker", null, x, groundY + KickerSize.Y / 2f + 0.02f);
        // Child 0: the marker the kicker reads at start (the far end of its punch).
        SceneKit.Obj("Kicker Mark", go.Transform, dir * 2.5f, 0f);
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = KickerMass;
        rb.GravityScale = 0f;
        rb.LinearDrag = KickerDrag;
        rb.FreezeRotation = true;
        rb.BodyType = RigidBodyType.Kinematic;
        var box = go.AddComponent<BoxCollider>();
        box.Size = KickerSize;
        box.Material = new PhysicsMaterial(0.4f, 0.1f);
        SceneKit.Draw(go, HazardArt.Kicker(KickerSize.X, KickerSize.Y, dir), SortingOrders.Props);
        var trigger = SceneKit.Obj("Kicker Trigger", go.Transform, dir * 2.2f, 0.6f);
        SceneKit.Trigger(trigger, 3f, 3.5f);
        Sound(go, "Sounds/kicker", 0.8f);
        var kicker = go.AddComponent<LifttwoController>();
        kicker.direction = dir;
        kicker.pause = pause;
        kicker.returnPause = returnPause;
        return go;
    }

    /// <summary>A gate standing at x, <paramref name="height"/> units tall: a wall until a lever removes it.</summary>
    public static GameObject Gate(float x, float groundY, float height = 5f, float width = 0.6f)
    {
        var go = SceneKit.Obj("Gate", null, x, groundY + height / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, height);
        SceneKit.Draw(go, HazardArt.Gate(width, height), SortingOrders.Props);
        return go;
    }

    /// <summary>
    /// A lever standing at x: touched by the vehicle (and, unless <paramref name="carOnly"/>, by a wheel or a figure)
    /// it greys out and removes <paramref name="objectsForHide"/> (typically a <see cref="Gate"/>).
    /// </summary>
    public static GameObject Lever(float x, float groundY, bool carOnly, params GameObject[] objectsForHide)
    {
        var go = SceneKit.Obj("Lever", null, x, groundY);
        SceneKit.Draw(go, HazardArt.Lever, SortingOrders.Props - 1);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(1.4f, 2.4f);
        trigger.Offset = new Vector2(0f, 1.1f);
        trigger.IsTrigger = true;
        Sound(go, "Sounds/lever", 0.8f);
        var lever = go.AddComponent<LeverController>();
        lever.carOnly = carOnly;
        lever.objectsForHide = objectsForHide;
        return go;
    }

    // ---------------------------------------------------------------- trigger-driven props

    /// <summary>
    /// A piece of bridge from x0 to x0 + width with its top at topY that collapses one second after the vehicle
    /// body has left it for the second time (a second pass, or a bounce back over it). Returns the trigger that
    /// counts; more ground pieces that go with it can be given.
    /// </summary>
    public static GameObject CollapsingGround(float x0, float topY, float width, params GameObject[] moreGround)
    {
        const float thickness = 0.6f;
        var slab = SceneKit.Obj("Crumbling Planks", null, x0 + width / 2f, topY - thickness / 2f);
        var box = slab.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, thickness);
        box.Material = new PhysicsMaterial(0.9f, 0f);
        SceneKit.Draw(slab, HazardArt.CrumblyPlanks(width, thickness), SortingOrders.Ground + 1);

        var trigger = SceneKit.Obj("Collapse Trigger", null, x0 + width / 2f, topY + 1.5f);
        SceneKit.Trigger(trigger, width, 3f);
        var collapse = trigger.AddComponent<SnowflakesFalling>();
        collapse.Ground = new GameObject?[] { slab }.Concat(moreGround).ToArray();
        return trigger;
    }

    /// <summary>
    /// A section switcher: an invisible gate across the course at x. Its <paramref name="enables"/> are hidden
    /// from the start and come on, one per frame, when the vehicle reaches it; then its
    /// <paramref name="disables"/> go off (figures are parked as their set-up parks them). Use it to keep long
    /// courses light: the next section's figures and loose pieces in <c>enables</c>, the last one in <c>disables</c>.
    /// </summary>
    public static GameObject SectionSwitcher(float x, float groundY, GameObject[] enables, GameObject[]? disables = null, float height = 30f)
    {
        var go = SceneKit.Obj("Section Switcher", null, x, groundY + height / 2f - 2f);
        SceneKit.Trigger(go, 1f, height);
        var sw = go.AddComponent<ControlDynamicActivate>();
        sw.enables = enables;
        sw.disables = disables ?? Array.Empty<GameObject>();
        return go;
    }

    /// <summary>An invisible gate across the course at x that destroys <paramref name="gms"/> when the vehicle reaches it.</summary>
    public static GameObject Destroyer(float x, float groundY, params GameObject[] gms) => Destroyer(x, groundY, 30f, gms);

    public static GameObject Destroyer(float x, float groundY, float height, params GameObject[] gms)
    {
        var go = SceneKit.Obj("Destroyer", null, x, groundY + height / 2f - 2f);
        SceneKit.Trigger(go, 1f, height);
        go.AddComponent<DestroyerController>().gms = gms;
        return go;
    }

    /// <summary>
    /// A force area centred at (x, y): it pushes every body inside along <paramref name="angle"/> degrees
    /// (90 = up). The vehicle fits its strength to its own mass when it starts (mass × 8 / divider), so a
    /// smaller divider pushes harder.
    /// </summary>
    public static GameObject ForceArea(float x, float y, float width, float height, float angle = 90f, float divider = 1f)
    {
        var go = SceneKit.Obj("Force Area", null, x, y, 0.5f);
        SceneKit.Trigger(go, width, height);
        var area = go.AddComponent<AreaForce>();
        area.ForceAngle = angle;
        area.UseGlobalAngle = true;
        area.ForceMagnitude = 80f / MathF.Max(divider, 0.01f);
        go.AddComponent<FitterForceEffectorController>().divider = divider;
        var picture = SceneKit.Obj("Field", go.Transform);
        SceneKit.Draw(picture, HazardArt.ForceField, SortingOrders.Effects - 5);
        picture.Transform.LocalScale = new Vector3(width, height, 1f);
        picture.Transform.LocalRotation = angle - 90f;
        return go;
    }

    /// <summary>
    /// A conveyor belt from x0 to x0 + length with its top at topY, driving what rests on it at
    /// <paramref name="speed"/> units per second (positive to the right). <paramref name="sign"/> is the weight
    /// of its fitted drive.
    /// </summary>
    public static GameObject Conveyor(float x0, float topY, float length, float speed, float sign = 1f)
    {
        const float thickness = 0.5f;
        var go = SceneKit.Obj("Conveyor", null, x0 + length / 2f, topY - thickness / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(length, thickness);
        box.Material = new PhysicsMaterial(1f, 0f);
        var belt = go.AddComponent<SurfaceConveyor>();
        belt.Speed = speed;
        belt.ForceScale = 0.2f;
        go.AddComponent<FitterSurfaceEffectorController>().sign = sign;
        SceneKit.Draw(go, HazardArt.Conveyor(length, thickness, speed >= 0f), SortingOrders.Props);
        return go;
    }

    /// <summary>
    /// A loose plank lying on the ground at x. It switches itself off once it is far from the vehicle or leaves
    /// the screen: a piece already 33 units away at its first frame goes at once, so put far pieces in a section
    /// switcher's <c>enables</c>.
    /// </summary>
    public static GameObject Plank(float x, float groundY, float length = 2.4f, float angle = 0f)
    {
        const float thickness = 0.22f;
        var go = SceneKit.Obj("Plank", null, x, groundY + thickness / 2f + 0.02f);
        go.Transform.LocalRotation = angle;
        go.AddComponent<RigidBody>().Mass = 1f;
        go.AddComponent<BoxCollider>().Size = new Vector2(length, thickness);
        SceneKit.Draw(go, HazardArt.Plank(length, thickness), SortingOrders.Props);
        go.AddComponent<SliverObjects>();
        return go;
    }

    /// <summary>
    /// The parts of a chair, in units from the feet of the figure sitting on it (x towards the flag, y up): the seat
    /// just under the thighs of <see cref="FigurePose.Sit"/>, the back behind the figure's hanging arms, a leg at
    /// each end of the seat, clear of the shins.
    /// </summary>
    public static readonly (Vector2 Centre, Vector2 Size)[] ChairParts =
    {
        (new(-0.06f, 0.30f), new(0.72f, 0.10f)),   // seat
        (new(0.27f, 0.68f), new(0.06f, 0.66f)),    // back
        (new(-0.38f, 0.125f), new(0.06f, 0.25f)),  // front leg
        (new(0.26f, 0.125f), new(0.06f, 0.25f)),   // rear leg
    };

    /// <summary>
    /// A loose wooden chair for a sitting figure whose feet are at (x, y), a body like a crate's: the figure sits on it
    /// once let go, and the vehicle knocks it over or away.
    /// </summary>
    public static GameObject Chair(float x, float y)
    {
        var go = SceneKit.Obj("Chair", null, x, y + 0.01f);
        go.AddComponent<RigidBody>().Mass = 1.5f;
        foreach (var (centre, size) in ChairParts)
            go.AddComponent(new BoxCollider { Size = size, Offset = centre, Material = new PhysicsMaterial(0.6f, 0f) });
        SceneKit.Draw(go, HazardArt.Chair, SortingOrders.Props);
        return go;
    }

    /// <summary>A loose barrel standing at x; like <see cref="Plank"/> it switches itself off when far or out of view.</summary>
    public static GameObject Barrel(float x, float groundY)
    {
        const float radius = 0.45f;
        var go = SceneKit.Obj("Barrel", null, x, groundY + radius + 0.02f);
        go.AddComponent<RigidBody>().Mass = 2f;
        go.AddComponent<CircleCollider>().Radius = radius;
        SceneKit.Draw(go, HazardArt.Barrel(radius), SortingOrders.Props);
        go.AddComponent<SliverObjects>();
        return go;
    }

    /// <summary>
    /// A puff of dust at (x, y) that shows for half a second each time it is switched on: put it in a section
    /// switcher's <c>enables</c> to mark where a section appears.
    /// </summary>
    public static GameObject DustPuff(float x, float y)
    {
        var go = SceneKit.Obj("Dust Puff", null, x, y, -0.5f);
        SceneKit.Draw(go, HazardArt.DustPuff, SortingOrders.Effects);
        go.AddComponent<DeactiveObj>();
        return go;
    }

    /// <summary>
    /// A flash of lightning over the whole screen, above the level's interface too (its canvas on the sorting layer
    /// "aa"): it shows for half a second each time it is switched on, so put it in a section switcher's <c>enables</c>.
    /// </summary>
    public static GameObject LightningFlash()
    {
        var go = new GameObject("Lightning Flash") { Layer = UiKit.UiLayer };
        RectTransform.Of(go);
        go.AddComponent<Canvas>().SortingOrder = 50;
        go.AddComponent<ChngeSorting>();
        var light = UiKit.Stretch("Light", go.Transform);
        UiKit.Image(light, SpriteCache.White, new Color(0.92f, 0.95f, 1f, 0.45f));
        go.AddComponent<DeactiveObj>();
        return go;
    }

    // ---------------------------------------------------------------- decorations

    public const int FlagFrames = 8;

    /// <summary>A waving flag on a pole standing at x (no physics).</summary>
    public static GameObject Flag(float x, float groundY, Color? color = null)
    {
        var pole = SceneKit.Obj("Flag", null, x, groundY, 3f);
        SceneKit.Draw(pole, HazardArt.FlagPole, SortingOrders.Decor + 2);
        var cloth = SceneKit.Obj("Cloth", pole.Transform, 0.06f, 3.85f);
        var c = color ?? Palette.Danger;
        var frames = new Sprite?[FlagFrames];
        for (int i = 0; i < FlagFrames; i++) frames[i] = HazardArt.FlagFrame(i, FlagFrames, c);
        SceneKit.Draw(cloth, frames[0]!, SortingOrders.Decor + 3);
        cloth.AddComponent<FrameSwitcherOther>().frames = frames;
        return pole;
    }

    /// <summary>A billboard standing at x whose picture changes every 1.5 s (no physics).</summary>
    public static GameObject Billboard(float x, float groundY)
    {
        var board = SceneKit.Obj("Billboard", null, x, groundY, 3f);
        SceneKit.Draw(board, HazardArt.BillboardFrame, SortingOrders.Decor + 2);
        var picture = SceneKit.Obj("Slides", board.Transform, 0f, 2.65f);
        SceneKit.Draw(picture, HazardArt.Slide(0), SortingOrders.Decor + 3);
        picture.AddComponent<SlideShowController>().slides = new Sprite?[] { HazardArt.Slide(0), HazardArt.Slide(1), HazardArt.Slide(2) };
        return board;
    }

    /// <summary>Seconds of one turn of the windmill's sails.</summary>
    public const float WindmillTurn = 4f;

    /// <summary>
    /// A windmill standing at x whose sails turn on the animator (no physics). With <paramref name="turnsBeforeStop"/>
    /// above 0 the sails make that many turns and the clip's last event stops them, leaving them where they are.
    /// </summary>
    public static GameObject Windmill(float x, float groundY, int turnsBeforeStop = 0)
    {
        var mill = SceneKit.Obj("Windmill", null, x, groundY, 3f);
        SceneKit.Draw(mill, HazardArt.WindmillTower, SortingOrders.Decor + 2);
        var sails = SceneKit.Obj("Sails", mill.Transform, 0f, 3.55f);
        SceneKit.Draw(sails, HazardArt.WindmillSails, SortingOrders.Decor + 3);
        var animator = mill.AddComponent<Animator>();
        animator.Clip = WindmillClip(turnsBeforeStop);
        mill.AddComponent<AnimationController>();
        return mill;
    }

    static readonly Dictionary<int, AnimationClip> WindmillClips = new();
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(Hazards), () => { _pool = null; _frost = null; WindmillClips.Clear(); });

    /// <summary>The sails' clip: a steady turn, looping, or a given number of turns ending in "StopAnimation".</summary>
    public static AnimationClip WindmillClip(int turnsBeforeStop = 0)
    {
        int turns = Math.Max(0, turnsBeforeStop);
        if (WindmillClips.TryGetValue(turns, out var clip)) return clip;
        float length = WindmillTurn * Math.Max(1, turns);
        clip = new AnimationClip(turns == 0 ? "windmill" : $"windmill x{turns}") { Length = length, Loop = turns == 0 };
        clip.SetCurve(AnimatedProperty.Rotation, AnimationCurve.Linear(0f, 0f, length, -360f * Math.Max(1, turns)), "Sails");
        if (turns > 0) clip.AddEvent(length, nameof(AnimationController.StopAnimation));
        return WindmillClips[turns] = clip;
    }

    // ---------------------------------------------------------------- helpers

    static AudioSource Sound(GameObject go, string path, float volume)
    {
        var s = go.AddComponent<AudioSource>();
        s.Clip = Resources.Load<AudioClip>(path);
        s.PlayOnAwake = false;
        s.Volume = volume;
        return s;
    }
}
