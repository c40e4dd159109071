using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A body part's damage watch.</summary>
public sealed partial class DamageDetectController : Behaviour
{
    /// <summary>The main camera's object: body parts measure their switch-off distance from it.</summary>
    public static GameObject? car;
}
