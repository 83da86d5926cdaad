using Kickstand.Engine;

/// <summary>
/// Drives the ad-mediation SDK for full-screen ads, banners and MRECs. It lives on the boot
/// scene's service object and survives scene changes. Screens never call it directly; they go
/// through <see cref="MyAdsScript"/>. Until the SDK start-up is built the controller never
/// reports an ad ready, and its show and hide operations only say what was asked.
/// </summary>
public class AdController : Behaviour
{
    public enum AdType
    {
        STATIC = 0,
        INTERSTITIAL = 1,
        REWARDED = 2,
        REWARDED_INTERSTITIAL = 3,
        NO_AD = 4,
        OPEN_AD = 5,
        OPEN_AD_MAX = 6,
        INTERSTITIAL_LIMITED = 7,
    }

    public enum BannerAdTypes
    {
        BANNER = 0,
        ADAPTIVE = 1,
        NATIVE = 2,
        IDLE_NATIVE = 3,
    }

    public enum AdStatus
    {
        Test = 0,
        Live = 1,
    }

    public static AdController? instance;

    public AdStatus adStatus = AdStatus.Test;
    public bool dontDestroyOnLoad = true;
    public bool isSdkInitialized;
    /// <summary>Last close of a full-screen ad; interstitials wait adDelayTime_sdk seconds after it.</summary>
    public DateTime interstitialCappingTime = DateTime.MinValue;

    public static AdController? Instance
    {
        get
        {
            if (instance == null)
                Log.Error("AdController instance is null. Make sure the instance is initialized before accessing it.");
            return instance;
        }
    }

    protected override void Created()
    {
        Log.Info("ID: " + PlatformServices.Device.UniqueIdentifier);
        // From here on only warnings and errors pass, unless the remote device list says otherwise.
        Log.Filter = LogLevel.Warning;

        if (instance != null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
        }
        else
        {
            instance = this;
            if (dontDestroyOnLoad)
                SceneObject.KeepAcrossLoads(SceneObject);
        }

        PlatformServices.AdMediation.SetHasUserConsent(true);
        PlatformServices.AdMediation.SetDoNotSell(false);
    }

    protected override void Destroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>True when a controller exists, an interstitial is loaded and capping has run out.</summary>
    public static bool IsInterstitialAvailable() =>
        instance != null && instance.IsInterstitialAdAvailable() && instance.IsInterTimeComplete();

    public virtual bool IsInterstitialAdAvailable() => isSdkInitialized;

    public virtual bool IsInterTimeComplete() =>
        DateTime.Now >= interstitialCappingTime.AddSeconds(RKRemoteConfig.adDelayTime_sdk);

    public virtual void ShowAd(AdType adType, string adPlacement, Action? rewardAction = null)
    {
        Log.Warning("-------- " + adType + " requested at " + adPlacement + ": ad SDK not started --------");
    }

    public virtual void ShowBannerAd(BannerAdTypes bannerType, string placement)
    {
        Log.Info("-------- Show " + bannerType + " at " + placement + " --------");
    }

    public virtual void HideBannerAd(BannerAdTypes bannerType)
    {
        Log.Info("-------- Hide " + bannerType + " --------");
    }

    static AdController() => StaticState.Register(ResetForTests);

    public static void ResetForTests() => instance = null;
}
