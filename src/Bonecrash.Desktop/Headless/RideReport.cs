using System.Text.Json.Nodes;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>The ride's own keys in the headless report: the tally the results count up, the stars of the level, the replay on screen.</summary>
sealed class RideReport : IReportPart
{
    public void AddTo(JsonObject report)
    {
        report["tally"] = new JsonObject
        {
            ["hits"] = RideTally.Hits,
            ["points"] = RideTally.Points,
            ["released"] = RideTally.Released,
            ["biggestHit"] = RideTally.BiggestHit,
            ["topSpeed"] = Math.Round(RideTally.TopSpeed, 2),
            ["airtime"] = Math.Round(RideTally.Airtime, 3),
        };
        report["blasts"] = ExplosionFeel.Blasts;
        report["replay"] = ReplayPlayer.Active is { IsAlive: true } replay ? new JsonObject
        {
            ["playing"] = !replay.Paused && !replay.Finished,
            ["position"] = Math.Round(replay.SecondsWatched, 4),
            ["frame"] = replay.Frame,
            ["length"] = Math.Round(replay.RideSeconds, 4),
            ["lastSeekMs"] = ReplayPlayer.LastSeekMs < 0 ? null : Math.Round(ReplayPlayer.LastSeekMs, 1),
        } : null;
        int level = SceneManager.ActiveBuildIndex;
        bool ended = CarControllerScript.rideEnd != null && (uint)level < (uint)LevelsController.countLevels;
        report["stars"] = new JsonObject
        {
            // The stars of the ride that ended in this scene (null while it runs) and the best kept for the level.
            ["ride"] = ended ? CourseStars.For(level, LevelsController.currentExperience[level]) : null,
            ["best"] = CourseStars.Best(level),
        };
    }
}
