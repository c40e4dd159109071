using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>Stops the animator of its object on request (an animation event or a control); the object keeps its pose.</summary>
public sealed class AnimationController : Behaviour
{
    public void StopAnimation()
    {
        var animator = GetComponent<Animator>();
        if (animator == null)
        {
            Log.Info($"\"{Name}\" has no animator to stop");
            return;
        }
        animator.Enabled = false;
    }
}
