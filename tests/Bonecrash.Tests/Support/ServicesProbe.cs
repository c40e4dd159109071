using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// The data folder the worlds of this test run use (a temporary folder, never the player's own), a fresh one for a
/// single test, and a test deployment whose house ads load at once.
/// </summary>
public static class ServicesProbe
{
    /// <summary>The data folder of this test run's worlds (they write the reminder and read the promotion cache there).</summary>
    public static string DataFolder { get; private set; } = RunFolder;

    static string RunFolder => Path.Combine(Path.GetTempPath(), $"bonecrash-tests-{Environment.ProcessId}");

    /// <summary>A fresh, empty data folder for the worlds of one test, until <see cref="DropDataFolder"/>.</summary>
    public static string FreshDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-svc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppData.UseRoot(dir);
        DataFolder = dir;
        return dir;
    }

    /// <summary>Deletes the folder of <see cref="FreshDataFolder"/>; later worlds use the run's folder again.</summary>
    public static void DropDataFolder()
    {
        var dir = DataFolder;
        DataFolder = RunFolder;
        AppData.UseRoot(RunFolder);
        if (dir != RunFolder)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The deployment settings of a test deployment: ids set, the given server, loads that end at the next frame.</summary>
    public static void Deploy(string server = "")
    {
        DeploymentSettings.Set(ServiceSettings.AdBannerUnitId, "test-banner");
        DeploymentSettings.Set(ServiceSettings.AdInterstitialUnitId, "test-interstitial");
        DeploymentSettings.Set(ServiceSettings.AdRewardedUnitId, "test-rewarded");
        DeploymentSettings.Set(ServiceSettings.AdGameId, "test-game");
        DeploymentSettings.Set(ServiceSettings.AdSdkKey, "test-key");
        DeploymentSettings.Set(ServiceSettings.CrossPromotionServer, server);
        DeploymentSettings.Set(ServiceSettings.StoreDetailsAddress, "https://store.test/details?id=");
        DeploymentSettings.Set(ServiceSettings.PackageIdentifier, "com.test.self");
        DeploymentSettings.Set(ServiceSettings.DeveloperPage, "https://store.test/developer?id=Makers");
        DeploymentSettings.Set(ServiceSettings.PrivacyPolicy, "https://makers.test/privacy");
        Application.PackageIdentifier = "com.test.self";
        HouseAds.LoadSeconds = 0f;
        ServicesRandom.Seed(7);
    }

    public static HouseAdPanel Panel => HouseAds.Presenter as HouseAdPanel ?? throw new InvalidOperationException("no house-ad panel");
}
