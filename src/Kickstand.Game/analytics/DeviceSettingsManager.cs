/*
 * Decides which ad switches this device runs with and writes them into the static AdConstants.
 * ApplyDeviceSettings picks and parses a document, then CheckDevice matches its Android rules
 * against the device facts; each low reading goes through Examine to SetAdsControl, which raises
 * tier flags and copies that tier's switches. If no tier flag is up at the end, the all-devices
 * set is applied instead. The device-model list and the low-memory call are separate entries that
 * overwrite the same switches, so the last one to run wins. All of them read the settings copy
 * made in Created.
 */
using System.Globalization;
using Kickstand.Engine;

/// <summary>
/// Puts this device into an ad tier once per launch, when the ad controller starts and before the
/// mediation SDK does: it reads the tier document (set here, else the one fetched at an earlier
/// launch, else the built-in one), checks the device's OS, memory and battery against its rules and
/// writes the tier's switches into <see cref="AdConstants"/>. A fact the machine cannot tell (−1) is
/// skipped rather than counted as low.
/// </summary>
public class DeviceSettingsManager : Behaviour, IDeviceAdSettings
{
    /// <summary>
    /// Optional source of the start values; only read, since the copy is made through JSON and
    /// shares nothing with it.
    /// </summary>
    public AdsSettings? _adsSettingsPrefab;
    /// <summary>
    /// This component's own copy, replaced by MakeSettingsCopy and filled with the parsed document.
    /// The apply methods need it to be set.
    /// </summary>
    public AdsSettings? _adsSettings;
    /// <summary>The document to apply; empty takes the stored or the built-in one.</summary>
    public string deviceSettingsJson = "";
    /// <summary>
    /// The rule examined last, which may be an Any rule that followed a version match; null while
    /// no rule has matched.
    /// </summary>
    public AndroidDevice? currentAndroidDevice;
    public IOSDevice? currentIosDevice;
    /// <summary>
    /// The last device list that parsed; a broken list leaves the previous one in place.
    /// </summary>
    public LowEndDevices? lowendDevices;
    /// <summary>
    /// This and the flags below are a display snapshot taken by ShowReadOnlyProperties; setting
    /// them does not change what ads are shown. LowMemoryAdsSettings is the exception, set by
    /// ApplyLowMemorySettings.
    /// </summary>
    public bool showProperity;
    public bool lowEndDeviceSettings;
    public bool LimitAdsDeviceSettings;
    public bool LowMemoryAdsSettings;
    public bool ShowBanner;
    public bool ShowNativeBanner;
    public bool ShowStatic;
    public bool ShowInterstitial;
    public bool ShowRewarded;
    public bool ShowRewardedInterstitial;
    public bool showAppOpenAd;

    protected override void Created()
    {
        // The analytics manager reads the settings object when it starts, before the tiers apply.
        MakeSettingsCopy();
    }

    /// <summary>
    /// Runs in Created and again in ApplyDeviceSettings, so the previous copy's scene object is
    /// destroyed first; otherwise each run would leave one more child behind.
    /// </summary>
    void MakeSettingsCopy()
    {
        if (_adsSettings != null && !_adsSettings.IsDestroyed)
            SceneObject.Destroy(_adsSettings.SceneObject);
        var copy = SceneObject.AddChild(AdsSettingsTemplate.Name).AddComponent<AdsSettings>();
        if (_adsSettingsPrefab != null)
            copy.CopyFrom(_adsSettingsPrefab);
        else
            copy.deviceSettings = AdsSettingsTemplate.BuiltIn();
        _adsSettings = copy;
    }

    public void ApplyDeviceSettings()
    {
        // Starts from fresh values, so the built-in fallback below is not taken from a document
        // read earlier.
        MakeSettingsCopy();
        // The first source that has text wins: this field, the stored document, then the copy just
        // made. The choice is kept in the field, so a later call reuses it without asking the
        // store again.
        if (string.IsNullOrEmpty(deviceSettingsJson))
            deviceSettingsJson = RemoteDeviceSettingsStore.Load() ?? DeviceSettingsJson.Write(_adsSettings!.deviceSettings);

        // The whole document is read before any switch is written, so a broken one changes nothing.
        if (!DeviceSettingsJson.TryParse(deviceSettingsJson, out var settings, out string why))
        {
            Log.Error("Device settings not applied (" + why + "); the ad switches keep their start values");
            return;
        }
        _adsSettings!.deviceSettings = settings;
        CheckDevice();
    }

