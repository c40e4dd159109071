using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A stick figure's root: learns the level index on creation and, before the first frame, paints every body
/// part the figure's dark stick colour, gives each its damage watch and hands the switch-off distance to the
/// figure's ragdoll watch. Afterwards it only forwards <see cref="Deactive"/>.
/// </summary>
public sealed class ComponentManager : Behaviour
{
    /// <summary>The near-black every body part is painted at set-up.</summary>
    public static readonly Color StickColor = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>The figure's blood template. Only its presence matters: the damage watches get the level index only when it is set.</summary>
    public GameObject? blood;

    /// <summary>The level index (the active scene's build index), taken on creation.</summary>
    public int numberLevel;

    /// <summary>Switch-off distance handed to the ragdoll watch and to every damage watch.</summary>
    public int distanceOfDisabled = 88;

    protected override void Awake()
    {
        numberLevel = SceneManager.ActiveBuildIndex;
    }

    protected override void Start()
    {
        var watch = GetComponentInChildren<DetectRagdollMovement>();
        if (watch != null) watch.distanceOfDisabled = distanceOfDisabled;

        DetectRagdollMovement.countActiveSlowMo = 0;
        DetectRagdollMovement.countActiveRigidbody = 0;

        var root = Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var part = root.GetChild(i);
            for (int j = 0; j < part.ChildCount; j++)
            {
                var child = part.GetChild(j).GameObject;
                if (child.Name == SceneNames.Bone) continue;
                var damage = child.AddComponent<DamageDetectController>();
                var sprite = child.GetComponent<SpriteRenderer>();
                if (sprite != null) sprite.Color = StickColor;
                if (blood != null) damage.numberLevel = numberLevel;
            }

            if (part.GameObject.Name == SceneNames.Bone) continue;
            var partDamage = part.GameObject.AddComponent<DamageDetectController>();
            var partSprite = part.GameObject.GetComponent<SpriteRenderer>();
            if (partSprite != null)
            {
                partSprite.Color = StickColor;
                if (blood != null) partDamage.numberLevel = numberLevel;
            }
        }
    }

    /// <summary>Asks the figure's ragdoll watch to switch the figure off; it decides whether the figure really goes.</summary>
    public void Deactive()
    {
        // A figure already switched off has no active watch left: it is gone, nothing to do.
        GetComponentInChildren<DetectRagdollMovement>()?.Deactive();
    }
}
