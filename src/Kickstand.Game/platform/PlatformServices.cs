using Kickstand.Engine;

/// <summary>
/// The phone services the game talks to. On the desktop each one is a local stand-in; tests
/// swap in their own.
/// </summary>
public static class PlatformServices
{
    static IDeviceInfo? device;

    static PlatformServices()
    {
        SetStandIns();
        StaticState.Register(ResetForTests);
    }

    public static IAdMediationSdk AdMediation { get; set; } = null!;
    public static ISecondAdSdk SecondAds { get; set; } = null!;
    public static IAnalyticsService Analytics { get; set; } = null!;
    public static IEngineAnalytics EngineAnalytics { get; set; } = null!;
    public static IPushMessaging PushMessaging { get; set; } = null!;
    public static INativeAlerts Alerts { get; set; } = null!;
    public static IVibration Vibration { get; set; } = null!;
    public static IInstalledPackages Packages { get; set; } = null!;

    /// <summary>The device identity, kept in the data directory of the running world.</summary>
    public static IDeviceInfo Device
    {
        get => device ??= new StoredDeviceInfo(App.DataDir);
        set => device = value;
    }

    public static void ResetForTests() => SetStandIns();

    static void SetStandIns()
    {
        AdMediation = new TestAdNetwork();
        SecondAds = new LoggingSecondAdSdk();
        Analytics = new LoggingAnalyticsService();
        EngineAnalytics = new LoggingEngineAnalytics();
        PushMessaging = new SilentPushMessaging();
        Alerts = new DrawnNativeAlerts();
        Vibration = new GamepadVibration();
        Packages = new DesktopInstalledPackages();
        device = null;
    }
}
