using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// The game's bone colour holder: ten colours, white bought from the start and in use. One holder serves the menu,
/// the level HUD and the figures for the whole run; it takes the stored choice the first time it is asked for.
/// </summary>
public static class BoneColorAsset
{
    public static readonly Color[] Palette =
    {
        new(1f, 1f, 1f, 1f),            // white
        new(0.9f, 0.16f, 0.16f, 1f),    // red
        new(1f, 0.55f, 0.1f, 1f),       // orange
        new(1f, 0.88f, 0.2f, 1f),       // yellow
        new(0.45f, 0.9f, 0.25f, 1f),    // lime
        new(0.2f, 0.85f, 0.9f, 1f),     // cyan
        new(0.25f, 0.45f, 1f, 1f),      // blue
        new(0.62f, 0.3f, 0.95f, 1f),    // purple
        new(1f, 0.45f, 0.75f, 1f),      // pink
        new(0.83f, 0.69f, 0.22f, 1f),   // gold
    };

    static BoneColorController? _shared;

    /// <summary>The shared holder; made and loaded from the store on first use.</summary>
    public static BoneColorController Shared
    {
        get
        {
            if (_shared != null) return _shared;
            _shared = Create();
            _shared.LoadColor();
            return _shared;
        }
    }

    /// <summary>A holder with the shipped palette and flags, before anything stored is loaded.</summary>
    public static BoneColorController Create()
    {
        var unlocks = new bool[Palette.Length];
        unlocks[0] = true;
        return new BoneColorController { colorsBone = (Color[])Palette.Clone(), unlockBones = unlocks, currentColor = Palette[0] };
    }

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(BoneColorAsset), () => _shared = null);
}
