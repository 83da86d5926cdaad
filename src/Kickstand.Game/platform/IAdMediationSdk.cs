public interface IAdMediationSdk
{
    void SetExtraParameter(string key, string value);
    void SetHasUserConsent(bool consent);
    void SetDoNotSell(bool doNotSell);

    event Action<SdkConfiguration>? Initialized;
    void Initialize();
    void ShowMediationDebugger();

    /// <summary>Pixels per density-independent unit.</summary>
    float ScreenDensity { get; }

    IFullScreenAds Interstitial { get; }
    IRewardedAds Rewarded { get; }
    IFullScreenAds AppOpen { get; }
    IAdViews Banner { get; }
    IAdViews MRec { get; }
}

/// <summary>What the ad controller needs of the ad-mediation SDK. Every call and every notification happens on the main thread; the desktop build has no real network behind it.</summary>
public sealed record SdkConfiguration(string CountryCode = "");
