using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// A data folder that the worlds of one test share (later starts of the game on one machine) and a test deployment
/// whose house ads load at once.
/// </summary>
public static class ServicesProbe
{
    /// <summary>A data folder that every world uses until <see cref="DropDataFolder"/> (later starts of the game); null: each world its own.</summary>
    public static string? SharedDataFolder { get; private set; }

    /// <summary>A fresh, empty data folder that the worlds of one test share, as later starts of the game on one machine.</summary>
    public static string FreshDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-svc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppData.UseRoot(dir);
        SharedDataFolder = dir;
        return dir;
    }

    /// <summary>Deletes the folder of <see cref="FreshDataFolder"/>; later worlds get folders of their own again.</summary>
    public static void DropDataFolder()
    {
        var dir = SharedDataFolder;
        SharedDataFolder = null;
        if (dir != null)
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
