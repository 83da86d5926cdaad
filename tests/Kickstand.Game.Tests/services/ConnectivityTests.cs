/*
 * Checks how the game finds the player's country, watches the network and asks for the
 * notification permission, reading most results from the fixture's log lines. The lookup tests
 * start a LoopbackServer, write its address into the services file and only then launch, then step
 * the game until an answer or an error is logged. The network test switches the desktop
 * reachability flag by hand, and the permission test swaps in a fake Android runtime after launch.
 * xUnit makes a new instance of the class for each test case, so each gets its own fixture,
 * released in Dispose.
 */
using System.Diagnostics;
using System.Text;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Services;

/// <summary>The country lookup against a loopback server of the test's own, the network watch and the notification permission.</summary>
[Collection("Engine")]
public class ConnectivityTests : IDisposable
{
    readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    void WriteServices(string json) => File.WriteAllText(f.PathOf(ServiceAddresses.FileName), json);

    /// <summary>Steps the game until the lookup has answered (the request runs on real time).</summary>
    void WaitForLookup()
    {
        // The limit is four seconds of real time, since the request doesn't follow game time, and
        // the short sleep gives it time to finish. Running out of time throws nothing; the
        // caller's own assertions then fail.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(4) && !f.Lines.Any(l => l.StartsWith("Current country: ") || l.StartsWith("Error fetching country: ")))
        {
            f.Host.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void AnRuAnswerWithANewlineRoutesBannersThroughTheMediationSdk()
    {
        using var server = new LoopbackServer(LoopbackServer.Http(200, "RU\n"));
        // The file has to be written before Launch, and the address has no path: the lookup adds
        // /country itself, as the recorded request line shows.
        WriteServices($"{{\"countryUrl\": \"{server.Address}\"}}");
        f.Launch();
        WaitForLookup();
        Assert.Equal("GET /country HTTP/1.1", Assert.Single(server.Requests));
        Assert.True(CountryCheck.CountryChecker.russiaCountry);
        Assert.Contains("Current country: RU", f.Lines);
        Assert.Contains("My country is Russia", f.Lines);
        MyAdsScript.ShowBanner();
        Assert.Contains(f.Lines, l => l.Contains("Show Max Banner"));
    }

    /// <summary>
    /// Each row is a name for the failure message and a raw response. The null of the last row
    /// makes the server hold the connection open, so the lookup can end only by its timeout.
    /// </summary>
    public static TheoryData<string, byte[]?> BadAnswers => new()
    {
        { "lower case", LoopbackServer.Http(200, "ru") },
        { "three letters", LoopbackServer.Http(200, "RUS") },
        { "a web page", LoopbackServer.Http(200, "<html><body>RU</body></html>") },
        { "empty", LoopbackServer.Http(200, "") },
        { "server error", LoopbackServer.Http(500, "RU") },
        { "far too long", LoopbackServer.Http(200, "RU" + new string(' ', 10_000)) },
        { "not a letter", LoopbackServer.Http(200, "R1") },
        { "no answer", null },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void AnythingButTwoLettersLeavesTheFlagFalseWithAShortReason(string name, byte[]? response)
    {
        using var server = new LoopbackServer(response);
        WriteServices($"{{\"countryUrl\": \"{server.Address}/\"}}");
        // The timeout is cut to half a second so that the row without an answer fails well inside
        // the four seconds that WaitForLookup allows.
        f.Launch(beforeServices: () => CountryCheck.CountryChecker.Timeout = TimeSpan.FromSeconds(0.5));
        WaitForLookup();
        Assert.False(CountryCheck.CountryChecker.russiaCountry, name);
        Assert.DoesNotContain("My country is Russia", f.Lines);
        // Whatever came back, the log never holds more than a short line of it.
        Assert.All(f.Lines.Where(l => l.Contains("country", StringComparison.OrdinalIgnoreCase)), l => Assert.True(l.Length < 120, l));
        // Lower-case "ru" is the one row that may be logged as a country: it has two letters, but
        // it doesn't match "RU", so the flag stays false. The other rows must log an error.
        Assert.Contains(f.Lines, l => l.StartsWith("Error fetching country: ") || l == "Current country: ru");
        MyAdsScript.ShowBanner();
        Assert.Contains(f.Lines, l => l.Contains("Show Admob Banner"));
    }

    /// <summary>
    /// The three rows are an empty address, plain http to a host other than the loopback, and a
    /// scheme that isn't HTTP. With each of them the lookup must log neither a country nor an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://example.com")]
    [InlineData("ftp://127.0.0.1/")]
    public void WithoutAUsableAddressNothingIsAsked(string url)
    {
        WriteServices($"{{\"countryUrl\": \"{url}\"}}");
        f.Launch();
        f.Run(0.5f);
        Assert.False(CountryCheck.CountryChecker.russiaCountry);
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("Current country") || l.StartsWith("Error fetching country"));
    }

    [Fact]
    public void OfflineTheAlertComesBackAfterEachDismissalUntilTheNetworkReturns()
    {
        WriteServices("{\"offline\": \"true\"}");
        f.Launch(settle: 0.2f);
        var overlay = StandInOverlay.Current!;
        Assert.Equal(InternetCheck.AlertTitle, overlay.AlertShown!.Title);
        Assert.Equal(InternetCheck.AlertMessage, overlay.AlertShown.Message);
        Assert.Contains("No internet connection", f.Lines);
        // The game is still offline, so dismissing the alert must put it up again at once.
        Assert.True(f.Click("alertButton0"));
        Assert.NotNull(overlay.AlertShown);

        ((DesktopReachability)PlatformServices.Reachability).ForcedOffline = false;
        // The flag is cleared before this click, so the dismissal is the one that lasts.
        Assert.True(f.Click("alertButton0"));
        f.Run(0.5f);
        Assert.Null(overlay.AlertShown);

        // Going offline during play brings it back on the next frame.
        ((DesktopReachability)PlatformServices.Reachability).ForcedOffline = true;
        f.Host.Step();
        f.Host.Step();
        Assert.NotNull(overlay.AlertShown);
    }

    sealed class FakeAndroid(int sdk, bool granted) : IAndroidRuntime
    {
        public int Requests;
        /// <summary>
        /// Answers the SDK version and throws for any other field, so an unexpected query shows up
        /// as an error instead of a made-up number.
        /// </summary>
        public int GetStaticInt(string className, string field) =>
            className == "android.os.Build$VERSION" && field == "SDK_INT" ? sdk : throw new InvalidOperationException(className);
        /// <summary>
        /// Follows Android's convention, 0 for granted and -1 for denied, and grants nothing but
        /// the notification permission.
        /// </summary>
        public int CheckSelfPermission(string permission) => granted && permission == RK_NotificationPermission.Permission ? 0 : -1;
        public void RequestPermissions(string[] permissions, int requestCode)
        {
            Assert.Equal([RK_NotificationPermission.Permission], permissions);
            Requests++;
        }
    }

    /// <summary>
    /// SDK 32 neither counts nor asks. SDK 33 without the permission counts each launch and asks at
    /// counts 1 and 6, which makes two requests in seven launches. SDK 34 with the permission
    /// granted still counts but has nothing to ask.
    /// </summary>
    [Theory]
    [InlineData(32, false, new[] { 0, 0, 0, 0, 0, 0, 0 }, 0)]
    [InlineData(33, false, new[] { 1, 2, 3, 4, 5, 6, 7 }, 2)]
    [InlineData(34, true, new[] { 1, 2, 3, 4, 5, 6, 7 }, 0)]
    public void ThePermissionIsAskedOnTheFirstLaunchAndEveryFifthAfter(int sdk, bool granted, int[] counts, int requests)
    {
        f.Launch(settle: 0.1f);
        var android = new FakeAndroid(sdk, granted);
        // Replaced after Launch, so whatever the launch itself started has already run without the
        // fake, and the counts begin with the loop below.
        PlatformServices.Android = android;
        var seen = new List<int>();
        for (int launch = 0; launch < counts.Length; launch++)
        {
            AdConstants.IsAdWasShowing = false;
            // Each new component stands for one launch of the game, since the stored count goes up
            // once per component.
            new SceneObject("permission" + launch).AddComponent<RK_NotificationPermission>();
            f.Host.Step();
            seen.Add(RK_NotificationPermission.PremissionCount);
            // The request marks an ad as showing while it is up, so the flag must be set exactly
            // when the first launch asked. It is cleared at the top of each round.
            if (launch == 0) Assert.Equal(sdk > 32 && !granted, AdConstants.IsAdWasShowing);
        }
        Assert.Equal(counts, seen);
        Assert.Equal(requests, android.Requests);
    }

    [Fact]
    public void OnTheDesktopThePermissionComponentOnlySaysSoOnce()
    {
        f.Launch(settle: 0.1f);
        // Adding this component must still leave a single notice in the log, no stored launch
        // count and no error.
        new SceneObject("second").AddComponent<RK_NotificationPermission>();
        f.Host.Step();
        Assert.Single(f.Lines, l => l.StartsWith("Notification permission: not asked here"));
        Assert.Null(f.StoredInt(RK_NotificationPermission.CountKey));
        Assert.DoesNotContain(f.LogLines, l => l.Level == LogLevel.Error);
    }
}
