using Kickstand.Engine;

/// <summary>
/// The wall clock the ad stamps are taken on: the date when the world started plus its unscaled
/// time. In the window that is the wall clock; headless and in tests it follows the world's own
/// clock, so capping and delays run in the same seconds as everything else.
/// </summary>
public static class AdClock
{
    static World? anchoredWorld;
    static DateTime anchor;

    public static DateTime Now
    {
        get
        {
            var world = World.Current;
            if (world == null)
                return DateTime.Now;
            double seconds = world.Time.UnscaledNowPrecise;
            if (world != anchoredWorld)
            {
                anchoredWorld = world;
                anchor = DateTime.Now - TimeSpan.FromSeconds(seconds);
            }
            return anchor + TimeSpan.FromSeconds(seconds);
        }
    }

    /// <summary>
    /// Whether <paramref name="seconds"/> have passed since <paramref name="stamp"/>. A stamp never set
    /// (the earliest date) has always passed; a negative interval counts as none.
    /// </summary>
    public static bool HasPassed(DateTime stamp, double seconds, DateTime now)
    {
        if (stamp == DateTime.MinValue)
            return true;
        double interval = double.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        return (now - stamp).TotalSeconds >= interval;
    }
}