    /// <summary>
    /// Checks the device against the current settings object. The switches live in static state, so
    /// tier flags raised before this call still count in the final decision.
    /// </summary>
    public void CheckDevice()
    {
        var settings = _adsSettings!.deviceSettings;
        var device = PlatformServices.DeviceFacts;
        // Overwrites whatever platform the document named; the check below walks only the Android
        // rules.
        settings.platform = DeviceType.Android;
        bool triggered = false;
        string os = device.OperatingSystem;

        foreach (var rule in settings.androidSettings)
        {
            // The name is searched for inside the system's text, so "Android OS 10" matches
            // "Android OS 10 / API-29". A zero-length name is skipped because Contains would find
            // it in any text.
            string name = GetAndroidOSName(rule);
            if (name.Length == 0 || !os.Contains(name, StringComparison.Ordinal))
                continue;
            Log.Info("========== " + name + " Detected =============");
            currentAndroidDevice = rule;
            // The non-short-circuit |= matters: with || a second matching rule would not be
            // examined once the first had triggered.
            triggered |= Examine(rule, name, device);
        }

        // Any rules are a fallback for when no version rule found a low reading, even if one
        // matched by name. A low reading counts although its tier flags are both false, so such a
        // version rule can exempt a device from the Any rules.
        if (!triggered && settings.androidSettings.Count > 0)
        {
            foreach (var rule in settings.androidSettings)
            {
                if (rule.os != AndroidOS.Any)
                    continue;
                currentAndroidDevice = rule;
                // The result is not needed, because the next step looks at the tier flags
                // themselves.
                Examine(rule, nameof(AndroidOS.Any), device);
            }
        }

        // A low reading that raised no flag ends here too and gets the all-devices set.
        if (!AdConstants.isLowEndDevice && !AdConstants.limitAds)
            ApplyAllAdsSettings();
        ShowReadOnlyProperties();
    }

    /// <summary>
    /// Tests memory, graphics memory and battery independently, so one rule can raise both tiers.
    /// Limits are inclusive: 2048 MB against a threshold of 2048 is low. Returns whether any
    /// reading was low, not whether a tier was set.
    /// </summary>
    bool Examine(AndroidDevice rule, string name, IDeviceFacts device)
    {
        var hw = rule.deviceHardware;
        bool triggered = false;
        if (device.SystemMemorySize >= 0 && device.SystemMemorySize <= hw.threshold_SystemMemory)
        {
            Log.Info("========== " + name + " Has low Ram than threshold =============");
            SetAdsControl(hw.onLowMemorySettings);
            triggered = true;
        }
        if (device.GraphicsMemorySize >= 0 && device.GraphicsMemorySize <= hw.threshold_GraphicsMemory)
        {
            Log.Info("========== " + name + " Has low Graphics than threshold =============");
            SetAdsControl(hw.onlowGraphicsMemorySettings);
            triggered = true;
        }
        // An unknown level (a desktop without a battery) says nothing about the battery.
        if (device.BatteryLevel >= 0f && device.BatteryLevel <= hw.threshold_BatteryLevel / 100f)
        {
            // The level is a fraction and the threshold a percent: a threshold of 20 becomes 0.2,
            // so 0.15 is low and 0.5 is not.
            Log.Info("========== " + name + " Has low Battery than threshold =============");
            SetAdsControl(hw.onLowBatterySettings);
            triggered = true;
        }
        return triggered;
    }

