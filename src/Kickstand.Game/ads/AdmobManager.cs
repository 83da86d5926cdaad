using CountryCheck;
using Kickstand.Engine;

/// <summary>
/// Banners and MRECs from the second ad SDK, for players outside the flagged country. Keeps one
/// banner view and one MREC view, loaded once and then only shown and hidden.
/// </summary>
public class AdmobManager : Behaviour
{
    public static AdmobManager? instance;

    public IBannerView? bannerView;
    public string bannerAdUnitId = "local-test-banner";
    public IBannerView? mrecBannerView;
    public string mrecAdUnitId = "local-test-banner";

    /// <summary>Starts the second SDK when the service object starts.</summary>
    public bool initializeOnStart = true;

    protected override void Created()
    {
        // A second manager is neither registered nor destroyed.
        if (instance == null)
            instance = this;
    }

    // The country check on the same object has run by now; a later answer only changes the routing.
    protected override void Started()
    {
        if (initializeOnStart && instance == this)
            InitializeAdMob();
    }

    protected override void Destroyed()
    {
        if (instance == this)
            instance = null;
    }

    public void InitializeAdMob()
    {
        if (CountryChecker.russiaCountry)
            return;
        Log.Info("Initializing AdMob...");
        try
        {
            PlatformServices.SecondAds.Initialize(() =>
            {
                if (IsDestroyed)
                    return;
                Log.Info("AdMob initialized.");
                AdConstants.isAdmobSDKInitilized = true;
                RequestBanner();
                RequestMRECAd();
            });
        }
        catch (Exception e)
        {
            Log.Error("AdMob initialization failed: " + e.Message);
        }
    }

    public void RequestBanner()
    {
        DestroyBanner();
        var view = PlatformServices.SecondAds.CreateBannerView(bannerAdUnitId, BannerViewSize.AnchoredAdaptive(Screen.Width), BannerViewPosition.Bottom);
        view.Loaded += () => Log.Info("Banner loaded.");
        view.LoadFailed += message => Log.Error("Banner failed to load: " + message);
        view.FullScreenContentOpened += () => Log.Info("Banner opened full screen content.");
        view.FullScreenContentClosed += () => Log.Info("Banner closed full screen content.");
        view.Paid += (micros, currency) => Log.Info($"Banner paid: {micros} {currency}");
        bannerView = view;
        view.LoadAd(new AdRequest());
        // Shown only when the facade asks for it.
        view.Hide();
    }

    public void RequestMRECAd()
    {
        DestroyMREC();
        var view = PlatformServices.SecondAds.CreateBannerView(mrecAdUnitId, BannerViewSize.MediumRectangle, BannerViewPosition.TopRight);
        view.Loaded += () => Log.Info("MREC loaded.");
        view.LoadFailed += message => Log.Error("MREC failed to load: " + message);
        view.FullScreenContentOpened += () => Log.Info("MREC opened full screen content.");
        view.FullScreenContentClosed += () => Log.Info("MREC closed full screen content.");
        view.Paid += (micros, currency) => Log.Info($"MREC paid: {micros} {currency}");
        mrecBannerView = view;
        view.LoadAd(new AdRequest());
        view.Hide();
    }

    /// <summary>Shows the banner unless ads were removed.</summary>
    public void ShowBanner()
    {
        if (AdConstants.shouldDisplayAds())
            bannerView?.Show();
    }

    /// <summary>Shows the MREC unless ads were removed.</summary>
    public void ShowMREC()
    {
        if (AdConstants.shouldDisplayAds())
            mrecBannerView?.Show();
    }

    public void HideBanner() => bannerView?.Hide();

    public void HideMREC() => mrecBannerView?.Hide();

    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void DestroyMREC()
    {
        mrecBannerView?.Destroy();
        mrecBannerView = null;
    }

    static AdmobManager() => StaticState.Register(ResetForTests);

    public static void ResetForTests() => instance = null;
}
