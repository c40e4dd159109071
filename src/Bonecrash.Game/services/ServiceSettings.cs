using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The deployment settings the ads, the promotion feed and the links read: ad ids, the promotion server, the store
/// addresses, the game's package identifier and the privacy document. Their values live in
/// Assets/Services/deployment.json, overridable per machine (see the README); none is written into the code.
/// </summary>
public static class ServiceSettings
{
    public const string AdBannerUnitId = "adBannerUnitId";
    public const string AdInterstitialUnitId = "adInterstitialUnitId";
    public const string AdRewardedUnitId = "adRewardedUnitId";
    public const string AdBannerPosition = "adBannerPosition";
    public const string AdGameId = "adGameId";
    public const string AdSdkKey = "adSdkKey";
    public const string CrossPromotionServer = "crossPromotionServer";
    public const string StoreDetailsAddress = "storeDetailsAddress";
    public const string PackageIdentifier = "packageIdentifier";
    public const string DeveloperPage = "developerPage";
    public const string PrivacyPolicy = "privacyPolicy";
    public const string NotificationLargeIcon = "notificationLargeIcon";

    /// <summary>Where the settings file lives, relative to the asset folder.</summary>
    public const string FilePath = "Services/deployment.json";

    public static readonly string[] Keys =
    {
        AdBannerUnitId, AdInterstitialUnitId, AdRewardedUnitId, AdBannerPosition, AdGameId, AdSdkKey,
        CrossPromotionServer, StoreDetailsAddress, PackageIdentifier, DeveloperPage, PrivacyPolicy, NotificationLargeIcon,
    };

    /// <summary>Keys that must hold http(s) addresses (or be empty).</summary>
    public static readonly string[] AddressKeys = { CrossPromotionServer, StoreDetailsAddress, DeveloperPage, PrivacyPolicy };

    /// <summary>Reads the file from the asset folder, then the environment and the command line's <c>--setting</c> pairs.</summary>
    public static void Load(IEnumerable<KeyValuePair<string, string>>? overrides = null, string? filePath = null,
        System.Collections.IDictionary? environment = null)
    {
        DeploymentSettings.Load(filePath ?? Path.Combine(Resources.AssetRoot, FilePath), Keys, AddressKeys, environment, overrides);
        var store = Get(StoreDetailsAddress);
        if (store.Length > 0 && !store.EndsWith("details?id=", StringComparison.Ordinal))
            Log.Info($"Settings: \"{StoreDetailsAddress}\" should end in \"details?id=\": {store}");
        Application.PackageIdentifier = Get(PackageIdentifier);
    }

    public static string Get(string key) => DeploymentSettings.Get(key);

    /// <summary>The cross-promotion server's base address without a trailing slash; empty when none is set.</summary>
    public static string Server => Get(CrossPromotionServer).TrimEnd('/');

    /// <summary>The store's details page of a package, its identifier escaped; empty when no store address is set.</summary>
    public static string StorePage(string? packageId)
    {
        var store = Get(StoreDetailsAddress);
        if (store.Length == 0) return "";
        return store + Uri.EscapeDataString(packageId ?? "");
    }
}
