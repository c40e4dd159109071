using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The stick figures: a figure root tagged "MEAT" with its voice and set-up, and twelve body parts (tagged alike) joined by
/// limited hinges, each with its ice overlay as child 0 and its "Bone" skeleton sprite. The trunk carries the
/// ragdoll watch and the trigger around the whole figure. A "Xymus" figure tears its limbs off.
/// </summary>
public static class FigureFactory
{
    public const string StickmanName = "Stickman";
    public const string XymusName = "Xymus";
    public const string HitSoundPath = "Sounds/hit";

    /// <summary>Part shapes.</summary>
    public enum PartShape { Bar, Head }

    /// <summary>
    /// One body part. Centre and joint point are in the figure root's space (feet at y = 0); the hinge joins the
    /// part to <see cref="Parent"/> at <see cref="Joint"/> within [<see cref="Min"/>, <see cref="Max"/>] degrees.
    /// </summary>
    public readonly record struct PartRow(
        string Name, int Parent, Vector2 Center, Vector2 Size, PartShape Shape, float Mass,
        Vector2 Joint, float Min, float Max, int Sorting);

    /// <summary>Index of the trunk, the part that carries the ragdoll watch and the trigger.</summary>
    public const int Trunk = 0;

    /// <summary>The figure, in child order. Parents come before their children.</summary>
    public static readonly PartRow[] Parts =
    {
        new("Torso",      -1, new(0f, 1.35f),      new(0.22f, 0.60f), PartShape.Bar,  1.2f, default,              0f,    0f,  10),
        new("Pelvis",      0, new(0f, 0.95f),      new(0.22f, 0.25f), PartShape.Bar,  0.8f, new(0f, 1.06f),     -30f,  30f,  10),
        new("Neck",        0, new(0f, 1.71f),      new(0.10f, 0.14f), PartShape.Bar,  0.2f, new(0f, 1.64f),     -25f,  25f,   9),
        new("Head",        2, new(0f, 1.95f),      new(0.34f, 0.34f), PartShape.Head, 0.5f, new(0f, 1.78f),     -35f,  35f,  11),
        new("UpperArm L",  0, new(-0.16f, 1.40f),  new(0.09f, 0.34f), PartShape.Bar,  0.3f, new(-0.16f, 1.57f), -150f, 150f, 12),
        new("Forearm L",   4, new(-0.16f, 1.08f),  new(0.08f, 0.32f), PartShape.Bar,  0.25f, new(-0.16f, 1.23f), -140f,   5f, 12),
        new("UpperArm R",  0, new(0.16f, 1.40f),   new(0.09f, 0.34f), PartShape.Bar,  0.3f, new(0.16f, 1.57f),  -150f, 150f,  8),
        new("Forearm R",   6, new(0.16f, 1.08f),   new(0.08f, 0.32f), PartShape.Bar,  0.25f, new(0.16f, 1.23f),   -5f, 140f,  8),
        new("Thigh L",     1, new(-0.07f, 0.62f),  new(0.10f, 0.42f), PartShape.Bar,  0.5f, new(-0.07f, 0.83f),  -90f,  60f, 11),
        new("Shin L",      8, new(-0.07f, 0.20f),  new(0.09f, 0.40f), PartShape.Bar,  0.4f, new(-0.07f, 0.41f),   -5f, 130f, 11),
        new("Thigh R",     1, new(0.07f, 0.62f),   new(0.10f, 0.42f), PartShape.Bar,  0.5f, new(0.07f, 0.83f),   -60f,  90f,  9),
        new("Shin R",     10, new(0.07f, 0.20f),   new(0.09f, 0.40f), PartShape.Bar,  0.4f, new(0.07f, 0.41f), -130f,   5f,  9),
    };

    /// <summary>
    /// Trigger around the whole figure, in the trunk's space: wide enough that a vehicle at full speed lets the figure
    /// go a few physics steps before it reaches a held (immovable) limb.
    /// </summary>
    public static readonly Vector2 TriggerSize = new(4.2f, 2.6f);
    public static readonly Vector2 TriggerOffset = new(0f, -0.26f);

    /// <summary>Hinge strength of an ordinary figure (a "Xymus" figure draws a random one at set-up).</summary>
    public const float JointBreakForce = float.PositiveInfinity;

    /// <summary>
    /// Places a figure in the scene being built or played, feet at <paramref name="position"/>. Each figure
    /// gets a name of its own ("Stickman", "Stickman (1)", …): figures of one name count as one figure.
    /// </summary>
    public static GameObject Create(Scene? scene, Vector3 position, bool xymus = false, bool enableFollow = false, string? name = null)
    {
        var template = BuildTemplate(xymus);
        var figure = GameObject.Instantiate(template, position, 0f);
        GameObject.DestroyImmediate(template);
        figure.Name = name ?? UniqueName(scene ?? SceneManager.GetActiveScene(), xymus ? XymusName : StickmanName);
        var watch = figure.GetComponentInChildren<DetectRagdollMovement>(includeInactive: true);
        if (watch != null) watch.enableFollow = enableFollow;
        return figure;
    }

