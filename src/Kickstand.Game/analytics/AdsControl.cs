/// <summary>One set of ad switches of the device tiers; a missing key reads as 0 or false.</summary>
public sealed class AdsControl
{
    public int AdDelay;
    /// <summary>Carried in the document, not applied.</summary>
    public int firstAppOpenAdSession;
    /// <summary>Carried in the document, not applied.</summary>
    public bool showAppOpenAfterEveryAd;
    public bool banner;
    public bool adaptiveBanner;
    public bool native;
    public bool staticAd;
    public bool interstitialAd;
    public bool RewardedAd;
    public bool RewardedInterstitialAd;
    public bool ApplovinAppOpenAd;
    public bool AdmobAppOpenAd;

    public AdsControl Copy() => (AdsControl)MemberwiseClone();
}
