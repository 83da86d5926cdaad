/*
 * Tests how the device's memory, battery and OS version choose the set of ad switches that ends up
 * in AdConstants. Device facts come from a fake record or from an override file in the data
 * folder, and the rules from a JSON document that is built in, set on the component or fetched.
 * Facts, addresses and files have to be in place before ApplyDeviceSettings or StartServices runs,
 * since the tier is chosen then. The last test follows a fetched document over three launches that
 * share one data folder.
 */
using System.Diagnostics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Analytics;

/// <summary>
/// The defaults describe a desktop that triggers no rule: ample memory, and −1 for graphics memory
/// and battery, which stands for no reading. Tests override only the facts they are about.
/// </summary>
public sealed record FakeDeviceFacts(string OperatingSystem = "Ubuntu 24.04 LTS (Linux 6.8.0)", int SystemMemorySize = 16384,
    int GraphicsMemorySize = -1, float BatteryLevel = -1f, string DeviceModel = "Test desktop") : IDeviceFacts;

[Collection("Engine")]
public class DeviceSettingsManagerTests : AdsTestBase
{
    const string Android11 = "Android OS 11";

    [Fact]
    public void ADeviceJsonOf2GbOnAndroid11PutsTheMachineInTheLowEndTier()
    {
        // The override file is written before StartServices, because the facts are read while the
        // services start.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, DesktopDeviceFacts.OverrideFileName),
            """{ "systemMemorySize": 2048, "operatingSystem": "Android OS 11", "batteryLevel": -1 }""");
        var ads = StartServices();

