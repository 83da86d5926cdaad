using System.Numerics;
using Kickstand.Engine;

public static class BootSceneBuilder
{
    public const string ServicesName = "Services";

    public static void Build(Scene scene)
    {
        BuildServices();
        new SceneObject("SplashHandler").AddComponent<SplashHandler>();
        Overlays.Build();
    }

    /// <summary>
    /// The one object that lives for the whole run and carries the services: ads, analytics,
    /// the second ad SDK's views, the country check, vibration, the store and its restore,
    /// attribution, the review flow, the network watch and the notification permission. It keeps itself across scene
    /// loads through the ad controller.
    /// </summary>
    public static SceneObject BuildServices()
    {
        var services = new SceneObject(AdController.LabelForStatus(ServicesName, AdController.AdStatus.Test));
        var ads = services.AddComponent<AdController>();
        ads.adStatus = AdController.AdStatus.Test;
        var analytics = services.AddComponent<RKAnalysisManager>();
        analytics.adController = ads;
        analytics.analyticsType = RKAnalysisManager.AnalyticsType.ENGINE;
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
