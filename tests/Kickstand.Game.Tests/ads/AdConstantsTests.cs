/*
 * Checks the static ad rules that need no running controller: when the first app-open ad is
 * allowed, which stored switches are on, how text is coloured and whether a package is installed.
 * The tests set a static field or a stored value, call the rule and read its answer. The package
 * test also swaps the platform's package list to produce each outcome.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class AdConstantsTests : AdsTestBase
{
    /// <summary>
    /// The session count must be a multiple of the period: with period 2, counts 0 and 2 pass while
    /// 1 and 5 fail. Period 0 must answer without dividing, and lets only count 0 through; 1 and -1
    /// divide every count.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]    // no launch counted yet: 0 is a multiple of every period
    [InlineData(2, 1, false)]   // the first launch after install
    [InlineData(2, 2, true)]
    [InlineData(2, 5, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 4, false)]
    [InlineData(1, 7, true)]
    [InlineData(-1, 7, true)]
    [InlineData(3, 6, true)]
    public void FirstAppOpenRuleFollowsTheSessionCount(int period, int sessions, bool expected)
    {
        AdConstants.firstAppOpenSession = period;
        for (int i = 0; i < sessions; i++)
            AdConstants.CountGameSession();

        Assert.Equal(sessions, AdConstants.getGameSession());
        Assert.Equal(expected, AdConstants.CanShowFirstAppOpen());
    }

    [Fact]
    public void StoredSwitchesDefaultToOnAndTurnOffForGood()
    {
        Assert.True(AdConstants.shouldDisplayAds());
        Assert.True(AdConstants.shouldDisplayRateMenu());
        Assert.True(AdConstants.shouldDisplayCPMenu());

        AdConstants.disableAds();   // with no controller only the key is written
        AdConstants.userHasRatedApp();
        // The literal key and value pin the stored format, because changing either would lose a
        // choice that players have already saved.
        Assert.Equal(0, Prefs.GetInt("ADS_KEY"));
        Assert.False(AdConstants.shouldDisplayAds());
        Assert.False(AdConstants.shouldDisplayRateMenu());

        AdConstants.EnableAds();
        Assert.True(AdConstants.shouldDisplayAds());
    }

    /// <summary>
    /// The colour name goes in unchanged, capitals included, bold sits inside the colour, and empty
    /// text still gets its tags.
    /// </summary>
    [Theory]
    [InlineData("go", "red", true, "<color=red><b>go</b></color>")]
    [InlineData("go", "Green", false, "<color=Green>go</color>")]
    [InlineData("", "red", true, "<color=red><b></b></color>")]
    public void ColorizeWrapsTheText(string text, string color, bool bold, string expected) =>
        Assert.Equal(expected, AdConstants.Colorize(text, color, bold));

    /// <summary>
    /// The list is a function so that a case can throw at the moment the names are asked for.
    /// </summary>
    sealed class Packages(Func<IEnumerable<string>> list) : IInstalledPackages
    {
        public IEnumerable<string> GetInstalledPackageNames() => list();
    }

    [Fact]
    public void InstalledPackageCheckAnswersWithoutThrowing()
    {
        // The desktop has no package list: false, and the log says why.
        Assert.False(AdConstants.checkPackageAppIsPresent(AdConstants.packageName));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("no Android package manager"));

        PlatformServices.Packages = new Packages(() => ["com.other.app", "com.kickstand.trialsparkour"]);
        Assert.True(AdConstants.IsCurrentPackageAvailable("com.kickstand.trialsparkour"));
        // Package names are compared with case, so the same name in capitals is not a match.
        Assert.False(AdConstants.IsCurrentPackageAvailable("COM.KICKSTAND.TRIALSPARKOUR"));

        PlatformServices.Packages = new Packages(() => []);
        Assert.False(AdConstants.checkPackageAppIsPresent("com.other.app"));

        // A failing platform call must end as false plus a log line carrying the exception's
        // message, not as an exception in the caller.
        PlatformServices.Packages = new Packages(() => throw new InvalidOperationException("bridge broke"));
        Assert.False(AdConstants.checkPackageAppIsPresent("com.other.app"));
        Assert.Contains(LogLines, l => l.Text.Contains("bridge broke"));
    }
}