        Assert.Contains("========== Android OS 11 Detected =============", Lines);
        Assert.Contains("========== Android OS 11 Has low Ram than threshold =============", Lines);
        Assert.Contains("========== Applying Low End Settings =============", Lines);
        // This line belongs to the unrestricted tier, so its absence shows that only one set was
        // applied.
        Assert.DoesNotContain("applying all settings", Lines);
        Assert.True(AdConstants.isLowEndDevice);
        Assert.False(AdConstants.limitAds);
        // The shipped low-end set: no MREC, no app-open ads, 30 s between interstitials.
        Assert.Equal((true, false, true, false, 30), (AdConstants.showBannerAd, AdConstants.showNativeBannerAd, AdConstants.showInterstitialAd, AdConstants.showApplovinAppOpen, AdConstants.adDelay));
        Assert.Contains(Lines, l => l.StartsWith("<================ Current Ads Settings ================>\nIs Low End: True\nIs Limit Ads: False"));
        var device = ads.GetComponent<DeviceSettingsManager>()!;
        Assert.Equal(AndroidOS.Android_11, device.currentAndroidDevice!.os);
        Assert.True(device.lowEndDeviceSettings && !device.ShowNativeBanner);
        // Tiers are in place before the SDK starts: the interstitial waits out the low-end delay.
        Host.Run(2f);
        // The two runs add up to 29 s on top of the time StartServices has run, so the ad is held
        // back at first and is ready only near the end of the 30 s delay.
        Assert.False(MyAdsScript.InterAvailable());
        Host.Run(27f);
        Assert.True(MyAdsScript.InterAvailable());
    }

    /// <summary>
    /// Thresholds are inclusive: 2048 MB is low at 2 GB, and a battery level of 0.2 is low at 20 %.
    /// The Any rule is consulted only if the version rule triggers nothing: 3000 MB passes the
    /// Android 11 rule and is caught by Any at 4096, whereas 2048 MB is below both but logs the
    /// Android 11 line alone.
    /// </summary>
    public static TheoryData<string, FakeDeviceFacts, bool, bool, string[]> Devices => new()
    {
        // case, the device, low-end, limited ads, the tier lines logged
        { "2 GB counts as low at a 2 GB threshold", new FakeDeviceFacts(Android11, 2048), true, false,
            ["========== Android OS 11 Detected =============", "========== Android OS 11 Has low Ram than threshold ============="] },
        { "a desktop without a battery is not low on battery", new FakeDeviceFacts(), false, false, [] },
        { "20 % battery at a 20 % threshold limits ads", new FakeDeviceFacts(Android11, 8192, BatteryLevel: 0.2f), false, true,
            ["========== Android OS 11 Detected =============", "========== Android OS 11 Has low Battery than threshold ============="] },
        { "unknown graphics memory is skipped", new FakeDeviceFacts(Android11, 8192, GraphicsMemorySize: -1), false, false,
            ["========== Android OS 11 Detected ============="] },
        { "no version rule triggers: the Any rule decides", new FakeDeviceFacts(Android11, 3000), true, false,
            ["========== Android OS 11 Detected =============", "========== Any Has low Ram than threshold ============="] },
        { "low-end and limited: the limited set wins", new FakeDeviceFacts(Android11, 1024, BatteryLevel: 0.1f), true, true,
            ["========== Android OS 11 Detected =============", "========== Android OS 11 Has low Ram than threshold =============", "========== Android OS 11 Has low Battery than threshold ============="] },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheDeviceFallsInItsTier(string name, FakeDeviceFacts facts, bool lowEnd, bool limited, string[] tierLines)
    {
        PlatformServices.DeviceFacts = facts;
        var settings = AdsSettingsTemplate.BuiltIn();
        // Leaves just the two rules under test, so that no other version's rule can take part.
        settings.androidSettings.RemoveAll(r => r.os != AndroidOS.Android_11 && r.os != AndroidOS.Any);
        // The threshold is in percent while FakeDeviceFacts.BatteryLevel is a fraction from 0 to
        // 1.
        settings.androidSettings.Single(r => r.os == AndroidOS.Android_11).deviceHardware.threshold_BatteryLevel = 20;
        // Set above the Android 11 limit so that 3000 MB falls between the two.
        settings.androidSettings.Single(r => r.os == AndroidOS.Any).deviceHardware.threshold_SystemMemory = 4096;
        var device = new SceneObject("services").AddComponent<DeviceSettingsManager>();
        // The edited settings go through text and back, so writing and reading the document are
        // exercised as well.
        device.deviceSettingsJson = DeviceSettingsJson.Write(settings);

        device.ApplyDeviceSettings();

        Assert.True((lowEnd, limited) == (AdConstants.isLowEndDevice, AdConstants.limitAds), name);
        Assert.Equal(tierLines, Lines.Where(l => l.Contains(" Detected ") || l.Contains(" than threshold ")));
        // Limited is tested before low-end, so a device that is both is expected to get the
        // limited set.
        var expected = limited ? settings.limitadsettings : lowEnd ? settings.lowEndDeviceSettings : settings.allDevicesSettings;
        Assert.Equal((expected.native, expected.interstitialAd, expected.ApplovinAppOpenAd, expected.AdDelay),
            (AdConstants.showNativeBannerAd, AdConstants.showInterstitialAd, AdConstants.showApplovinAppOpen, AdConstants.adDelay));
        // The unrestricted set announces itself only when neither flag is set.
        Assert.Equal(!lowEnd && !limited, Lines.Contains("applying all settings"));
    }

    /// <summary>
    /// Edits the written built-in document as text. The search strings depend on its compact form
    /// and property order; if one stops matching, the document stays valid and the case fails for
    /// want of an error.
    /// </summary>
    static string Broken(Func<string, string> change) => change(DeviceSettingsJson.Write(AdsSettingsTemplate.BuiltIn()));

    /// <summary>
    /// Each row holds a name, the document and a fragment of the expected error. The indexes 10 and
    /// 11 are the places of Android_12 and Any in the built-in rule list, so adding or moving rules
    /// there changes these messages. The fragment for text that is not JSON is empty, so only the
    /// error's opening is checked.
    /// </summary>
    public static TheoryData<string, string, string> BrokenDocuments => new()
    {
        { "platform in lower case", Broken(j => j.Replace("\"platform\":\"Android\"", "\"platform\":\"android\"")), "platform is 'android'" },
        { "unknown OS name", Broken(j => j.Replace("\"Android_12\"", "\"Android_13\"")), "androidSettings[10].os is 'Android_13'" },
        { "OS by number", Broken(j => j.Replace("\"Android_12\"", "11")), "androidSettings[10].os is '11'" },
        { "rule without its hardware", Broken(j => j.Replace("{\"os\":\"Any\",\"deviceHardware\"", "{\"os\":\"Any\",\"hardware\"")), "androidSettings[11] has no 'deviceHardware'" },
        { "rule without battery flags", Broken(j => j.Replace("\"onLowBatterySettings\"", "\"onBattery\"")), "has no 'onLowBatterySettings'" },
        { "no limited-ads set", Broken(j => j.Replace("\"limitadsettings\"", "\"limits\"")), "the document has no 'limitadsettings'" },
        { "a switch that is text", Broken(j => j.Replace("\"banner\":true", "\"banner\":\"yes\"")), "allDevicesSettings.banner is \"yes\"" },
        { "not JSON", "platform=Android", "" },
        { "empty", "", "the document is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void ABrokenDocumentChangesNoSwitchAndSaysWhy(string name, string json, string why)
    {
        // Low on both memory and battery, so a document applied even in part would show up in the
        // switches.
        PlatformServices.DeviceFacts = new FakeDeviceFacts(Android11, 1024, BatteryLevel: 0.01f);
        var device = new SceneObject("services").AddComponent<DeviceSettingsManager>();
        device.deviceSettingsJson = json;

        device.ApplyDeviceSettings();

        // Leaves before the error checks, which do not hold for this case; the reason given in its
        // row is not looked at.
        if (json.Length == 0)
        {
            // An empty field takes the built-in document, which always reads.
            Assert.True(AdConstants.isLowEndDevice, name);
            return;
        }
        var error = Assert.Single(LogLines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Device settings not applied (", error.Text);
        Assert.Contains(why, error.Text);
        // These are the values expected while no tier has been applied.
        Assert.Equal((false, false, true, true, 1), (AdConstants.isLowEndDevice, AdConstants.limitAds, AdConstants.showNativeBannerAd, AdConstants.showInterstitialAd, AdConstants.adDelay));
        Assert.DoesNotContain(Lines, l => l.Contains("Detected") || l == "applying all settings" || l.Contains("Current Ads Settings"));
    }

    [Fact]
    public void AFetchedTierDocumentIsKeptAndAppliedAtTheNextLaunchOnly()
    {
        var lowEverywhere = AdsSettingsTemplate.BuiltIn();
        // Every memory size is at or below int.MaxValue, so even the 16384 MB desktop becomes
        // low-end. That makes the low-end flag a marker for whether this document was applied.
        lowEverywhere.androidSettings.Single(r => r.os == AndroidOS.Any).deviceHardware.threshold_SystemMemory = int.MaxValue;
        string doc = DeviceSettingsJson.Write(lowEverywhere);
        // The document travels as a string value inside another JSON object, so it is serialized a
        // second time to escape its quotes.
        string escaped = System.Text.Json.JsonSerializer.Serialize(doc);
        string storedPath = Path.Combine(DataDir, RemoteDeviceSettingsStore.FileName);
        PlatformServices.DeviceFacts = new FakeDeviceFacts();

        // Launch 1: the fetch brings the document, and a key "Device" that must not land in its entry.
        using (var server = new LoopbackHttpServer(200, "{\"Device\": \"junk\", \"Device_Settings\": " + escaped + "}"))
        {
            // The address has to be written before the services start and look it up.
            UseAddress(server.Url);
            var ads = StartServices(0.1f);
            RunUntilFetched();
            // The fetched document would have set this flag, so false shows that the fetch changed
            // only what is stored for later.
            Assert.False(AdConstants.isLowEndDevice);   // applied already, before the fetch answered
            Assert.Equal(doc, ads.GetComponent<DeviceSettingsManager>()!.deviceSettingsJson);
            Assert.Equal(doc, RKAnalysisManager.Instance!.remote_adsSettings!.DefaultValue_Json);
            Assert.Single(Lines, l => l.Contains("Android Ads Settings Fetched Sucessfully Data: "));
            // Kept character for character, which is what the next launch reads.
            Assert.Equal(doc, File.ReadAllText(storedPath));
        }

        // Launch 2: the kept document applies; a broken one fetched now is refused and the kept one stays.
        using (var server = new LoopbackHttpServer(200, "{\"Device_Settings\": \"{\\\"platform\\\": \\\"Android\\\"}\"}"))
        {
            Relaunch();
            // Set again after Relaunch and before StartServices, so that this launch judges the
            // same desktop.
            PlatformServices.DeviceFacts = new FakeDeviceFacts();
            UseAddress(server.Url);
            StartServices(0.1f);
            // Asserted before waiting for the new fetch, so the flag can only come from the
            // document kept by the first launch.
            Assert.True(AdConstants.isLowEndDevice);
            Assert.Contains("========== Any Has low Ram than threshold =============", Lines);
            RunUntilFetched();
            Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Fetched device settings not kept (the document has no 'allDevicesSettings')"));
            // The refused document must not overwrite the good one.
            Assert.Equal(doc, File.ReadAllText(storedPath));
        }

        // A damaged kept file is passed over for the built-in settings.
        File.WriteAllText(storedPath, "{ \"platform\": ");
        Relaunch();
        PlatformServices.DeviceFacts = new FakeDeviceFacts();
        StartServices(0.1f);
        Assert.False(AdConstants.isLowEndDevice);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Stored device settings at "));
    }

    void UseAddress(string url)
    {
        Directory.CreateDirectory(DataDir);
        // The doubled dollar sign makes single braces literal and double braces the inserted
        // value. The address is inserted without escaping, so it must not contain quotes or
        // backslashes.
        File.WriteAllText(Path.Combine(DataDir, ServiceAddresses.FileName), $$"""{ "remoteConfigUrl": "{{url}}" }""");
    }

    void RunUntilFetched()
    {
        // The limit is real time, not host time, because the answer comes over a real loopback
        // connection. Each round steps the host, so that it can handle the reply, and sleeps 1 ms
        // to give the server a chance to run. After 15 s the loop ends and the assert below
        // reports the missing line.
        var clock = Stopwatch.StartNew();
        while (!Lines.Any(l => l.Contains("Custom Firebase Fetched")) && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.Contains(Lines, l => l.Contains("Custom Firebase Fetched"));
    }
}
