/*
 * Runs two ad views, the banner and the MREC, each addressed by its unit id. ShowBannerAd and
 * HideBannerAd pick the view from the type and pass the call to that view's own show or hide
 * method. For each view one flag says that a load result is awaited, and another, set when a load
 * succeeds, lets the toggle method act. A failed banner load is requested again through Invoke,
 * while a failed MREC load only updates its state.
 */
using Kickstand.Engine;

// Banners and MRECs: each unit is created once after SDK start-up, then only shown and hidden.
public partial class AdController
{
    /// <summary>
    /// BANNER and ADAPTIVE lead to the same banner unit and NATIVE to the MREC. IDLE_NATIVE matches
    /// no case, so showing or hiding it changes nothing on screen.
    /// </summary>
    public enum BannerAdTypes
    {
        BANNER = 0,
        ADAPTIVE = 1,
        NATIVE = 2,
        IDLE_NATIVE = 3,
    }

    public enum CustomMrecPos
    {
        Top = 0,
        Bottom = 1,
    }

    public const string BannerCreatedPlacement = "Banner";
    public const string MRecCreatedPlacement = "MRec";
    public const string BannerOnStartPlacement = "BannerOnStart";
    /// <summary>The banner height the MREC offset assumes while the banner has no layout yet.</summary>
    public const float DefaultBannerHeight = 60f;
    const string BannerFormat = "banner";
    const string MRecFormat = "mrec";

    /// <summary>
    /// The handlers go on before the unit is created and loaded, so that an early load result is
    /// not missed.
    /// </summary>
    protected virtual void InitializeBannerAds()
    {
        if (!useBannerAd || !IsBannerAdReadyToLoad())
            return;
        Log.Info("-------- Initializing Banner ad --------");
        var banner = Sdk.Banner;
        banner.Loaded += OnBannerLoaded;
        banner.LoadFailed += OnBannerLoadFailed;
        banner.Clicked += OnBannerClicked;
        banner.RevenuePaid += OnBannerRevenuePaid;

        string unit = AdsIds.BannerAdUnitId();
        isBannerAdShowing = false;
        banner.Create(unit, bannerPosition);
        banner.SetWidth(unit, isSmartBanner ? Screen.Width : 320);
        banner.SetPlacement(unit, BannerCreatedPlacement);
        if (isAdaptiveBanner)
            banner.SetExtraParameter(unit, "adaptive_banner", "true");
        banner.SetBackgroundColor(unit, 0, 0, 0, shouldHaveBannerBg ? 1 : 0);
        // The show itself follows in OnBannerLoaded, which reads the same flag; with the flag off,
        // no load is requested here.
        if (showBannerOnIntialization)
            LoadBanner();
    }

    protected virtual void InitializeMRecAds()
    {
        string unit = AdsIds.MRECBannerAdUnitId();
        if (unit.Length == 0)
            return;
        // Created even with ads removed: it stays hidden until something shows it.
        Log.Info("-------- Initializing MRec Banner Ad  --------");
        var mrec = Sdk.MRec;
        mrec.Loaded += OnMRecLoaded;
        mrec.LoadFailed += OnMRecLoadFailed;
        mrec.Clicked += OnMRecClicked;
        mrec.RevenuePaid += OnMRecRevenuePaid;

        isMRECBannerAdShowing = false;
        if (customMrecPosition)
            CreateMrecAtCustomPos();
        else
            mrec.Create(unit, NativeBannerPos);
        mrec.SetPlacement(unit, MRecCreatedPlacement);
    }

    /// <summary>Centres the MREC and keeps it clear of the banner's edge, in density-independent units.</summary>
    public void CreateMrecAtCustomPos()
    {
        // Worked out from the screen and banner size at this moment, so a later change of either
        // does not move the MREC.
        var (x, y) = CustomMrecCoordinates(Sdk.ScreenDensity, Screen.Width, Screen.Height, Sdk.Banner.GetLayout(AdsIds.BannerAdUnitId()).Height);
        Sdk.MRec.Create(AdsIds.MRECBannerAdUnitId(), x, y);
    }

    /// <summary>
    /// The MREC's top-left corner for a safe area of <paramref name="width"/> × <paramref name="height"/>
    /// pixels at <paramref name="density"/> pixels per unit, beside a banner <paramref name="bannerHeight"/> high.
    /// </summary>
    public (float X, float Y) CustomMrecCoordinates(float density, float width, float height, float bannerHeight)
    {
        // A density of zero or less would spoil the divisions below, so it counts as 1.
        float d = density > 0 ? density : 1f;
        float h = bannerHeight == 0 ? DefaultBannerHeight : bannerHeight;
        float offset = useBannerHeightForMrecOffset ? 1.3f * h : mrecOffset;
        // At density 2 on a screen of 1080 × 1920 pixels, the MREC is 600 pixels wide and leaves
        // 480; half of that is 240 pixels, so x is 120 units.
        float x = (width - 300 * d) * 0.5f / d;
        // On the same screen, with a banner height of 0 and the offset taken from it, h is 60 and
        // the offset 78. Bottom gives (1920 - 500) / 2 - 78 = 632, so the lower edge lies at 882
        // of 960 units, 78 clear of the screen's end; Top gives 78.
        float y = MrecPosition == CustomMrecPos.Bottom ? (height - 250 * d) / d - offset : offset;
        return (x, y);
    }