    /// <summary>The figure as an object template (never live until an instance is made).</summary>
    public static GameObject BuildTemplate(bool xymus = false)
    {
        var root = GameObject.CreateTemplate(xymus ? XymusName : StickmanName);
        root.Tag = Tags.Meat;
        root.AddComponent(new ComponentManager { blood = SharedBloodTemplate() });
        root.AddComponent(new AudioSource { Volume = 1f, PlayOnAwake = false });
        root.AddComponent<ZivuvidoAudioController>();

        var hit = Resources.Load<AudioClip>(HitSoundPath);
        var bodies = new RigidBody[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var row = Parts[i];
            // Parts carry the figure's tag too, so that a flying figure releases the figures it falls into and
            // the level's props can tell a figure from the ground.
            var part = new GameObject(row.Name, root.Transform) { Tag = Tags.Meat };
            part.Transform.LocalPosition = new Vector3(row.Center, 0f);

            part.AddComponent(new SpriteRenderer
            {
                Sprite = row.Shape == PartShape.Head ? FigureSprites.Head(row.Size.X) : FigureSprites.Limb(row.Size.X, row.Size.Y),
                SortingOrder = row.Sorting,
            });

            var body = part.AddComponent(new RigidBody { Mass = row.Mass });
            bodies[i] = body;
            if (row.Shape == PartShape.Head) part.AddComponent(new CircleCollider { Radius = row.Size.X * 0.5f });
            else part.AddComponent(new BoxCollider { Size = row.Size });
            if (hit != null) part.AddComponent(new AudioSource { Clip = hit, Volume = 0.7f, PlayOnAwake = false });

            // Child 0: the ice overlay the freezing fridge shows; child 1: the skeleton sprite.
            var ice = new GameObject("Ice", part.Transform);
            ice.AddComponent(new SpriteRenderer { Sprite = FigureSprites.Ice(row.Size.X, row.Size.Y, row.Shape == PartShape.Head), SortingOrder = row.Sorting + 2 });
            var bone = new GameObject(SceneNames.Bone, part.Transform);
            bone.AddComponent(new SpriteRenderer
            {
                Sprite = FigureSprites.Bone(row.Size.X, row.Size.Y, row.Shape == PartShape.Head),
                Color = new Color(1f, 1f, 1f, 0f),
                SortingOrder = row.Sorting + 1,
            });

            if (row.Parent >= 0)
            {
                var parentRow = Parts[row.Parent];
                part.AddComponent(new HingeJoint
                {
                    ConnectedBody = bodies[row.Parent],
                    Anchor = row.Joint - row.Center,
                    ConnectedAnchor = row.Joint - parentRow.Center,
                    UseLimits = true,
                    Limits = new JointAngleLimits(row.Min, row.Max),
                    BreakForce = JointBreakForce,
                });
            }

            if (i == Trunk)
            {
                part.AddComponent(new BoxCollider { Size = TriggerSize, Offset = TriggerOffset, IsTrigger = true });
                part.AddComponent<DetectRagdollMovement>();
            }
        }
        return root;
    }

    static string UniqueName(Scene scene, string baseName)
    {
        int taken = 0;
        foreach (var r in scene.RootObjects)
            if (r.Name == baseName || r.Name.StartsWith(baseName + " (", StringComparison.Ordinal)) taken++;
        return taken == 0 ? baseName : $"{baseName} ({taken})";
    }

    // ---- blood ----

    static GameObject? _bloodTemplate;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(FigureFactory), () =>
    {
        GameObject.DestroyImmediate(_bloodTemplate);
        _bloodTemplate = null;
    });

    /// <summary>The blood effect: a spray of dark-red droplets that follows its body part. A template; one per process.</summary>
    public static GameObject SharedBloodTemplate() => _bloodTemplate is { IsDestroyed: false } t ? t : (_bloodTemplate = BuildBloodTemplate());

    public static GameObject BuildBloodTemplate()
    {
        var blood = GameObject.CreateTemplate("Blood");
        // The droplets follow the part; only their renderer decides when the effect is off screen.
        blood.AddComponent(new SpriteRenderer { Sprite = FigureSprites.Blood(), SortingOrder = 5 });
        blood.AddComponent<BloodController>();
        // The spray: a burst from the hit, then drops from the wound while the effect lasts. Drops fall, land on
        // the ground, the vehicle or other figures and leave splats there that fade (the scene's splat layer).
        var spray = new GameObject("Spray", blood.Transform);
        spray.AddComponent(new ParticleBurst
        {
            Count = 12,
            Speed = 2.6f,
            Lifetime = 1.6f,
            Size = 0.12f,
            EndSize = 0.08f,
            Direction = 90f,
            Spread = 200f,
            Loop = true,
            EmissionRate = 12f,
            StartColor = new Color(0.62f, 0.03f, 0.04f, 1f),
            EndColor = new Color(0.42f, 0.01f, 0.02f, 0.2f), // each drop fades as it falls
            Round = true,
            LandOnLayers = ~(1 << UiKit.UiLayer), // everything solid but the interface
            SplatSize = 0.2f,
            PlayOnEnable = true,
            SortingOrder = 21,
        });
        return blood;
    }

    /// <summary>The level's blood pool manager; it builds <see cref="ObjectPoolManager.amountBlood"/> effects before its first frame.</summary>
    public static GameObject CreateBloodPool(Scene? scene = null)
    {
        var go = new GameObject("ObjectPoolManager");
        go.AddComponent(new ObjectPoolManager { blood = SharedBloodTemplate() });
        return go;
    }
}
