using System.Numerics;
using Kickstand.Engine;

public static class BootSceneBuilder
{
    public const string ServicesName = "Services";

    public static void Build(Scene scene)
    {
        BuildServices();
        new SceneObject("SplashHandler").AddComponent<SplashHandler>();
        // Up from the scene's first frame, which is the first frame a launch shows.
        Overlays.Build(loadingVisible: true);
    }

    /// <summary>
    /// The one object that lives for the whole run and carries the services: ads, analytics and
    /// the remote fetch, the device tiers, the session milestones, the second ad SDK's views, the
    /// country check, vibration, the store and its restore, attribution, the review flow, the
    /// network watch and the notification permission. It keeps itself across scene loads through
    /// the ad controller.
    /// </summary>
    public static SceneObject BuildServices()
    {
        var services = new SceneObject(AdController.LabelForStatus(ServicesName, AdController.AdStatus.Test));
        var ads = services.AddComponent<AdController>();
        ads.adStatus = AdController.AdStatus.Test;
        // The banner sits in the bottom strip the ride's controls leave free; the MREC in the top-right corner.
        ads.bannerPosition = AdViewPosition.BottomCenter;
        ads.isAdaptiveBanner = true;
        ads.NativeBannerPos = AdViewPosition.TopRight;
        // Made before the analytics manager starts, which registers the tier document's remote entry.
        services.AddComponent<DeviceSettingsManager>()._adsSettingsPrefab = AdsSettingsTemplate.Build();
        var analytics = services.AddComponent<RKAnalysisManager>();
        analytics.adController = ads;
        analytics.analyticsType = RKAnalysisManager.AnalyticsType.ENGINE;
        // The fetch starts once the analytics start-up has ended, beside the ad controller.
        analytics.OnFirebaseInitialized.AddListener(analytics.FetchFireBase);
        var session = services.AddComponent<RKSessionAnalyticsManager>();
        session.for1minutes = session.for2minutes = session.for3minutes = session.for4minutes = session.for5minutes = true;
        session.for10minutes = session.for15inutes = session.for20inutes = session.for25inutes = true;
        session.for30inutes = session.for35inutes = session.for40inutes = session.for45inutes = session.for50inutes = true;
        services.AddComponent<AdmobManager>();
        services.AddComponent<CountryCheck.CountryChecker>();
        services.AddComponent<HapticFeedbackManager>();
        ads.iapInstance = services.AddComponent<InappReviewManager>();
        var listener = services.AddComponent<RKNativeIAP.RKIAPListener>();
        var purchaser = services.AddComponent<RKNativeIAP.StorePurchaser>();
        purchaser.listener = listener;
        purchaser.IAP_SKUS_NonConsumables = [RKNativeIAP.RKIAPRestore.RemoveAdsProduct];
        services.AddComponent<RKNativeIAP.RKIAPRestore>();
        services.AddComponent<TenjinSdkInitializer>();
        services.AddComponent<InternetCheck>();
        services.AddComponent<RK_NotificationPermission>();
        return services;
    }
}
