/*
 * Plays the rating popup and the crash-time dialog in a headless game, moving time by hand, and
 * checks panels, stored preferences, analytics and log lines. A test calls Launch, lets time pass
 * with Run, presses buttons by object name with Click and then reads the outcome from the fixture.
 * The test framework builds a new instance for every case, so each starts on its own data
 * directory, which Dispose removes. The remote interval is a static value, so the tests set it
 * after Launch, which resets static state.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Services;

/// <summary>The menu's timed rating popup and the crash-time dialog, with the test review sheet behind them.</summary>
[Collection("Engine")]
public class RateUsTests : IDisposable
{
    readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up again on each read, because a launch replaces the world and a high rating removes
    /// the popup; null means it is gone.
    /// </summary>
    RateUsPopup? Popup => f.World.FindFirstActive<RateUsPopup>();
    bool PopupShown => Popup?.rateUsPanel?.ActiveInHierarchy ?? false;

    [Fact]
    public void ThePopupComesAfterAMinuteAndAHighRatingEndsItForGood()
    {
        f.Launch(menu: true, settle: 0.5f);
        // With the 0.5 s settle this reaches about 59 s, just short of the minute; the next 1.5 s
        // crosses it.
        f.Run(58.5f);
        Assert.False(PopupShown);
        f.Run(1.5f);
        Assert.True(PopupShown);
        Assert.Equal(1, f.StoredInt(RateUsPopup.FirstTimeKey));

        // Two stars: thanks after half a second, and the count starts again.
        Assert.True(f.Click("rateStar2"));
        f.Run(0.6f);
        Assert.False(Popup!.rateUsPanel!.ActiveSelf);
        Assert.True(Popup.thankYouPanel!.ActiveInHierarchy);
        Assert.Contains("event Rate_US_Less_Then_4", f.Analytics);
        // Null means the key was not stored at all, so a low rating leaves the popup free to
        // return.
        Assert.Null(f.StoredInt(RateUsPopup.IsRatedKey));
        f.Run(30f); // the timer waits while the thank-you panel is up
        Assert.True(f.Click("thankYouClose"));
        // Had the 30 s under the thank-you panel counted, the popup would be back about halfway
        // through this run.
        f.Run(59f);
        Assert.False(PopupShown);
        f.Run(1.5f);
        Assert.True(PopupShown);

        // Four stars: the store's review, and the popup is gone for good.
        Assert.True(f.Click("rateStar4"));
        Assert.Contains("event Rate_US_4_Star", f.Analytics);
        Assert.Equal(1, f.StoredInt(RateUsPopup.IsRatedKey));
        Assert.True(AdConstants.IsAdWasShowing);
        f.Run(0.6f);
        Assert.True(f.Sheets!.ReviewShown);
        f.Run(0.6f);
        Assert.Null(Popup);
        Assert.True(f.Click("reviewSubmit"));
        f.Run(0.1f);
        Assert.Contains(f.Lines, l => l == AdConstants.Colorize("Rate Us operation successfull", "green", false));

        // The relaunch keeps only the files, so the stored rating alone must hold the popup back
        // through more than three intervals.
        f.Launch(menu: true);
        f.Run(200f);
        Assert.Null(Popup);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ARemoteIntervalOfZeroOrLessSwitchesThePopupOff(int interval)
    {
        f.Launch(menu: true);
        RKRemoteConfig.Rate_us_popup = interval;
        // Two and a half default minutes, so falling back to the default interval would show up
        // here.
        f.Run(150f);
        Assert.False(PopupShown);
    }

    [Fact]
    public void AShortRemoteIntervalShowsItEarlierWithoutTheFirstTimeMark()
    {
        f.Launch(menu: true, settle: 0.1f);
        RKRemoteConfig.Rate_us_popup = 20;
        f.Run(20.5f);
        Assert.True(PopupShown);
        Assert.Null(f.StoredInt(RateUsPopup.FirstTimeKey));
    }

    [Fact]
    public void AReviewServiceErrorIsOnlyLogged()
    {
        f.Launch(menu: true, settle: 0.1f);
        f.Review.RequestError = "PlayStoreNotFound";
        Popup!.ShowRateUI();
        // The argument counts from zero: 4 is the fifth star, as the event name below confirms.
        Popup.StarClick(4);
        Assert.Contains("event Rate_US_5_Star", f.Analytics);
        // Outlasts the short delay before a review opens, so a missing sheet means the request
        // failed and is not merely pending.
        f.Run(1.5f);
        Assert.False(f.Sheets?.ReviewShown ?? false);
        Assert.Contains(f.LogLines, l => l.Level == LogLevel.Warning && l.Text == AdConstants.Colorize("PlayStoreNotFound", "orange", false));
        Assert.Equal(1, f.StoredInt(RateUsPopup.IsRatedKey));
    }

    [Theory]
    [InlineData("4", true)]
    [InlineData("3", true)]
    [InlineData("2", false)]
    [InlineData("rateInStore", false)] // no star chosen: the default of 1
    public void TheCrashDialogFreezesTheRideUntilAnsweredAndThenIsNotOfferedAgain(string pressed, bool review)
    {
        f.Launch(settle: 0.5f);
        var dialog = RateUsBuilder.BuildCrashDialog();
        f.Run(0.1f);
        var crashPanel = new SceneObject("fail").AddComponent<CrashPanel>();
        crashPanel.Init();
        Assert.Equal(0f, f.World.Time.Scale);
        Assert.True(dialog.rateUsPanel!.ActiveInHierarchy);

        Assert.True(f.Click(pressed));
        Assert.Equal(1f, f.World.Time.Scale);
        Assert.Equal(0, f.StoredInt(AdConstants.RateKey));
        Assert.Contains(NativeAndroidRateDialogListener.Thanks, f.Notifications);
        Assert.Equal(review, AdConstants.IsAdWasShowing);
        f.Run(0.6f);
        Assert.False(dialog.rateUsPanel.ActiveInHierarchy);
        Assert.Equal(review, f.Sheets?.ReviewShown ?? false);
        if (pressed != "rateInStore")
        {
            // Stars light up cumulatively: pressing "3" leaves three with the active sprite.
            int lit = dialog.stars.Count(s => s.Sprite == dialog.activeStar);
            Assert.Equal(int.Parse(pressed), lit);
        }

        // A second crash in the same launch: the stored 0 keeps the dialog closed and time
        // running.
        crashPanel.Init();
        Assert.False(dialog.rateUsPanel.ActiveInHierarchy);
        Assert.Equal(1f, f.World.Time.Scale);
    }
}
