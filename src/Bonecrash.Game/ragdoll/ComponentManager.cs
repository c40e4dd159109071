using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A stick figure's root: learns the level index and prepares the body parts.</summary>
public sealed partial class ComponentManager : Behaviour
{
    /// <summary>The level index (the active scene's build index), taken on creation.</summary>
    public int numberLevel;
}
