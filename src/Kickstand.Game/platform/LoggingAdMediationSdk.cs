/*
 * Answers the ad-mediation interface by writing each command to the log as tag, ad format, action
 * and arguments. The SDK object builds five format objects when it is constructed and hands out
 * the same ones from then on, so handlers stay attached to one object per format. Nothing tracks
 * ad units, so the calls work in any order. Control never comes back through an event: callers
 * learn the state only from queries, whose answers are fixed.
 */
using Kickstand.Engine;

// Desktop stand-in for the ad-mediation SDK: every call is logged and nothing ever loads,
// so the controller sees a network that never fills.
#pragma warning disable CS0067 // the notifications are never raised by a network that never fills

public sealed class LoggingAdMediationSdk : IAdMediationSdk
{
    const string Tag = "[ad-mediation] ";

    /// <summary>
    /// Initialize does not raise this, so work that waits for the SDK to be ready does not start
    /// here.
    /// </summary>
    public event Action<SdkConfiguration>? Initialized;

    /// <summary>
    /// A fixed factor of one: lengths multiplied or divided by it stay the same.
    /// </summary>
    public float ScreenDensity => 1f;
    public IFullScreenAds Interstitial { get; } = new LoggingFullScreenAds("interstitial");
    /// <summary>
    /// The same class serves all three full-screen formats, because it implements the rewarded
    /// interface; only the format word in the log tells them apart.
    /// </summary>
    public IRewardedAds Rewarded { get; } = new LoggingFullScreenAds("rewarded");
    public IFullScreenAds AppOpen { get; } = new LoggingFullScreenAds("app-open");
    public IAdViews Banner { get; } = new LoggingAdViews("banner");
    public IAdViews MRec { get; } = new LoggingAdViews("mrec");

    public void SetExtraParameter(string key, string value) => Log.Info(Tag + "extra parameter " + key + " = " + value);
    public void SetHasUserConsent(bool consent) => Log.Info(Tag + "user consent " + consent);
    public void SetDoNotSell(bool doNotSell) => Log.Info(Tag + "do not sell " + doNotSell);
    public void Initialize() => Log.Info(Tag + "initialize (no network on this platform)");
    public void ShowMediationDebugger() => Log.Info(Tag + "mediation debugger");

    sealed class LoggingFullScreenAds(string format) : IRewardedAds
    {
        public event Action<string, AdInfo>? Loaded;
        public event Action<string, AdErrorInfo>? LoadFailed;
        public event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;
        public event Action<string, AdInfo>? Displayed;
        public event Action<string, AdInfo>? Clicked;
        public event Action<string, AdInfo>? Hidden;
        public event Action<string, AdInfo>? RevenuePaid;
        public event Action<string, AdReward, AdInfo>? ReceivedReward;

        public void Load(string adUnitId) => Log.Info(Tag + format + " load " + adUnitId);
        /// <summary>
        /// False even after Load for the same unit, and not logged, so polling it leaves no trace.
        /// </summary>
        public bool IsReady(string adUnitId) => false;
        /// <summary>
        /// Does not consult IsReady and raises neither Displayed, DisplayFailed nor Hidden, so a
        /// caller that pauses the game until the ad closes would get no signal to resume.
        /// </summary>
        public void Show(string adUnitId, string placement) => Log.Info(Tag + format + " show " + adUnitId + " at " + placement);
    }

    sealed class LoggingAdViews(string format) : IAdViews
    {
        public event Action<string, AdInfo>? Loaded;
        public event Action<string, AdErrorInfo>? LoadFailed;
        public event Action<string, AdInfo>? Clicked;
        public event Action<string, AdInfo>? RevenuePaid;

        public void Create(string adUnitId, AdViewPosition position) => Log.Info(Tag + format + " create " + adUnitId + " at " + position);
        /// <summary>
        /// The numbers are formatted in the current culture, so 1.5 reads "1,5" where the comma is
        /// the decimal sign.
        /// </summary>
        public void Create(string adUnitId, float x, float y) => Log.Info(Tag + format + " create " + adUnitId + " at " + x + ", " + y);
        public void SetWidth(string adUnitId, float width) => Log.Info(Tag + format + " width " + width);
        public void SetPlacement(string adUnitId, string placement) => Log.Info(Tag + format + " placement " + placement);
        public void SetExtraParameter(string adUnitId, string key, string value) => Log.Info(Tag + format + " extra parameter " + key + " = " + value);
        public void SetBackgroundColor(string adUnitId, float r, float g, float b, float a) => Log.Info(Tag + format + " background " + r + ", " + g + ", " + b + ", " + a);
        public void Load(string adUnitId) => Log.Info(Tag + format + " load " + adUnitId);
        public void Show(string adUnitId) => Log.Info(Tag + format + " show " + adUnitId);
        public void Hide(string adUnitId) => Log.Info(Tag + format + " hide " + adUnitId);
        /// <summary>
        /// The type's default value whatever Create or SetWidth was given, since no position or
        /// size is kept.
        /// </summary>
        public AdViewRect GetLayout(string adUnitId) => default;
    }
}
