/*
 * Reports ad activity as analytics events over two separate routes. Ad and banner types are turned
 * into an event name and go to the engine analytics, which happens only while analyticsType is
 * ENGINE; paid impressions go to PlatformServices.Analytics, only while it is FIREBASE. Nothing
 * leaves before sendAnalytics is set, and NONE just writes a log line. A send that throws is
 * logged here instead of reaching the ad code, and AdsTrace records the attempt either way.
 */
using Kickstand.Engine;

// The ad reports: one event per ad type shown or banner loaded, and every paid impression.
public partial class RKAnalysisManager
{
    const string AdPlatform = "AppLovin";
    const string EngineAdEvent = "Ads_Analysis";
    const string ImpressionEvent = "ad_impression";

    static string AppVersion =>
        typeof(RKAnalysisManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>
    /// Any value without its own arm falls to "ad_limited_interstitial", so this overload always
    /// yields a name.
    /// </summary>
    public static string AdEventName(AdController.AdType adType) => adType switch
    {
        AdController.AdType.STATIC => "ad_static",
        AdController.AdType.INTERSTITIAL => "ad_interstitial",
        AdController.AdType.REWARDED => "ad_rewarded",
        AdController.AdType.REWARDED_INTERSTITIAL => "ad_rewarded_interstitial",
        AdController.AdType.NO_AD => "ad_no_reward",
        AdController.AdType.OPEN_AD => "ad_app_open",
        AdController.AdType.OPEN_AD_MAX => "ad_app_open_max",
        _ => "ad_limited_interstitial",
    };

    /// <summary>
    /// Null means the banner type has no event; the caller then sends nothing.
    /// </summary>
    public static string? AdEventName(AdController.BannerAdTypes bannerType) => bannerType switch
    {
        AdController.BannerAdTypes.BANNER => "ad_banner",
        AdController.BannerAdTypes.ADAPTIVE => "ad_adaptive_banner",
        AdController.BannerAdTypes.NATIVE => "ad_native",
        _ => null,
    };

    public void AdAnalysis(AdController.AdType adType)
    {
        if (sendAnalytics)
            AdAnalysis(AdEventName(adType));
    }

    public void AdAnalysis(AdController.BannerAdTypes bannerType)
    {
        if (sendAnalytics && AdEventName(bannerType) is { } name)
            AdAnalysis(name);
    }

    public void AdAnalysis(string eventName)
    {
        if (!sendAnalytics)
            return;
        if (analyticsType == AnalyticsType.NONE)
        {
            Log.Info("No analytics sent");
            return;
        }
        if (analyticsType != AnalyticsType.ENGINE)
            return;
        // Turns true only after the service call returns, so a throw is traced as not sent.
        bool sent = false;
        try
        {
            PlatformServices.EngineAnalytics.CustomEvent(EngineAdEvent, new Dictionary<string, object> { [AppVersion] = eventName });
            sent = true;
        }
        catch (Exception e)
        {
            Log.Error("Ad analytics event '" + eventName + "' failed: " + e.Message);
        }
        AdsTrace.Analytics(EngineAdEvent, [new AnalyticsParameter(AppVersion, eventName)], sent, LocalEngineAnalytics.Backend);
    }

    /// <summary>One paid impression, as the SDK reported it.</summary>
    public void PaidAdAnalytics(string adUnit, AdInfo info)
    {
        if (!sendAnalytics)
            return;
        if (analyticsType == AnalyticsType.NONE)
        {
            Log.Info("No analytics sent");
            return;
        }
        if (analyticsType != AnalyticsType.FIREBASE)
            return;
        var parameters = new[]
        {
            new AnalyticsParameter("ad_platform", AdPlatform),
            new AnalyticsParameter("ad_source", info.NetworkName),
            new AnalyticsParameter("ad_unit_name", info.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", info.AdFormat),
            new AnalyticsParameter("value", info.Revenue),
            new AnalyticsParameter("currency", "USD"),
        };
        bool sent = false;
        try
        {
            PlatformServices.Analytics.LogEvent(ImpressionEvent, parameters);
            sent = true;
            // Logged after sent is set: a failure while building this text does not turn a
            // delivered event into an unsent one.
            Log.Info(ImpressionEvent + " " + string.Join(", ", parameters.Select(p => p.ToString())));
        }
        catch (Exception e)
        {
            Log.Error("Ad impression event failed: " + e.Message);
        }
        AdsTrace.Analytics(ImpressionEvent, parameters, sent, LocalAnalyticsService.Backend);
    }
}
