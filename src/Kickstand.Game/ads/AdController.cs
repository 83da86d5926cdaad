using Kickstand.Engine;

/// <summary>
/// Drives the ad-mediation SDK for full-screen ads, banners and MRECs. It lives on the boot
/// scene's service object and survives scene changes. Screens never call it directly; they go
/// through <see cref="MyAdsScript"/>. It stays idle until the analytics manager starts it.
/// </summary>
public partial class AdController : Behaviour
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

    public enum AdStatus
    {
        Test = 0,
        Live = 1,
    }

    /// <summary>Marks the service object's name while the build shows test ads.</summary>
    public const string TestLabel = "(** Test ADs **)";
    public const string AppOpenSplashKey = "AppOpenSplash";
    /// <summary>A rewarded load that has not answered by then is given up.</summary>
    public const float RewardedLoadGuardSeconds = 60f;
    /// <summary>How long the ad-loading panel stays before an interstitial, in real seconds.</summary>
    public const float AdLoadingPanelSeconds = 2f;

    public static AdController? instance;

    public AdStatus adStatus = AdStatus.Test;
    public bool useBannerAd = true;
    public bool isSmartBanner;
    public bool isAdaptiveBanner;
    public bool showBannerOnIntialization;
    public bool shouldHaveBannerBg;
    public AdViewPosition bannerPosition = AdViewPosition.TopLeft;
    public bool customMrecPosition;
    public AdViewPosition NativeBannerPos = AdViewPosition.TopLeft;
    public CustomMrecPos MrecPosition = CustomMrecPos.Top;
    public bool useBannerHeightForMrecOffset;
    public float mrecOffset = 70f;
    /// <summary>A granted reward restarts interstitial capping.</summary>
    public bool shouldResetIntersititialTimeOnReward;
    public bool dontDestroyOnLoad = true;
    /// <summary>The in-app review component on the same object, for the rate-us prompts.</summary>
    public InappReviewManager? iapInstance;
    public bool showMaxOpenAdOnSplashSecondTime;
    public bool isSdkInitialized;
    public int bannerRetryAttempt;
    public int mRecRetryAttempt;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int staticAdCount;
    public DateTime currentTime_banner = DateTime.MinValue;
    /// <summary>Interstitials wait <see cref="AdConstants.adDelay"/> seconds after it.</summary>
    public DateTime currentTime_Interstitial = DateTime.MinValue;
    /// <summary>Rewarded ads wait <see cref="AdConstants.AdDelayReward"/> seconds after it.</summary>
    public DateTime currentTime_Rewarded = DateTime.MinValue;
    public DateTime currentTime_AppOpenAd = DateTime.MinValue;
    public DateTime appOpenCappingTime = DateTime.MinValue;
    /// <summary>Last close of a full-screen ad; interstitials wait adDelayTime_sdk seconds after it.</summary>
    public DateTime interstitialCappingTime = DateTime.MinValue;
    public bool isBannerAdShowing;
    public bool isMRECBannerAdShowing;
    public bool isBannerAdisbeingLoaded;
    public bool isMRECBannerAdisbeingLoaded;
    public bool isInterstitialAdisbeingLoaded;
    /// <summary>A rewarded load is outstanding; cleared after a minute at the latest.</summary>
    public bool isRewardedAdisbeingLoaded;
    public bool isAppOpenAdisbeingLoaded;
    public List<string> adaptersUsed = new();
    public int appOpenRetryAttempt;
    /// <summary>An interstitial is on screen; no new interstitial loads meanwhile.</summary>
    public bool isIntersitialOpened;
    /// <summary>The "no rewarded ad" alert now on screen.</summary>
    public INativeAlert? alert;

    // Outward hooks: nothing in the game listens; they are the controller's extension points.
    public static Action? bannerLoadingFailedMethod;
    public static Action? bannerLoadingSuccessfulMethod;
    public static Action? nativeBannerLoadingFailedMethod;
    public static Action? nativeBannerShowMethod;
    public static Action? maxSdkInitializationAddition;
    /// <summary>The reward of the rewarded ad asked for last; run when that reward is granted.</summary>
    public static Action? gaveRewardAction;
    public static Action? reviewDialogMethod;
    public static Action? noRewardedVideoMethod;
    public static Action? cancelRewardedAdMethod;
    public static Action? rewardedAdLoadMethod;
    public static Action? rewardedAdLoadFailedMethod;
    public static Action? rewardedAdShowingMethod;
    public static Action? rewardedAdShowingFailedMethod;
    public static Action<IReadOnlyDictionary<string, RemoteConfigValue>>? onFirebaseRemoteConfigSuccess;
    public static Action<bool>? updateGameSoundMethod;

    IAdMediationSdk? sdk;

    public static AdController? Instance
    {
        get
        {
            if (instance == null)
                Log.Error("AdController instance is null. Make sure the instance is initialized before accessing it.");
            return instance;
        }
    }

    /// <summary>The SDK this controller talks to, fixed when it is created.</summary>
    protected IAdMediationSdk Sdk => sdk ??= PlatformServices.AdMediation;

    static DateTime Now => AdClock.Now;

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

        // A duplicate being destroyed still passes consent and counts its launch.
        Sdk.SetHasUserConsent(true);
        Sdk.SetDoNotSell(false);
        AdConstants.CountGameSession();
    }

    protected override void Destroyed()
    {
        if (instance != this)
            return;
        UnsubscribeFullScreen();
        UnsubscribeBanner();
        instance = null;
    }

    void UnsubscribeFullScreen()
    {
        var inter = Sdk.Interstitial;
        inter.Loaded -= OnInterstitialLoaded;
        inter.LoadFailed -= OnInterstitialLoadFailed;
        inter.DisplayFailed -= OnInterstitialDisplayFailed;
        inter.Hidden -= OnInterstitialHidden;
        inter.RevenuePaid -= OnInterstitialRevenuePaid;
        var rewarded = Sdk.Rewarded;
        rewarded.Loaded -= OnRewardedLoaded;
        rewarded.LoadFailed -= OnRewardedLoadFailed;
        rewarded.DisplayFailed -= OnRewardedDisplayFailed;
        rewarded.Displayed -= OnRewardedDisplayed;
        rewarded.Clicked -= OnRewardedClicked;
        rewarded.Hidden -= OnRewardedHidden;
        rewarded.ReceivedReward -= OnRewardedReceivedReward;
        rewarded.RevenuePaid -= OnRewardedRevenuePaid;
        Sdk.Initialized -= OnSdkInitialized;
    }

    /// <summary>The object name for a status: test builds carry <see cref="TestLabel"/>, live ones never do.</summary>
    public static string LabelForStatus(string name, AdStatus status)
    {
        if (status == AdStatus.Test)
            return name.Contains(TestLabel, StringComparison.Ordinal) ? name : name + " " + TestLabel;
        return name.Replace(TestLabel, "", StringComparison.Ordinal).TrimEnd();
    }

    /// <summary>Starts the SDK. The analytics manager calls it once its service start-up has ended.</summary>
    public void StartAdController()
    {
        Sdk.SetExtraParameter("disable_all_logs", Log.Filter <= LogLevel.Info ? "false" : "true");

        int splash = Prefs.GetInt(AppOpenSplashKey, 0);
        Prefs.SetInt(AppOpenSplashKey, 1);
        Prefs.Save();
        showMaxOpenAdOnSplashSecondTime = splash != 0;

        // The desktop window does not dim by itself, so there is no sleep timeout to lift.

        // The in-app review component comes with the rate-us flow.

        GetComponent<IDeviceAdSettings>()?.ApplyDeviceSettings();

        Sdk.Initialized -= OnSdkInitialized;
        Sdk.Initialized += OnSdkInitialized;
        Sdk.Initialize();
    }

    void OnSdkInitialized(SdkConfiguration configuration)
    {
        if (IsDestroyed)
            return;
        Sdk.Initialized -= OnSdkInitialized;
        isSdkInitialized = true;
        Log.Info("MAX SDK Initialized");
        AdsTrace.Ad("sdk", "", "initialize", "initialized");

        InitializeBannerAds();
        InitializeMRecAds();
        if (showMaxOpenAdOnSplashSecondTime)
            InitializeAppOpenAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
        if (!showMaxOpenAdOnSplashSecondTime)
            InitializeAppOpenAds();

        maxSdkInitializationAddition?.Invoke();
        if (adStatus == AdStatus.Test)
            Sdk.ShowMediationDebugger();
        Sdk.SetExtraParameter("pisw", "true");
    }

    public void LoadAd(AdType adType)
    {
        switch (adType)
        {
            case AdType.STATIC:
            case AdType.INTERSTITIAL:
                if (AdConstants.shouldDisplayAds())
                    LoadInterstitial();
                break;
            case AdType.REWARDED:
            case AdType.REWARDED_INTERSTITIAL:
                LoadRewardedAd();
                break;
        }
    }

    public virtual void ShowAd(AdType adType, string adPlacement, Action? rewardAction = null)
    {
        switch (adType)
        {
            case AdType.STATIC:
                if (AdConstants.shouldDisplayAds())
                    ShowInterstitial(adPlacement);
                break;
            case AdType.INTERSTITIAL:
                if (AdConstants.shouldDisplayAds())
                    StartRoutine(ShowInter(adPlacement));
                else
                    AdsTrace.Ad("interstitial", adPlacement, "show", "ads removed");
                break;
            case AdType.REWARDED:
            case AdType.REWARDED_INTERSTITIAL:
                if (rewardAction == null)
                    Log.Info("Your Reward Action is null User will not Get any Reward");
                ShowRewardedAd(rewardAction, adPlacement);
                break;
        }
    }

    public void OnFirebaseCompleteFetching(IReadOnlyDictionary<string, RemoteConfigValue> values) =>
        onFirebaseRemoteConfigSuccess?.Invoke(values);

    public void UpdateGameSound(bool status)
    {
        Log.Info("-------- Game Sound => " + (status ? "ON" : "OFF") + " --------");
        updateGameSoundMethod?.Invoke(status);
    }

    public void UpdateGame_Sounds_Banners(bool status) => UpdateGameSound(status);

    public void PromptRateMenu(bool ratePopUp)
    {
        if (!AdConstants.shouldDisplayRateMenu())
            return;
        HideMRec();
        reviewDialogMethod?.Invoke();
    }

    public System.Collections.IEnumerator showingIOSRate()
    {
        yield return null;
    }

    public void ResetInterstitialTime() => currentTime_Interstitial = Now;
    public void ResetRewardedTime() => currentTime_Rewarded = Now;
    public void ResetBannerTime() => currentTime_banner = Now;
    public void ResetAppOpenTime() => currentTime_AppOpenAd = Now;

    /// <summary>Seconds until the next load after <paramref name="attempts"/> failures in a row: 2, 4, ... 64.</summary>
    public static float RetryDelay(int attempts) => MathF.Pow(2, Math.Min(6, attempts));

    static AdController() => StaticState.Register(ResetForTests);

    public static void ResetForTests()
    {
        instance = null;
        bannerLoadingFailedMethod = bannerLoadingSuccessfulMethod = null;
        nativeBannerLoadingFailedMethod = nativeBannerShowMethod = null;
        maxSdkInitializationAddition = gaveRewardAction = reviewDialogMethod = null;
        noRewardedVideoMethod = cancelRewardedAdMethod = null;
        rewardedAdLoadMethod = rewardedAdLoadFailedMethod = null;
        rewardedAdShowingMethod = rewardedAdShowingFailedMethod = null;
        onFirebaseRemoteConfigSuccess = null;
        updateGameSoundMethod = null;
    }
}
