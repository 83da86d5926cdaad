/*
 * Checks that RKRemoteConfig.FetchRemoteVariables copies the active configuration values into its
 * static switches, key by key, and sets the log filter from the device list. A test loads texts
 * with SetFetched, calls the fetch, then reads the switches and log lines, so the values and the
 * device id must be in place before the call. Because the switches, the device and Log.Filter are
 * static, the class runs in the Engine collection, one test at a time.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Analytics;

[Collection("Engine")]
public class RKRemoteConfigTests : AdsTestBase
{
    const string ThisDevice = "3f2b9c4d5e6f47a8b9c0d1e2f3a4b5c6";

    public RKRemoteConfigTests()
    {
        // xUnit builds a new instance for each test case, so this id is set again before each one;
        // the device list is compared with it.
        PlatformServices.Device = new FixedDevice(ThisDevice);
    }

    [Fact]
    public void WithoutFetchEverySwitchHasItsDefault()
    {
        Assert.True(RKRemoteConfig.Use_AppOpen_Ad);
        Assert.Equal(60, RKRemoteConfig.Rate_us_popup);
        Assert.Equal(10, RKRemoteConfig.adDelayTime_sdk);
        Assert.True(RKRemoteConfig.Intr_race_btn);
        Assert.True(RKRemoteConfig.Intr_slct_mod);
        Assert.True(RKRemoteConfig.Im_all);
        Assert.True(RKRemoteConfig.Intr_bikecrsh);
        Assert.True(RKRemoteConfig.Inter_privcy);
        Assert.Equal(60, RKRemoteConfig.Inter_timer_ad);
        Assert.Empty(RKRemoteConfig.deviceIds);
    }

    [Fact]
    public void FetchRefreshesSentKeysAndKeepsTheOthers()
    {
        // Numbers are cut, not rounded, and a negative one is not raised to zero: 25.9 gives 25
        // and -5 stays -5.
        SetFetched(("adDelayTime_sdk", "25.9"), ("Intr_race_btn", "false"), ("Inter_timer_ad", "-5"));
        RKRemoteConfig.FetchRemoteVariables();

        Assert.Equal(25, RKRemoteConfig.adDelayTime_sdk);
        Assert.False(RKRemoteConfig.Intr_race_btn);
        Assert.Equal(-5, RKRemoteConfig.Inter_timer_ad);
        Assert.Equal(60, RKRemoteConfig.Rate_us_popup);
        Assert.True(RKRemoteConfig.Im_all);

        // A later fetch without those keys keeps the values of the earlier one.
        SetFetched(("Im_all", "false"));
        RKRemoteConfig.FetchRemoteVariables();

        Assert.Equal(25, RKRemoteConfig.adDelayTime_sdk);
        Assert.False(RKRemoteConfig.Intr_race_btn);
        Assert.False(RKRemoteConfig.Im_all);
    }

    /// <summary>
    /// The last row holds this device's id in upper case and must not match, so the comparison is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("[\"someone-else\", \"" + ThisDevice + "\"]", LogLevel.Info, "Id Found Enabling All logs.")]
    [InlineData("[]", LogLevel.Warning, "Id not Found Disable All logs.")]
    [InlineData("[\"" + "3F2B9C4D5E6F47A8B9C0D1E2F3A4B5C6" + "\"]", LogLevel.Warning, "Id not Found Disable All logs.")]
    public void DeviceListDecidesWhichLogLinesPass(string deviceIds, LogLevel filter, string statusLine)
    {
        // Starting at Warning makes the first row prove that a match lowers the filter to Info.
        Log.Filter = LogLevel.Warning;
        SetFetched(("deviceIds", deviceIds));

        RKRemoteConfig.FetchRemoteVariables();
        // The status line is checked before the clear, which leaves the three probe lines below
        // for the filter checks.
        Assert.Contains(statusLine, Lines);
        LogLines.Clear();
        Log.Info("info line");
        Log.Warning("warning line");
        Log.Error("error line");

        Assert.Equal(filter, Log.Filter);
        // LogLines also keeps lines that the filter holds back; Passed tells whether a line got
        // through.
        Assert.Equal(filter == LogLevel.Info, LogLines.Single(l => l.Text == "info line").Passed);
        Assert.All(LogLines.Where(l => l.Level >= LogLevel.Warning), l => Assert.True(l.Passed));
    }

    [Theory]
    [InlineData("Intr_bikecrsh", "yes")]
    [InlineData("adDelayTime_sdk", "soon")]
    [InlineData("deviceIds", "{\"id\": 1}")]
    [InlineData("deviceIds", "[\"x\"], \"Intr_race_btn\": [\"y\"")]
    public void AnUnreadableValueCostsOnlyItsOwnKey(string badKey, string badValue)
    {
        Log.Filter = LogLevel.Error;
        var fetched = new List<(string, string)> { ("Use_AppOpen_Ad", "false"), ("Inter_timer_ad", "90"), ("deviceIds", "[\"" + ThisDevice + "\"]"), ("Inter_privcy", "false") };
        // Drop the good entry for the same key first, so the bad text is its only value. With
        // deviceIds the keys become Use_AppOpen_Ad, deviceIds, Inter_timer_ad, Inter_privcy.
        fetched.RemoveAll(f => f.Item1 == badKey);
        fetched.Insert(1, (badKey, badValue));
        SetFetched(fetched.ToArray());

        RKRemoteConfig.FetchRemoteVariables();

        // The keys before and after the bad one are read, the bad one keeps its default, and the log switch still runs.
        Assert.False(RKRemoteConfig.Use_AppOpen_Ad);
        Assert.Equal(badKey == "Inter_timer_ad" ? 60 : 90, RKRemoteConfig.Inter_timer_ad);
        Assert.False(RKRemoteConfig.Inter_privcy);
        Assert.True(RKRemoteConfig.Intr_bikecrsh);
        // In the last row this name appears inside the deviceIds text; it must stay part of that
        // text and not act as a key.
        Assert.True(RKRemoteConfig.Intr_race_btn);
        Assert.Equal(10, RKRemoteConfig.adDelayTime_sdk);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Remote Config key '" + badKey + "' has a value that is not"));
        // An unreadable list leaves no id to match, so the fetch reports the device as not found.
        Assert.Contains(badKey == "deviceIds" ? "Id not Found Disable All logs." : "Id Found Enabling All logs.", Lines);
    }
}
