using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Builds the level's pool of inactive blood effects in advance, so a hit never creates one.</summary>
public sealed class ObjectPoolManager : Behaviour
{
    /// <summary>Pool size; the settings menu overwrites it from the stored blood amount.</summary>
    public static int amountBlood;
    /// <summary>The pool manager created last.</summary>
    public static ObjectPoolManager? current;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(ObjectPoolManager), () =>
    {
        amountBlood = 50;
        current = null;
    });

    /// <summary>The blood effect to copy; it carries a <see cref="BloodController"/>.</summary>
    public GameObject? blood;
    /// <summary>The effects this manager created.</summary>
    public List<GameObject> bloods = new();

    protected override void Awake()
    {
        current = this;
    }

    protected override void Start()
    {
        GenerateBlood();
    }

    /// <summary>(Re)builds the pool with <see cref="amountBlood"/> effects; every effect of the previous pool goes, shown or not.</summary>
    public void GenerateBlood()
    {
        var previous = BloodController.bloods;
        for (int i = 0; i < previous.Length; i++) GameObject.Destroy(previous[i]);
        for (int i = 0; i < bloods.Count; i++) GameObject.Destroy(bloods[i]);
        bloods.Clear();
        BloodController.bloods = Array.Empty<GameObject>();

        if (blood != null)
            for (int i = 0; i < amountBlood; i++)
            {
                var effect = GameObject.Instantiate(blood);
                effect.SetActive(false);
                bloods.Add(effect);
            }
        BloodController.bloods = bloods.ToArray();
    }
}
