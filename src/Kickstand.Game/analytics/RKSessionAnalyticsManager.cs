/*
 * Counts foreground seconds in one routine and compares each whole second with a table of
 * milestones. Created publishes the component as Instance, then Started launches CountSession,
 * which sums frame times through Advance; AppPause only sets the flag that holds the sum still.
 * When a table row matches and its switch is on, its enum name goes to SendAnalytics,
 * currentMinutes is updated and its static callback is raised, in that order.
 */
using System.Collections;
using Kickstand.Engine;

/// <summary>
/// Reports how long the player has been in the game since launch: at 1, 2, 3, 4, 5, 10, 15, ... 50
/// minutes a custom event named after the milestone, each only when its switch is on, and a static
/// callback per milestone. It counts real (unscaled) seconds of the app in the foreground: a pause
/// panel does not stop it, the app being paused or the window losing focus does.
/// </summary>
public class RKSessionAnalyticsManager : Behaviour
{
    /// <summary>
    /// The member names are the event names, sent through ToString, so renaming one changes what is
    /// reported.
    /// </summary>
    public enum SessionThreshold
    {
        Session_1_Minutes = 0,
        Session_2_Minutes = 1,
        Session_3_Minutes = 2,
        Session_4_Minutes = 3,
        Session_5_Minutes = 4,
        Session_10_Minutes = 5,
        Session_15_Minutes = 6,
        Session_20_Minutes = 7,
        Session_25_Minutes = 8,
        Session_30_Minutes = 9,
        Session_35_Minutes = 10,
        Session_40_Minutes = 11,
        Session_45_Minutes = 12,
        Session_50_Minutes = 13,
    }

    public delegate void on1minute();
    public delegate void on2minute();
    public delegate void on3minute();
    public delegate void on4minute();
    public delegate void on5minute();
    public delegate void on10minute();
    public delegate void on15minute();
    public delegate void on20minute();
    public delegate void on25minute();
    public delegate void on30minute();
    public delegate void on35minute();
    public delegate void on40minute();
    public delegate void on45minute();
    public delegate void on50minute();

    /// <summary>
    /// Read when its milestone arrives, so it can be changed until then. Left false, it skips the
    /// event, currentMinutes and the callback alike.
    /// </summary>
    public bool for1minutes;
    /// <summary>
    /// Static, so a subscriber stays attached after this component is destroyed.
    /// </summary>
    public static on1minute? on1minuteMethod;
    public bool for2minutes;
    public static on2minute? on2minuteMethod;
    public bool for3minutes;
    public static on3minute? on3minuteMethod;
    public bool for4minutes;
    public static on4minute? on4minuteMethod;
    public bool for5minutes;
    public static on5minute? on5minuteMethod;
    public bool for10minutes;
    public static on10minute? on10minuteMethod;
    public bool for15inutes;
    public static on15minute? on15minuteMethod;
    public bool for20inutes;
    public static on20minute? on20minuteMethod;
    public bool for25inutes;
    public static on25minute? on25minuteMethod;
    public bool for30inutes;
    public static on30minute? on30minuteMethod;
    public bool for35inutes;
    public static on35minute? on35minuteMethod;
    public bool for40inutes;
    public static on40minute? on40minuteMethod;
    public bool for45inutes;
    public static on45minute? on45minuteMethod;
    public bool for50inutes;
    public static on50minute? on50minuteMethod;
    /// <summary>The last milestone reached, in minutes.</summary>
    public int currentMinutes;
    public static RKSessionAnalyticsManager? Instance;

    /// <summary>The last milestone, in seconds of play.</summary>
    public const int LastMilestoneSeconds = 3000;

    readonly record struct Milestone(SessionThreshold Threshold, int Seconds, int Minutes, Func<RKSessionAnalyticsManager, bool> Switch, Action Raise);

