using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The freezing fridge: the figures it has touched and whether each is frozen yet.</summary>
public sealed class FridgeController : Behaviour
{
    /// <summary>One touched figure.</summary>
    public sealed class StickForFreeze
    {
        /// <summary>The figure root.</summary>
        public Transform? zivuvido;
        /// <summary>False while the freeze is in progress; true once the figure is frozen.</summary>
        public bool iced;

        public StickForFreeze() { }
        public StickForFreeze(Transform? zivuvido, bool iced = false)
        {
            this.zivuvido = zivuvido;
            this.iced = iced;
        }
    }

    /// <summary>One record per touched figure, in order of first touch.</summary>
    public List<StickForFreeze> stickmansIced = new();
}
