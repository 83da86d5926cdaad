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
    /// the second ad SDK's views, the country check and vibration. It keeps itself across scene
    /// loads through the ad controller.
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
        var analytics = services.AddComponent<RKAnalysisManager>();
        analytics.adController = ads;
        analytics.analyticsType = RKAnalysisManager.AnalyticsType.ENGINE;
        services.AddComponent<AdmobManager>();
        services.AddComponent<CountryCheck.CountryChecker>();
        services.AddComponent<HapticFeedbackManager>();
        return services;
    }
}
