// What the ad controller needs of the ad-mediation SDK. Every call and every notification
// happens on the main thread; the desktop build has no real network behind it.

public enum AdViewPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

public enum AdErrorCode
{
    Unspecified,
    NoFill,
    AdLoadFailed,
    AdDisplayFailed,
    NetworkError,
    NetworkTimeout,
    NoNetwork,
    FullscreenAdAlreadyShowing,
    FullscreenAdNotReady,
}

/// <summary>What the SDK tells about one ad; the revenue report reads all four.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, double Revenue, string Placement = "");

public sealed record AdErrorInfo(AdErrorCode Code, string Message = "");

public sealed record AdReward(string Label, int Amount);

public sealed record SdkConfiguration(string CountryCode = "");

/// <summary>A banner's or MREC's layout rectangle in screen pixels.</summary>
public readonly record struct AdViewRect(float X, float Y, float Width, float Height);

/// <summary>Interstitial, rewarded and app-open units: load, query, show, and their notifications.</summary>
public interface IFullScreenAds
{
    void Load(string adUnitId);
    bool IsReady(string adUnitId);
    void Show(string adUnitId, string placement);

    event Action<string, AdInfo>? Loaded;
    event Action<string, AdErrorInfo>? LoadFailed;
    event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;
    event Action<string, AdInfo>? Displayed;
    event Action<string, AdInfo>? Clicked;
    event Action<string, AdInfo>? Hidden;
    event Action<string, AdInfo>? RevenuePaid;
}

public interface IRewardedAds : IFullScreenAds
{
    event Action<string, AdReward, AdInfo>? ReceivedReward;
}

/// <summary>Banner and MREC units: created once, then shown and hidden.</summary>
public interface IAdViews
{
    void Create(string adUnitId, AdViewPosition position);
    /// <summary>Creates the view at explicit coordinates in density-independent units.</summary>
    void Create(string adUnitId, float x, float y);
    void SetWidth(string adUnitId, float width);
    void SetPlacement(string adUnitId, string placement);
    void SetExtraParameter(string adUnitId, string key, string value);
    void SetBackgroundColor(string adUnitId, float r, float g, float b, float a);
    void Load(string adUnitId);
    void Show(string adUnitId);
    void Hide(string adUnitId);
    AdViewRect GetLayout(string adUnitId);

    event Action<string, AdInfo>? Loaded;
    event Action<string, AdErrorInfo>? LoadFailed;
    event Action<string, AdInfo>? Clicked;
    event Action<string, AdInfo>? RevenuePaid;
}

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