    /// <summary>
    /// Only raises tier flags and never lowers them, so a device that has entered a tier stays in
    /// it through later calls.
    /// </summary>
    public void SetAdsControl(DeviceLowMemorySettings s)
    {
        var settings = _adsSettings!.deviceSettings;
        if (s.lowEndDevice)
            AdConstants.isLowEndDevice = true;
        if (s.limitAds)
            AdConstants.limitAds = true;
        // Tests the accumulated flag, not the argument, so a tier raised by an earlier reading is
        // applied again here.
        if (AdConstants.isLowEndDevice)
        {
            Log.Info("========== Applying Low End Settings =============");
            CopyTierSwitches(settings.lowEndDeviceSettings);
        }
        // Comes second so that limited ads win when both tiers are up: if the low-end set has
        // banner on and the limited set has it off, the banner ends up off.
        if (AdConstants.limitAds)
        {
            Log.Info("========== Applying limit Ads Settings =============");
            CopyTierSwitches(settings.limitadsettings);
        }
    }

    /// <summary>
    /// Overwrites the switches and the delay instead of merging them, so nothing of a previously
    /// applied tier survives in these fields.
    /// </summary>
    static void CopyTierSwitches(AdsControl c)
    {
        AdConstants.showBannerAd = c.banner;
        AdConstants.showAdaptiveBannerAd = c.adaptiveBanner;
        AdConstants.showNativeBannerAd = c.native;
        AdConstants.showStaticAd = c.staticAd;
        AdConstants.showInterstitialAd = c.interstitialAd;
        AdConstants.showRewardedAd = c.RewardedAd;
        AdConstants.showRewardedInterstitialAd = c.RewardedInterstitialAd;
        AdConstants.showApplovinAppOpen = c.ApplovinAppOpenAd;
        AdConstants.showAdmobAppOpen = c.AdmobAppOpenAd;
        AdConstants.adDelay = c.AdDelay;
    }

    /// <summary>
    /// CheckDevice calls this only when neither tier flag is up. A direct call would overwrite a
    /// tier's switches while leaving its flag raised.
    /// </summary>
    public void ApplyAllAdsSettings()
    {
        Log.Info("applying all settings");
        var c = _adsSettings!.deviceSettings.allDevicesSettings;
        AdConstants.showBannerAd = c.banner;
        AdConstants.showNativeBannerAd = c.native;
        AdConstants.showStaticAd = c.staticAd;
        AdConstants.showInterstitialAd = c.interstitialAd;
        AdConstants.showRewardedAd = c.RewardedAd;
        AdConstants.showRewardedInterstitialAd = c.RewardedInterstitialAd;
        AdConstants.showApplovinAppOpen = c.ApplovinAppOpenAd;
        AdConstants.adDelay = c.AdDelay;
        Log.Info("applied all settings");
    }

