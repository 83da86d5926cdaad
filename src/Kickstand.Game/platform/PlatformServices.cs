using Kickstand.Engine;

/// <summary>
/// The phone services the game talks to. On the desktop each one is a local stand-in; tests
/// swap in their own.
/// </summary>
public static class PlatformServices
{
    static IDeviceInfo? device;
    static IRemoteConfigService? remoteConfig;
    static IDeviceFacts? deviceFacts;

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
    public static IPurchasingService Purchasing { get; set; } = null!;
    public static IStoreReview Review { get; set; } = null!;
    public static IAttributionSdk Attribution { get; set; } = null!;
    public static IReachability Reachability { get; set; } = null!;
    public static IAndroidRuntime Android { get; set; } = null!;
    public static ICrashReporting CrashReporting { get; set; } = null!;

    /// <summary>Memory, battery, model and OS of this machine, or of the running world's device.json.</summary>
    public static IDeviceFacts DeviceFacts
    {
        get => deviceFacts ??= DesktopDeviceFacts.Load(App.DataDir);
        set => deviceFacts = value;
    }

    /// <summary>The remote configuration, asking the address in the running world's services.json.</summary>
    public static IRemoteConfigService RemoteConfig
    {
        get => remoteConfig ??= HttpRemoteConfig.ForDataDir(App.DataDir);
        set => remoteConfig = value;
    }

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
        SecondAds = new TestAdNetwork2((TestAdNetwork)AdMediation);
        var analyticsFile = new LocalAnalyticsFile();
        Analytics = new LocalAnalyticsService(analyticsFile);
        EngineAnalytics = new LocalEngineAnalytics(analyticsFile);
        CrashReporting = new LogOnlyCrashReporting();
        PushMessaging = new SilentPushMessaging();
        Alerts = new DrawnNativeAlerts();
        Vibration = new GamepadVibration();
        Packages = new DesktopInstalledPackages();
        Purchasing = new TestStore();
        Review = new TestStoreReview();
        Attribution = new LocalAttribution();
        Reachability = new DesktopReachability();
        Android = new DesktopAndroidRuntime();
        device = null;
        (remoteConfig as IDisposable)?.Dispose();
        remoteConfig = null;
        deviceFacts = null;
    }
}
