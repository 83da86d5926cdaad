using Kickstand.Engine;

/// <summary>
/// The device-tier settings the game ships with. Old Android versions count as low-end below 3 GB,
/// newer ones below 2 GB; a low battery limits ads; every other device (the desktop among them, whose
/// OS names no Android version) is judged by the "Any" rule: low-end at 1 GB or less.
/// </summary>
public static class AdsSettingsTemplate
{
    public const string Name = "AdsSettings";

    /// <summary>A template object holding the built-in settings, to be copied.</summary>
    public static AdsSettings Build()
    {
        var template = SceneObject.CreateTemplate(Name);
        var settings = template.AddComponent<AdsSettings>();
        settings.deviceSettings = BuiltIn();
        settings.lowEndDevices = new LowEndDevicesRoot { Devices = ["SM-J200", "SM-J111", "Redmi 4A", "Moto E", "Nokia 1"] };
        return settings;
    }

    public static DeviceSettings BuiltIn() => new()
    {
        platform = DeviceType.Android,
        androidSettings =
        [
            Rule(AndroidOS.Android_5_0, 3072), Rule(AndroidOS.Android_5_1, 3072), Rule(AndroidOS.Android_6_0, 3072),
            Rule(AndroidOS.Android_7_0, 3072), Rule(AndroidOS.Android_7_1, 3072), Rule(AndroidOS.Android_8_0, 3072),
            Rule(AndroidOS.Android_8_1, 3072), Rule(AndroidOS.Android_9_0, 2048), Rule(AndroidOS.Android_10, 2048),
            Rule(AndroidOS.Android_11, 2048), Rule(AndroidOS.Android_12, 2048),
            Rule(AndroidOS.Any, 1024, battery: 5),
        ],
        // Every switch on and the start values' one-second delay: a device in no tier sees the game as built.
        allDevicesSettings = Switches(delay: 1, banner: true, native: true, interstitial: true, appOpen: true),
        lowEndDeviceSettings = Switches(delay: 30, banner: true, native: false, interstitial: true, appOpen: false),
        limitadsettings = Switches(delay: 60, banner: true, native: false, interstitial: false, appOpen: false),
        lowMemorySettings = Switches(delay: 45, banner: true, native: false, interstitial: true, appOpen: false),
    };

    static AndroidDevice Rule(AndroidOS os, int memory, int battery = 15) => new()
    {
        os = os,
        deviceHardware = new DeviceHardwareSettings
        {
            threshold_SystemMemory = memory,
            onLowMemorySettings = new DeviceLowMemorySettings { lowEndDevice = true },
            threshold_GraphicsMemory = 256,
            onlowGraphicsMemorySettings = new DeviceLowMemorySettings { lowEndDevice = true },
            threshold_BatteryLevel = battery,
            onLowBatterySettings = new DeviceLowMemorySettings { limitAds = true },
        },
    };

    static AdsControl Switches(int delay, bool banner, bool native, bool interstitial, bool appOpen) => new()
    {
        AdDelay = delay,
        firstAppOpenAdSession = 2,
        banner = banner,
        adaptiveBanner = banner,
        native = native,
        staticAd = interstitial,
        interstitialAd = interstitial,
        RewardedAd = true,
        RewardedInterstitialAd = interstitial,
        ApplovinAppOpenAd = appOpen,
        AdmobAppOpenAd = appOpen,
    };
}
