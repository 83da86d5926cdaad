using Kickstand.Engine;

/// <summary>
/// The game's remote switches. Every field keeps its built-in default until a fetch succeeds;
/// readers look at the fields at the moment they need them.
/// </summary>
public static class RKRemoteConfig
{
    // Built-in defaults: see SetDefaults.
    public static bool Use_AppOpen_Ad;
    public static int Rate_us_popup;
    /// <summary>Seconds between full-screen ads.</summary>
    public static int adDelayTime_sdk;
    public static bool Intr_race_btn;
    public static bool Intr_slct_mod;
    public static bool Im_all;
    public static bool Intr_bikecrsh;
    public static bool Inter_privcy;
    /// <summary>Seconds between in-ride timer ads; 0 or less switches them off.</summary>
    public static int Inter_timer_ad;
    /// <summary>Devices that get every log line.</summary>
    public static List<string> deviceIds = new();

    static RKRemoteConfig()
    {
        SetDefaults();
        StaticState.Register(ResetForTests);
    }

    /// <summary>
    /// Refreshes every switch from the fetched values, then applies the logging switch. A value that
    /// cannot be read is logged and keeps that switch as it was; the others are still read.
    /// </summary>
    public static void FetchRemoteVariables()
    {
        Use_AppOpen_Ad = RKAnalysisManager.FetchValue(nameof(Use_AppOpen_Ad), Use_AppOpen_Ad);
        Rate_us_popup = RKAnalysisManager.FetchValue(nameof(Rate_us_popup), Rate_us_popup);
        adDelayTime_sdk = RKAnalysisManager.FetchValue(nameof(adDelayTime_sdk), adDelayTime_sdk);
        Intr_race_btn = RKAnalysisManager.FetchValue(nameof(Intr_race_btn), Intr_race_btn);
        Intr_slct_mod = RKAnalysisManager.FetchValue(nameof(Intr_slct_mod), Intr_slct_mod);
        Im_all = RKAnalysisManager.FetchValue(nameof(Im_all), Im_all);
        Intr_bikecrsh = RKAnalysisManager.FetchValue(nameof(Intr_bikecrsh), Intr_bikecrsh);
        Inter_privcy = RKAnalysisManager.FetchValue(nameof(Inter_privcy), Inter_privcy);
        Inter_timer_ad = RKAnalysisManager.FetchValue(nameof(Inter_timer_ad), Inter_timer_ad);
        deviceIds = RKAnalysisManager.FetchValue(nameof(deviceIds), deviceIds);
        SetLogStatus();
    }

    /// <summary>Listed devices get every log line; all others only warnings and errors.</summary>
    public static void SetLogStatus()
    {
        string id = PlatformServices.Device.UniqueIdentifier;
        if (deviceIds.Any(entry => string.Equals(entry, id, StringComparison.Ordinal)))
        {
            Log.Filter = LogLevel.Info;
            Log.Info("Id Found Enabling All logs.");
        }
        else
        {
            Log.Info("Id not Found Disable All logs.");
            Log.Filter = LogLevel.Warning;
        }
    }

    public static void ResetForTests() => SetDefaults();

    static void SetDefaults()
    {
        Use_AppOpen_Ad = true;
        Rate_us_popup = 60;
        adDelayTime_sdk = 10;
        Intr_race_btn = true;
        Intr_slct_mod = true;
        Im_all = true;
        Intr_bikecrsh = true;
        Inter_privcy = true;
        Inter_timer_ad = 60;
        deviceIds = new List<string>();
    }
}
