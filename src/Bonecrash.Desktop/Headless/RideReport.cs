using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Bonecrash.Game;

namespace Bonecrash.Desktop;

/// <summary>The ride's own keys in the headless report: the tally the results count up.</summary>
static class RideReport
{
    [ModuleInitializer]
    internal static void Register() => HeadlessRunner.ExtendReport += Add;

    static void Add(JsonObject report)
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
    }
}