    /// <summary>
    /// Seconds is Minutes times 60 and must equal the step counter exactly. Raise reads the
    /// callback field when called, so late subscribers are heard. A row past LastMilestoneSeconds
    /// would never fire, so that constant must grow with the table.
    /// </summary>
    static readonly Milestone[] Milestones =
    [
        new(SessionThreshold.Session_1_Minutes, 60, 1, m => m.for1minutes, () => on1minuteMethod?.Invoke()),
        new(SessionThreshold.Session_2_Minutes, 120, 2, m => m.for2minutes, () => on2minuteMethod?.Invoke()),
        new(SessionThreshold.Session_3_Minutes, 180, 3, m => m.for3minutes, () => on3minuteMethod?.Invoke()),
        new(SessionThreshold.Session_4_Minutes, 240, 4, m => m.for4minutes, () => on4minuteMethod?.Invoke()),
        new(SessionThreshold.Session_5_Minutes, 300, 5, m => m.for5minutes, () => on5minuteMethod?.Invoke()),
        new(SessionThreshold.Session_10_Minutes, 600, 10, m => m.for10minutes, () => on10minuteMethod?.Invoke()),
        new(SessionThreshold.Session_15_Minutes, 900, 15, m => m.for15inutes, () => on15minuteMethod?.Invoke()),
        new(SessionThreshold.Session_20_Minutes, 1200, 20, m => m.for20inutes, () => on20minuteMethod?.Invoke()),
        new(SessionThreshold.Session_25_Minutes, 1500, 25, m => m.for25inutes, () => on25minuteMethod?.Invoke()),
        new(SessionThreshold.Session_30_Minutes, 1800, 30, m => m.for30inutes, () => on30minuteMethod?.Invoke()),
        new(SessionThreshold.Session_35_Minutes, 2100, 35, m => m.for35inutes, () => on35minuteMethod?.Invoke()),
        new(SessionThreshold.Session_40_Minutes, 2400, 40, m => m.for40inutes, () => on40minuteMethod?.Invoke()),
        new(SessionThreshold.Session_45_Minutes, 2700, 45, m => m.for45inutes, () => on45minuteMethod?.Invoke()),
        new(SessionThreshold.Session_50_Minutes, 3000, 50, m => m.for50inutes, () => on50minuteMethod?.Invoke()),
    ];

    bool appPaused;

    protected override void Created() => Instance = this;

    protected override void Destroyed()
    {
        // A newer component may have replaced Instance in its Created; destroying the older one
        // must not clear it.
        if (Instance == this)
            Instance = null;
    }

    protected override void Started() => StartRoutine(CountSession());

    protected override void AppPause(bool paused) => appPaused = paused;

    // One routine for the whole session, stepping every frame: nothing is allocated while it runs.
    IEnumerator CountSession()
    {
        double played = 0;
        // The 1e-4 slack absorbs rounding: thirty frames of 1/60 s may sum to just under 0.5 and
        // would otherwise cost another frame.
        while (played < 0.5 - 1e-4)
        {
            yield return null;
            played = Advance(played);
        }
        currentMinutes = 0;
        // Tested once: with no manager at this point the routine ends for good, so the callbacks
        // stay silent too.
        if (RKAnalysisManager.Instance == null)
            yield break;
        // Step i ends about i + 1 seconds after the opening half second, so i = 60 comes at
        // roughly 61.5 s of play.
        for (int i = 0; ; i++)
        {
            // Each step waits one second of foreground play, and at least one frame.
            played = 0;
            // One pass is one step however long the frame was: the reset to 0 drops the excess, so
            // a 3 s frame advances i by 1.
            do
            {
                yield return null;
                played = Advance(played);
            }
            while (played < 1.0 - 1e-4);
            foreach (var milestone in Milestones)
            {
                // A switched-off milestone leaves currentMinutes alone: with only 1 and 5 on, it
                // stays 1 until the five-minute step.
                if (milestone.Seconds != i || !milestone.Switch(this))
                    continue;
                SendAnalytics(milestone.Threshold.ToString());
                currentMinutes = milestone.Minutes;
                milestone.Raise();
            }
            // Tested after the table, so the row at 3000 is handled before the routine ends.
            if (i >= LastMilestoneSeconds)
                yield break;
        }
    }

    /// <summary>
    /// While paused the sum comes back unchanged, so a part-filled second resumes where it stopped.
    /// </summary>
    double Advance(double played) => appPaused ? played : played + Time.UnscaledDeltaTime;

    public void SendAnalytics(string eventName)
    {
        // Looked up on each send. If the manager is gone or its sendAnalytics is off the event is
        // dropped, but CountSession still raises the callback.
        var manager = RKAnalysisManager.instance;
        if (manager != null && manager.sendAnalytics)
            manager.CustomEvent(eventName);
    }

    static RKSessionAnalyticsManager() => StaticState.Register(ResetForTests);

    /// <summary>
    /// Each milestone callback needs its line here, or its subscribers carry over into the next
    /// test.
    /// </summary>
    public static void ResetForTests()
    {
        Instance = null;
        on1minuteMethod = null;
        on2minuteMethod = null;
        on3minuteMethod = null;
        on4minuteMethod = null;
        on5minuteMethod = null;
        on10minuteMethod = null;
        on15minuteMethod = null;
        on20minuteMethod = null;
        on25minuteMethod = null;
        on30minuteMethod = null;
        on35minuteMethod = null;
        on40minuteMethod = null;
        on45minuteMethod = null;
        on50minuteMethod = null;
    }
}
