using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>An object that switches itself off half a second (game time) after each time it is switched on.</summary>
public sealed class DeactiveObj : Behaviour
{
    public const float ShowSeconds = 0.5f;

    protected override void OnEnable() => Invoke(nameof(dd), ShowSeconds);

    /// <summary>Switches the object off.</summary>
    public void dd() => GameObject.SetActive(false);
}
