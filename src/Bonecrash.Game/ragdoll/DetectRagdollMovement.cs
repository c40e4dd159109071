using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A stick figure's ragdoll watch.</summary>
public sealed partial class DetectRagdollMovement : Behaviour
{
    /// <summary>The vehicle body the camera returns to after following a figure.</summary>
    public static Transform? car;
    /// <summary>The fixed time step saved when the figures were set up; a restart puts it back.</summary>
    public static float old = 0.025f;
}