    /// <summary>
    /// This is where the remove-ads key is tested: ShowBanner and ShowMRec do not read it, so a
    /// direct call to them passes it by.
    /// </summary>
    public virtual void ShowBannerAd(BannerAdTypes bannerType, string placement)
    {
        if (!AdConstants.shouldDisplayAds() || !useBannerAd)
        {
            AdsTrace.Ad(bannerType == BannerAdTypes.NATIVE ? MRecFormat : BannerFormat, placement, "show", "ads removed");
            return;
        }
        switch (bannerType)
        {
            case BannerAdTypes.BANNER:
            case BannerAdTypes.ADAPTIVE:
                ShowBanner(placement);
                break;
            case BannerAdTypes.NATIVE:
                ShowMRec(placement);
                break;
        }
    }

    /// <summary>
    /// Does not ask whether ads were removed: hiding has to work after that too, as when
    /// AdConstants.disableAds writes the key and then calls HideBanner.
    /// </summary>
    public virtual void HideBannerAd(BannerAdTypes bannerType)
    {
        switch (bannerType)
        {
            case BannerAdTypes.BANNER:
            case BannerAdTypes.ADAPTIVE:
                HideBanner();
                break;
            case BannerAdTypes.NATIVE:
                HideMRec();
                break;
        }
    }

    /// <summary>Hides, as its name never did more: the unit lives on for the next show.</summary>
    public void DestroyBannerAd(BannerAdTypes bannerType) => HideBannerAd(bannerType);

    public void ShowBanner(string placement)
    {
        Log.Info("-------- Showing Banner ad --------");
        isBannerAdisbeingLoaded = true;
        string unit = AdsIds.BannerAdUnitId();
        Sdk.Banner.SetPlacement(unit, placement);
        Sdk.Banner.Show(unit);
    }

    /// <summary>
    /// Called at start-up and again by name through Invoke after a failure. The flag it raises
    /// makes IsBannerAdAvailable false until a load result lowers it.
    /// </summary>
    public void LoadBanner()
    {
        Log.Info("-------- Loading Banner ad --------");
        isBannerAdisbeingLoaded = true;
        AdsTrace.Ad(BannerFormat, "", "load", "requested");
        Sdk.Banner.Load(AdsIds.BannerAdUnitId());
    }

    public void HideBanner()
    {
        // Clearing the flag also stops ToggleBannerVisibility from bringing the banner back. For a
        // brief hide use the toggle, which leaves the flag alone.
        isBannerAdShowing = false;
        Log.Info("-------- Hiding Banner ad --------");
        Sdk.Banner.Hide(AdsIds.BannerAdUnitId());
    }

    /// <summary>Shows or hides a loaded banner without touching the controller's flags.</summary>
    public void ToggleBannerVisibility(bool visible)
    {
        if (!useBannerAd || !AdConstants.shouldDisplayAds() || !isBannerAdShowing)
            return;
        if (visible)
            Sdk.Banner.Show(AdsIds.BannerAdUnitId());
        else
            Sdk.Banner.Hide(AdsIds.BannerAdUnitId());
    }

    public void ShowMRec(string placement)
    {
        string unit = AdsIds.MRECBannerAdUnitId();
        if (unit.Length == 0)
            return;
        isMRECBannerAdShowing = false;
        isMRECBannerAdisbeingLoaded = true;
        Log.Warning("$$Tag: Showing MRec ");
        Sdk.MRec.SetPlacement(unit, placement);
        Sdk.MRec.Show(unit);
    }

    /// <summary>Loads the MREC without putting it on screen; showing stays with <see cref="ShowMRec"/>.</summary>
    public void LoadMRec()
    {
        string unit = AdsIds.MRECBannerAdUnitId();
        if (unit.Length == 0)
            return;
        isMRECBannerAdShowing = false;
        isMRECBannerAdisbeingLoaded = true;
        AdsTrace.Ad(MRecFormat, "", "load", "requested");
        Sdk.MRec.Load(unit);
    }

    public void HideMRec()
    {
        isMRECBannerAdShowing = false;
        Sdk.MRec.Hide(AdsIds.MRECBannerAdUnitId());
    }

