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

    protected override void Created()
    {
        // A second manager is neither registered nor destroyed.
        if (instance == null)
            instance = this;
    }

    protected override void Destroyed()
    {
        if (instance == this)
            instance = null;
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

    static AdmobManager() => StaticState.Register(ResetForTests);

    public static void ResetForTests() => instance = null;
}
