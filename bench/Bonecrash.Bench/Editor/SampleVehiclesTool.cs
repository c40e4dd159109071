using Bonecrash.Content;
using Bonecrash.Desktop;
using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>Writes the sample vehicles (records and thumbnails) into a data folder, for trying the picker's list.</summary>
public static class SampleVehiclesTool
{
    public static void Write(string dataDir)
    {
        _ = GameSession.Headless(new SessionSetup { DataDir = Path.GetFullPath(dataDir), Store = new MemorySettingsStore() });
        int written = SampleVehicles.WriteAll();
        Console.WriteLine($"{written} sample vehicles written to {Path.Combine(AppData.Root, "Cars")} (thumbnails in Images)");
    }
}