    public void ToggleMRecVisibility(bool visible)
    {
        if (!isMRECBannerAdShowing)
            return;
        if (visible)
            Sdk.MRec.Show(AdsIds.MRECBannerAdUnitId());
        else
            Sdk.MRec.Hide(AdsIds.MRECBannerAdUnitId());
    }

    public bool IsBannerAdReadyToLoad() =>
        AdsIds.BannerAdUnitId().Length > 0 && AdConstants.shouldDisplayAds() && AdConstants.showBannerAd && isSdkInitialized;

    /// <summary>
    /// A failed load lowers the loading flag as well, so true does not prove that a banner is
    /// loaded.
    /// </summary>
    public bool IsBannerAdAvailable() => IsBannerAdReadyToLoad() && !isBannerAdisbeingLoaded;

    public bool IsMRecBannerAdReadToLoad() =>
        AdsIds.MRECBannerAdUnitId().Length > 0 && AdConstants.shouldDisplayAds() && AdConstants.showNativeBannerAd && isSdkInitialized;

    public bool IsMRecBannerAdAvailable() => IsMRecBannerAdReadToLoad() && !isMRECBannerAdisbeingLoaded;

    void OnBannerLoaded(string adUnitId, AdInfo info)
    {
        // Every load counts, the network's own refreshes included.
        RKAnalysisManager.Instance?.AdAnalysis(BannerAdTypes.BANNER);
        Log.Info("-------- Banner ad loaded --------");
        isBannerAdisbeingLoaded = false;
        // Set by the load and not by a show, so it can be true while the banner is off screen.
        isBannerAdShowing = true;
        bannerRetryAttempt = 0;
        // Goes through ShowBannerAd so that ads removed during the load stay off screen. The flag
        // then drops, so later refreshes do not bring back a banner that was hidden.
        if (showBannerOnIntialization)
            ShowBannerAd(BannerAdTypes.BANNER, BannerOnStartPlacement);
        showBannerOnIntialization = false;
    }

    void OnBannerLoadFailed(string adUnitId, AdErrorInfo error)
    {
        Log.Info("-------- Banner ad failed to load with error code: " + error.Code + " --------");
        isBannerAdisbeingLoaded = false;
        isBannerAdShowing = false;
        // Raised before the delay is worked out, so the first failure after a good load asks
        // RetryDelay for attempt 1.
        bannerRetryAttempt++;
        float delay = RetryDelay(bannerRetryAttempt);
        AdsTrace.Ad(BannerFormat, "", "load", "failed: " + error.Code, delay);
        Invoke(nameof(LoadBanner), delay);
        // A failed first load gives up the show at start: the retry still loads the banner, but
        // another call has to show it.
        showBannerOnIntialization = false;
    }

    void OnBannerClicked(string adUnitId, AdInfo info) => Log.Info("-------- Banner ad clicked --------");

    void OnBannerRevenuePaid(string adUnitId, AdInfo info)
    {
        Log.Info("-------- Banner ad revenue paid --------");
        RKAnalysisManager.Instance?.PaidAdAnalytics(adUnitId, info);
    }

    void OnMRecLoaded(string adUnitId, AdInfo info)
    {
        RKAnalysisManager.Instance?.AdAnalysis(BannerAdTypes.NATIVE);
        Log.Info("-------- MRec ad loaded --------");
        isMRECBannerAdisbeingLoaded = false;
        isMRECBannerAdShowing = true;
        mRecRetryAttempt = 0;
    }

    void OnMRecLoadFailed(string adUnitId, AdErrorInfo error)
    {
        // No reload of our own: the network refreshes the view by itself.
        Log.Info("-------- MRec ad failed to load with error code: " + error.Code + " --------");
        isMRECBannerAdisbeingLoaded = false;
        isMRECBannerAdShowing = false;
        // Counts the failures since the last good load; no delay is drawn from it here.
        mRecRetryAttempt++;
        AdsTrace.Ad(MRecFormat, "", "load", "failed: " + error.Code);
    }

    void OnMRecClicked(string adUnitId, AdInfo info) => Log.Info("-------- MRec ad clicked --------");

    void OnMRecRevenuePaid(string adUnitId, AdInfo info)
    {
        Log.Info("-------- MRec ad revenue paid --------");
        RKAnalysisManager.Instance?.PaidAdAnalytics(adUnitId, info);
    }

    /// <summary>
    /// Mirrors the subscriptions in InitializeBannerAds, so a handler added there needs its removal
    /// here. If that method returned early, these lines do nothing, since C# ignores the removal of
    /// a handler that was not added.
    /// </summary>
    void UnsubscribeBanner()
    {
        var banner = Sdk.Banner;
        banner.Loaded -= OnBannerLoaded;
        banner.LoadFailed -= OnBannerLoadFailed;
        banner.Clicked -= OnBannerClicked;
        banner.RevenuePaid -= OnBannerRevenuePaid;
    }
}