    /// <summary>
    /// Copies the switches as they stand at this moment and logs them, so it belongs after the last
    /// change; CheckDevice calls it as its final step.
    /// </summary>
    public void ShowReadOnlyProperties()
    {
        showProperity = true;
        lowEndDeviceSettings = AdConstants.isLowEndDevice;
        LimitAdsDeviceSettings = AdConstants.limitAds;
        ShowBanner = AdConstants.showBannerAd;
        ShowNativeBanner = AdConstants.showNativeBannerAd;
        ShowStatic = AdConstants.showStaticAd;
        ShowInterstitial = AdConstants.showInterstitialAd;
        ShowRewarded = AdConstants.showRewardedAd;
        ShowRewardedInterstitial = AdConstants.showRewardedInterstitialAd;
        showAppOpenAd = AdConstants.showApplovinAppOpen;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "<================ Current Ads Settings ================>\nIs Low End: {0}\nIs Limit Ads: {1}\nIs Low Memory Ads: {2}\nShow Banner Ads: {3}\nshow Native Banner Ad: {4}\nShow Static Ad: {5}\nShow Interstitial Ad: {6}\nShow Rewarded Ad: {7}\nShow Rewarded Interstitial Ad: {8}\nShow App Open Ad: {9}\n<================ End ================>",
            AdConstants.isLowEndDevice, AdConstants.limitAds, LowMemoryAdsSettings, AdConstants.showBannerAd, AdConstants.showNativeBannerAd,
            AdConstants.showStaticAd, AdConstants.showInterstitialAd, AdConstants.showRewardedAd, AdConstants.showRewardedInterstitialAd, AdConstants.showApplovinAppOpen));
    }

    /// <summary>
    /// The text to look for in the system's OS string. An enumeration value without an arm here
    /// yields nothing to match, so a new version needs its own line or its rules are passed over.
    /// </summary>
    public static string GetAndroidOSName(AndroidDevice device) => device.os switch
    {
        AndroidOS.Android_5_0 => "Android OS 5.0",
        AndroidOS.Android_5_1 => "Android OS 5.1",
        AndroidOS.Android_6_0 => "Android OS 6.0",
        AndroidOS.Android_7_0 => "Android OS 7.0",
        AndroidOS.Android_7_1 => "Android OS 7.1",
        AndroidOS.Android_8_0 => "Android OS 8.0",
        AndroidOS.Android_8_1 => "Android OS 8.1",
        AndroidOS.Android_9_0 => "Android OS 9.0",
        AndroidOS.Android_10 => "Android OS 10",
        AndroidOS.Android_11 => "Android OS 11",
        AndroidOS.Android_12 => "Android OS 12",
        _ => "",
    };

    /// <summary>The iOS counterpart; iPads name their OS "iPadOS".</summary>
    public static string GetIOSOSName(IOSDevice device, bool iPad = false)
    {
        if (device.os == IOSOS.Any)
            return "";
        // Cuts the four-character prefix from the member name: IOS_14 gives "14", and so "IOS 14"
        // or "iPadOS 14".
        string number = device.os.ToString()["IOS_".Length..];
        return (iPad ? "iPadOS " : "IOS ") + number;
    }

    /// <summary>Puts the device into the low-end tier when its model is on the list.</summary>
    public void ApplyDeviceModelSettings(string lowEndDevicesJson)
    {
        if (!DeviceSettingsJson.TryParseLowEndDevices(lowEndDevicesJson, out var list, out string why))
        {
            Log.Error("Low-end device list not applied (" + why + ")");
            return;
        }
        lowendDevices = list;
        string model = PlatformServices.DeviceFacts.DeviceModel;
        Log.Info("========== Current Device: " + model + " =============");
        foreach (var entry in list.Devices)
        {
            // Both sides are lowered culture-independently and the entry may be any part of the
            // model: "ab12" matches "XY AB123". Empty entries are skipped since they would match
            // every device.
            if (entry.Length > 0 && model.ToLowerInvariant().Contains(entry.ToLowerInvariant(), StringComparison.Ordinal))
            {
                Log.Info("========== " + model + " Falls in low End Devices =============");
                // Goes through SetAdsControl so that a limited-ads flag raised earlier still has
                // the last word over the low-end switches.
                SetAdsControl(new DeviceLowMemorySettings { lowEndDevice = true });
                return;
            }
        }
    }

    /// <summary>
    /// Replaces the current switches with the low-memory set without touching the tier flags; a
    /// later SetAdsControl call with a tier up would overwrite them again.
    /// </summary>
    public void ApplyLowMemorySettings()
    {
        Log.Info("========== Applying Low Memory Ads Settings =============");
        LowMemoryAdsSettings = true;
        CopyTierSwitches(_adsSettings!.deviceSettings.lowMemorySettings);
    }

    /// <summary>The JSON text of a settings object, for editing.</summary>
    public string SaveJson(DeviceSettings settings)
    {
        string json = DeviceSettingsJson.Write(settings);
        Log.Info("Json String: " + json);
        return json;
    }

    /// <summary>Reads a document into the settings object, for editing.</summary>
    public void GetJsonText(string json)
    {
        // The copy exists only once Created has run, so an earlier call is logged and ignored.
        if (_adsSettings == null)
        {
            Log.Error("Device settings could not be read: no settings object");
            return;
        }
        if (!DeviceSettingsJson.TryParse(json, out var settings, out string why))
        {
            Log.Error("Device settings could not be read: " + why);
            return;
        }
        // Replaces the settings object only; the live switches stay as they are until a check or
        // apply method runs.
        _adsSettings.deviceSettings = settings;
        Log.Info("Device settings are: " + settings.platform);
    }
}
