using System.Runtime.CompilerServices;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// The tests never see the machine's own data folder: whatever a player (or a tool) saved there, such as vehicles,
/// would join the tests' rides. Every test run gets a fresh folder of its own as the default, children included.
/// </summary>
static class OwnDataFolder
{
    [ModuleInitializer]
    internal static void Use()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"bonecrash-tests-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable(AppData.EnvironmentVariable, dir);
    }
}
