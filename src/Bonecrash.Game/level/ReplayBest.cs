using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The best ride of each level (the most experience) kept as "Replays/level N.bcr" in the data folder, and read back
/// for watching from the level list. A file that cannot be played is refused with the reason on the toast.
/// </summary>
public static class ReplayBest
{
    public static string PathFor(int level) => "Replays/level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bcr";

    /// <summary>Keeps the ride when it beats the kept one of its level (or none is kept, or the kept one is unreadable); true when kept.</summary>
    public static bool Offer(ReplayRide ride)
    {
        if ((uint)ride.level >= (uint)LevelsController.countLevels || ride.level < 1 || ride.frameCount == 0) return false;
        string path = PathFor(ride.level);
        if (GameFiles.Exists(path) && Read(ride.level, out _) is { } kept && kept.experience >= ride.experience) return false;
        if (GameFiles.WriteAllBytes(path, ReplayFile.Write(ride))) return true;
        Log.Info($"Replay: could not keep the best ride of level {ride.level}");
        return false;
    }

    public static bool Has(int level) => (uint)level < (uint)LevelsController.countLevels && GameFiles.Exists(PathFor(level));

    /// <summary>The kept best ride of the level, or null with the reason.</summary>
    public static ReplayRide? Read(int level, out string problem)
    {
        problem = "";
        string path = PathFor(level);
        long size = GameFiles.Length(path);
        if (size < 0) { problem = "there is no replay of this level yet"; return null; }
        if (size > ReplayFile.MaxFileBytes) { problem = "the file is too large"; return null; }
        var bytes = GameFiles.TryReadAllBytes(path, ReplayFile.MaxFileBytes, out var refused);
        if (bytes == null) { problem = $"the file is refused: {refused}"; return null; }
        var ride = ReplayFile.Read(bytes, out problem);
        if (ride == null) return null;
        if (ride.level != level || Runtime.Current.Scenes.ByIndex(ride.level) == null) { problem = "it is of a level that does not exist"; return null; }
        return ride;
    }
}
