/*
 * Drives one TestAdView through loading, refreshing, showing and destruction, on the timers of a
 * TestAdNetwork2. LoadAd numbers each request, and the delayed answer acts only while its number
 * is the latest. It then passes the number to ScheduleRefresh, which calls LoadAd again while the
 * view is visible. Destroy is final: LoadAd, Show, Hide and the pending timers do nothing after
 * it.
 */
using Kickstand.Engine;

/// <summary>A banner or MREC view of the second test network.</summary>
public sealed class TestBannerView : IBannerView
{
    readonly TestAdNetwork2 network;
    readonly Func<TestAdNetworkPlan, TestAdFormatPlan> planOf;
    readonly bool mrec;
    bool destroyed;
    /// <summary>
    /// Number of the latest request; load answers and refresh timers compare their own number with
    /// it to learn whether they are out of date.
    /// </summary>
    int request;

    internal TestBannerView(TestAdNetwork2 network, TestAdView view, Func<TestAdNetworkPlan, TestAdFormatPlan> planOf, bool mrec)
    {
        this.network = network;
        this.planOf = planOf;
        this.mrec = mrec;
        View = view;
        // Both events are raised back to back within the click, so a handler that pauses on
        // opening gets its closing call straight away.
        view.Clicked = () =>
        {
            FullScreenContentOpened?.Invoke();
            FullScreenContentClosed?.Invoke();
        };
    }

    public TestAdView View { get; }
    public bool IsDestroyed => destroyed;

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<long, string>? Paid;

    string Format => mrec ? "mrec" : "banner";

    public void LoadAd(AdRequest request)
    {
        if (destroyed)
            return;
        var plan = planOf(network.Plan);
        var outcome = network.NextOutcome(mrec, plan);
        // A new call replaces one still waiting: if requests 1 and 2 overlap, answer 1 finds the
        // number 2 and leaves without events or a refresh timer.
        int mine = ++this.request;
        View.Loading = true;
        Say($"load {View.AdUnitId}: {outcome.Name()} in {plan.LoadDelay} s");
        network.After(plan.LoadDelay, () =>
        {
            if (destroyed || mine != this.request)
                return;
            View.Loading = false;
            switch (outcome)
            {
                case TestAdOutcome.Fill:
                case TestAdOutcome.DisplayFail:
                    View.Filled();
                    Trace("load", "filled");
                    Loaded?.Invoke();
                    // The amount is in millionths: a revenue of 0.0025 goes out as 2500. Rounding
                    // comes first because the cast alone would cut 2499.9999 to 2499.
                    Paid?.Invoke((long)Math.Round(plan.Revenue * 1_000_000), "USD");
                    break;
                case TestAdOutcome.NoFill:
                    Trace("load", "failed: no fill");
                    LoadFailed?.Invoke("test network 2: no fill");
                    break;
                case TestAdOutcome.Error:
                    Trace("load", "failed: network error");
                    LoadFailed?.Invoke("test network 2: simulated network error");
                    break;
                case TestAdOutcome.Timeout:
                    Say("load " + View.AdUnitId + " lost without an answer");
                    break;
            }
            ScheduleRefresh(mine);
        });
    }

    // The network refreshes a view on screen by itself, as it does on a phone.
    void ScheduleRefresh(int after)
    {
        double every = planOf(network.Plan).Refresh;
        if (every <= 0)
            return;
        network.After(every, () =>
        {
            // A newer load sets its own timer when answered, so the older chain stops here and
            // refreshes do not pile up.
            if (destroyed || after != request)
                return;
            // While hidden, the timer renews itself under the same number, so refreshing picks up
            // after a later Show.
            if (View.Visible)
                LoadAd(new AdRequest());
            else
                ScheduleRefresh(after);
        });
    }

    public void Show()
    {
        if (destroyed)
            return;
        View.SetVisible(true);
        Say("show " + View.AdUnitId + (View.HasAd ? "" : " (nothing loaded: the view stays empty)"));
        Trace("show", View.HasAd ? "on screen" : "empty");
    }

    public void Hide()
    {
        if (destroyed)
            return;
        View.SetVisible(false);
        Say("hide " + View.AdUnitId);
        Trace("hide", "off screen");
    }

    public void Destroy()
    {
        if (destroyed)
            return;
        View.SetVisible(false);
        destroyed = true;
        Say("destroy " + View.AdUnitId);
    }

    void Trace(string asked, string outcome) => AdsTrace.View(Format, "", asked, outcome, "second");

    void Say(string text) => Log.Info(TestAdNetwork2.Tag + View.Format + " " + text);
}
