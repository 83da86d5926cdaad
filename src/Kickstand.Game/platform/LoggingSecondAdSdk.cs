/*
 * Logs the calls made to the second ad SDK and to the banner views it creates. Each view remembers
 * just its ad unit id, which labels its lines, and the SDK keeps no reference to it.
 */
using Kickstand.Engine;

// Desktop stand-in for the second ad SDK: initialises at once and hands out views that only log.
#pragma warning disable CS0067 // the views never load, so they never notify

public sealed class LoggingSecondAdSdk : ISecondAdSdk
{
    const string Tag = "[second-ads] ";

    /// <summary>
    /// The callback runs inside this call, before it returns, so whatever it relies on must be set
    /// up beforehand.
    /// </summary>
    public void Initialize(Action onComplete)
    {
        Log.Info(Tag + "initialize");
        onComplete();
    }

    public IBannerView CreateBannerView(string adUnitId, BannerViewSize size, BannerViewPosition position)
    {
        // An anchored adaptive size has height 0, so a width of 320 is logged as "320x0".
        Log.Info(Tag + "create view " + adUnitId + " " + size.Width + "x" + size.Height + " at " + position);
        return new LoggingBannerView(adUnitId);
    }

    sealed class LoggingBannerView(string adUnitId) : IBannerView
    {
        public event Action? Loaded;
        public event Action<string>? LoadFailed;
        public event Action? FullScreenContentOpened;
        public event Action? FullScreenContentClosed;
        public event Action<long, string>? Paid;

        public void LoadAd(AdRequest request) => Log.Info(Tag + "load " + adUnitId);
        public void Show() => Log.Info(Tag + "show " + adUnitId);
        public void Hide() => Log.Info(Tag + "hide " + adUnitId);
        /// <summary>
        /// Changes no state, so later calls on the view still log.
        /// </summary>
        public void Destroy() => Log.Info(Tag + "destroy " + adUnitId);
    }
}
