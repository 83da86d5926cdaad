/*
 * Runs the boot scene's services against a local HTTP server and follows the configuration from
 * the response through the switches to the ads. A test that fetches writes the address with
 * UseAddress before it builds the services, then calls RunUntilFetchEnded, which steps the world
 * until a log line marks success or the fallback to local defaults. Game time moves by Host steps
 * while the server answers in real time, so the wait has to let both pass.
 */
using System.Diagnostics;
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Analytics;

/// <summary>The boot scene's services fetching their remote configuration from a loopback server.</summary>
[Collection("Engine")]
public class RemoteFetchTests : AdsTestBase
{
    const string Fetched = "Custom Firebase Fetched";
    /// <summary>
    /// Searched for as part of a line, since the logged text is wrapped by AdConstants.Colorize.
    /// </summary>
    const string LocalDefaults = "Firebase Local Json Activated";

    /// <summary>
    /// The url goes into the JSON as it is, so it must not need escaping. The empty countryUrl
    /// leaves the configuration address as the only one set.
    /// </summary>
    void UseAddress(string url)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, ServiceAddresses.FileName), $$"""{ "remoteConfigUrl": "{{url}}", "countryUrl": "" }""");
    }

    /// <summary>Steps the world (real time passing meanwhile) until a fetch has ended one way or the other.</summary>
    void RunUntilFetchEnded()
    {
        // The limit is measured on the real clock, because stepping the world can run far ahead of
        // the network; the short sleep gives the server time to answer.
        var clock = Stopwatch.StartNew();
        while (!Lines.Any(l => l.Contains(Fetched) || l.Contains(LocalDefaults)) && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Host.Step();
            Thread.Sleep(1);
        }
        // The loop also ends on timeout, so the condition is tested again to fail here with a
        // clear message.
        Assert.True(Lines.Any(l => l.Contains(Fetched) || l.Contains(LocalDefaults)), "the fetch never ended");
        Host.Step();
    }

    [Fact]
    public void FetchedSwitchesTurnTheRaceInterstitialOffAndCapAt25Seconds()
    {
        // Values travel as JSON strings, even booleans and numbers, and are converted when the
        // switches are read.
        using var server = new LoopbackHttpServer(200, """{"Intr_race_btn":"false", "adDelayTime_sdk":"25.9"}""");
        UseAddress(server.Url);
        int raised = 0;
        var services = BootSceneBuilder.BuildServices();
        // Subscribed before the first step, so that a raise during the steps that follow is
        // counted.
        services.GetComponent<RKAnalysisManager>()!.OnRemoteConfigInitialized.AddListener(() => raised++);
        RunUntilFetchEnded();

        Assert.Contains("Remote Config key 'Intr_race_btn' found its value'False'.", Lines);
        Assert.Contains("Remote Config key 'adDelayTime_sdk' found its value'25.9'.", Lines);
        Assert.Contains("Remote Config key 'Im_all' not found.", Lines);
        Assert.Contains(Lines, l => l.StartsWith("Remote data loaded and ready (last fetch time "));
        Assert.False(RKRemoteConfig.Intr_race_btn);
        Assert.Equal(25, RKRemoteConfig.adDelayTime_sdk);
        Assert.True(RKRemoteConfig.Im_all);
        Assert.Equal(1, raised);
        Assert.Equal(1, server.Requests);

        // The race button now goes on without an interstitial.
        Host.Run(2f);
        var canvas = UiKit.Canvas("MenuCanvas");
        var menu = canvas.AddComponent<MenuPanel>();
        menu.race = UiKit.Button(canvas, "race", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 150), "RACE");
        Overlays.Build();
        Host.Step();
        // An interstitial must be ready here; otherwise its absence after the click would prove
        // nothing about the switch.
        Assert.True(MyAdsScript.InterAvailable());
        Host.Script.Add(new ScriptedInput.ClickEvent(Now + 0.1f, "race"));
        Host.Run(1f);
        // Shows that the click reached the button, which the next check relies on.
        Assert.Contains("Events: Race_Clk", Lines);
        Assert.DoesNotContain("Ad Placement: Intr_race_btn", Lines);

        // Another interstitial is shown; after it closes the next one waits 25 s, not 10.
        var ads = AdController.instance!;
        MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_bikecrsh);
        Assert.True(Host.RunUntil(() => ads.interstitialCappingTime != DateTime.MinValue, 10f));
        // 24.5 s is well past the default of 10 but short of 25. One more second makes about 25.5,
        // which also shows that 25.9 was cut to 25.
        Host.Run(24.5f);
        Assert.False(ads.IsInterTimeComplete());
        Host.Run(1f);
        Assert.True(ads.IsInterTimeComplete());
    }

    /// <summary>
    /// Status 0 stands for no server at all. The 500 row carries a readable switch to show that the
    /// body of a failed answer is not applied, and the large body is over ten times the limit of
    /// 1048576 named in its warning. An empty reason matches whatever the warning says.
    /// </summary>
    public static TheoryData<string, int, string, string, string> Failures => new()
    {
        // case, status, body, the line that says what became of it, and the warning's reason
        { "server down", 0, "", "Fetch failed for unknown reason", "" },
        { "throttled", 429, "{}", "Fetch throttled until ", "(429)" },
        { "server error", 500, "{\"Intr_race_btn\":\"false\"}", "Fetch failed for unknown reason", "answered 500" },
        { "10 MB body", 200, "{\"Intr_race_btn\":\"" + new string('x', 10 * 1024 * 1024) + "\"}", "Fetch failed for unknown reason", "more than 1048576" },
        { "not JSON", 200, "<html>Intr_race_btn=false</html>", "Fetch failed for unknown reason", "not JSON" },
        { "not an object", 200, "[\"Intr_race_btn\", \"false\"]", "Fetch failed for unknown reason", "not an object" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedFetchKeepsTheDefaultsAndTheGameRidesOn(string name, int status, string body, string reasonLine, string why)
    {
        // A using declaration accepts null, which the row without a server needs. Retry-After goes
        // out with each served row, but only the 429 row checks its effect.
        using var server = status == 0 ? null : new LoopbackHttpServer(status, body, "Retry-After: 120");
        UseAddress(server?.Url ?? LoopbackHttpServer.DeadUrl());
        int raised = 0;
        var services = BootSceneBuilder.BuildServices();
        services.GetComponent<RKAnalysisManager>()!.OnRemoteConfigInitialized.AddListener(() => raised++);
        RunUntilFetchEnded();

        Assert.Contains(AdConstants.Colorize(LocalDefaults, "Red", true), Lines);
        Assert.Contains(Lines, l => l.StartsWith(reasonLine));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Remote configuration fetch failed: ") && l.Text.Contains(why));
        // The event is raised after a failure too, so listeners waiting for the configuration are
        // not left hanging.
        Assert.Equal(1, raised);
        Assert.DoesNotContain(Lines, l => l.Contains(Fetched));
        Assert.True(RKRemoteConfig.Intr_race_btn, name);
        Assert.Equal(10, RKRemoteConfig.adDelayTime_sdk);
        if (status == 429)
        {
            var until = PlatformServices.RemoteConfig.Info.ThrottledEndTime;
            // Retry-After asks for 120 s; the range allows up to 20 s to have gone by since the
            // answer, and one second of slack above.
            Assert.InRange((until - DateTime.UtcNow).TotalSeconds, 100, 121);
        }

        // The ads and the rest of the game carry on.
        Host.Run(2f);
        Assert.True(AdController.instance!.isSdkInitialized);
        Assert.True(MyAdsScript.InterAvailable());
        // A failed fetch may warn but must not log an error.
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AnUnreadableValueIsLoggedAndTheOtherKeysStillApply()
    {
        // The unreadable value comes first, so the two good ones show that reading goes on after
        // it.
        using var server = new LoopbackHttpServer(200, """{"Intr_race_btn":"yes", "adDelayTime_sdk":"25.9", "Im_all": "false"}""");
        UseAddress(server.Url);
        int raised = 0;
        var services = BootSceneBuilder.BuildServices();
        services.GetComponent<RKAnalysisManager>()!.OnRemoteConfigInitialized.AddListener(() => raised++);
        RunUntilFetchEnded();

        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Remote Config key 'Intr_race_btn' has a value that is not a boolean ('yes')"));
        Assert.True(RKRemoteConfig.Intr_race_btn);
        Assert.Equal(25, RKRemoteConfig.adDelayTime_sdk);
        Assert.False(RKRemoteConfig.Im_all);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void ADeviceListHoldingThisMachinesIdTurnsEveryLogLineOn()
    {
        Directory.CreateDirectory(DataDir);
        // The id can be read before the boot because it is kept in DataDir, where the services
        // then find the same one.
        string id = new StoredDeviceInfo(DataDir).UniqueIdentifier;
        // The list is a JSON array inside a JSON string, so its quotes are escaped once for the
        // body and again for the C# literal.
        using var server = new LoopbackHttpServer(200, "{\"deviceIds\": \"[\\\"someone-else\\\", \\\"" + id + "\\\"]\"}");
        UseAddress(server.Url);
        BootSceneBuilder.BuildServices();
        Host.Step();
        // Checked before waiting for the fetch, so the later Info can be credited to the device
        // list.
        Assert.Equal(LogLevel.Warning, Log.Filter);   // narrowed by the ad controller
        RunUntilFetchEnded();

        Assert.Contains("Id Found Enabling All logs.", Lines);
        Assert.Equal(LogLevel.Info, Log.Filter);
        Assert.Equal(["someone-else", id], RKRemoteConfig.deviceIds);
    }

    [Fact]
    public void WithoutAnAddressTheLocalDefaultsApplyAtOnceAndNothingIsAsked()
    {
        // UseAddress is not called here, so the address entries read back below, both empty, come
        // from the boot itself.
        BootSceneBuilder.BuildServices();
        Host.Run(0.1f);

        Assert.Contains(AdConstants.Colorize(LocalDefaults, "Red", true), Lines);
        Assert.Contains("Fetch failed for unknown reason", Lines);
        // Having no address is a normal setup, so unlike a failed request it logs no warning.
        Assert.DoesNotContain(LogLines, l => l.Level >= LogLevel.Warning);
        string stored = File.ReadAllText(Path.Combine(DataDir, ServiceAddresses.FileName));
        Assert.Contains("\"remoteConfigUrl\": \"\"", stored);
        Assert.Contains("\"countryUrl\": \"\"", stored);
        // The shipped defaults are the switches' own.
        var shipped = HttpRemoteConfig.LoadShippedDefaults();
        // Order counts in this comparison; a switch added to the shipped defaults needs its key at
        // the same place here.
        Assert.Equal(["Use_AppOpen_Ad", "Rate_us_popup", "adDelayTime_sdk", "Intr_race_btn", "Intr_slct_mod", "Im_all", "Intr_bikecrsh", "Inter_privcy", "Inter_timer_ad", "deviceIds"], shipped.Keys);
        // Feeding the defaults through the normal path shows that their texts can be read: a bad
        // one would leave its switch unchanged and show up as a warning, which the last check
        // rules out.
        RKAnalysisManager.SetActiveValues(shipped);
        RKRemoteConfig.FetchRemoteVariables();
        Assert.Equal((true, 60, 10, true, 60), (RKRemoteConfig.Use_AppOpen_Ad, RKRemoteConfig.Rate_us_popup, RKRemoteConfig.adDelayTime_sdk, RKRemoteConfig.Intr_bikecrsh, RKRemoteConfig.Inter_timer_ad));
        Assert.DoesNotContain(LogLines, l => l.Level >= LogLevel.Warning);
    }
}
