using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Tests.Support;

/// <summary>
/// The ads, the promotion feed and the reminder as at process start, with the data folder in a temporary folder of
/// this test run (never the player's own), and helpers that make the house ads ready at once.
/// </summary>
public static class ServicesProbe
{
    static readonly string RunData = Path.Combine(Path.GetTempPath(), $"bonecrash-tests-{Environment.ProcessId}");

    public static void ResetProcess()
    {
        HouseAds.ResetForTests();
        AdCaller.ResetForTests();
        CrossPromotion.ResetForTests();
        AdsIds.instance = null;
        AdmobIntilization._instance = null;
        AdmobIntilization.interstitial = null;
        AdmobIntilization.rewardBasedVideo = null;
        AdmobIntilization.bannerView = null;
        WatchVideo.instance = null;
        WatchVideo.callBackObject = null;
        RewardedVideoAdCaller.coinsAmnt = 0;
        EditorCarController.titleCar = "";
        IconRefersher.instance = null;
        Rateus.rateuCOunter = 1;
        LocalNotifications.Clock = () => DateTimeOffset.UtcNow;
        DeploymentSettings.Clear();
        Application.PackageIdentifier = "";
        Application.OpenedUrls.Clear();
        ServicesRandom.Seed(7);
        if (!AppData.Root.StartsWith(Path.GetTempPath(), StringComparison.Ordinal)) AppData.UseRoot(RunData);
    }

    /// <summary>A fresh, empty data folder for one test; the caller deletes it.</summary>
    public static string FreshDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bonecrash-svc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppData.UseRoot(dir);
        return dir;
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
    }

    public static HouseAdPanel Panel => HouseAds.Presenter as HouseAdPanel ?? throw new InvalidOperationException("no house-ad panel");
}
