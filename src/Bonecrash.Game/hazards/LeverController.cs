using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A lever: touched by the vehicle (or, unless <see cref="carOnly"/>, a wheel or a figure) it greys out and removes its objects.</summary>
public sealed class LeverController : Behaviour, ITriggerHandler
{
    public static readonly Color SpentColor = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>Objects removed when the lever is touched.</summary>
    public GameObject?[] objectsForHide = Array.Empty<GameObject?>();
    /// <summary>Only the vehicle body works the lever.</summary>
    public bool carOnly;

    bool _spent;

    protected override void Start()
    {
        if (objectsForHide == null || objectsForHide.Length == 0) Log.Info($"Lever \"{Name}\" has nothing to remove");
    }

    public void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        bool works = tag == Tags.Car || (!carOnly && (tag == Tags.Bober || tag == Tags.Meat));
        if (!works) return;
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = SpentColor;
        // Its clunk, once: later touches of a spent lever change nothing.
        if (!_spent && GetComponent<AudioSource>() is { IsAlive: true } clunk) clunk.Play();
        _spent = true;
        var list = objectsForHide;
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { IsDestroyed: false } go) GameObject.Destroy(go);
    }
}
