using Kickstand.Engine;

// Banners and MRECs: shown and hidden on request. Creating the two units after SDK start-up and
// their load notifications come with the banner work; until then the SDK gets the requests as
// they are, as it would for a unit that was never created.
public partial class AdController
{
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

    protected virtual void InitializeBannerAds()
    {
    }

    protected virtual void InitializeMRecAds()
    {
    }

    public virtual void ShowBannerAd(BannerAdTypes bannerType, string placement)
    {
        if (!AdConstants.shouldDisplayAds() || !useBannerAd)
        {
            AdsTrace.Ad(bannerType == BannerAdTypes.NATIVE ? "mrec" : "banner", placement, "show", "ads removed");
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

    public void DestroyBannerAd(BannerAdTypes bannerType) => HideBannerAd(bannerType);

    public void ShowBanner(string placement)
    {
        Log.Info("-------- Showing Banner ad --------");
        isBannerAdisbeingLoaded = true;
        string unit = AdsIds.BannerAdUnitId();
        Sdk.Banner.SetPlacement(unit, placement);
        Sdk.Banner.Show(unit);
    }

    public void HideBanner()
    {
        isBannerAdShowing = false;
        Log.Info("-------- Hiding Banner ad --------");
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

    public void HideMRec()
    {
        isMRECBannerAdShowing = false;
        Sdk.MRec.Hide(AdsIds.MRECBannerAdUnitId());
    }
}
