/*
 * Keeps one TestAdView per ad unit id and runs its load cycle on the network's timers. Create
 * places the view and starts Load for a new unit; Load takes the next outcome, waits out the
 * plan's delay and raises the events. It then calls ScheduleRefresh, which leads back to Load
 * while the view is visible. The setters, Show, Hide and Load make a missing view through Unit,
 * whereas the queries leave the dictionary alone.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The test network's banner or MREC unit: created at a position or at coordinates, loaded by the
/// plan's outcomes in turn, drawn in the window while shown, and refreshed every so often while on
/// screen, as a real network refreshes its banners. It pays its simulated revenue when a load fills.
/// </summary>
public sealed class TestAdViews : IAdViews
{
    /// <summary>A banner is 50 units high; an MREC is 300 × 250.</summary>
    public static readonly Vector2 BannerSize = new(320, 50), MRecSize = new(300, 250);

    readonly TestAdNetwork network;
    /// <summary>
    /// Picks this format's plan out of the network's plan. It is called at each use, so a changed
    /// plan takes effect from the next load, refresh or ad info.
    /// </summary>
    readonly Func<TestAdNetworkPlan, TestAdFormatPlan> planOf;
    readonly string format;
    readonly Dictionary<string, TestAdView> views = new();
    /// <summary>
    /// Shared by the units of this format: with outcomes Fill, NoFill, the first load fills and the
    /// second fails even if they are for different units.
    /// </summary>
    int nextOutcome;

    internal TestAdViews(TestAdNetwork network, string format, Func<TestAdNetworkPlan, TestAdFormatPlan> planOf)
    {
        this.network = network;
        this.format = format;
        this.planOf = planOf;
    }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdErrorInfo>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;

    bool IsMRec => format == "MREC";

    /// <summary>The unit's view, once created.</summary>
    public TestAdView? View(string adUnitId) => views.GetValueOrDefault(adUnitId);

    public bool IsVisible(string adUnitId) => views.TryGetValue(adUnitId, out var v) && v.Visible;

    /// <summary>Whether the unit is drawn in the window now.</summary>
    public bool IsOnScreen(string adUnitId) => views.TryGetValue(adUnitId, out var v) && v.OnScreen;

    /// <summary>
    /// Looks the view up or makes it with the format's default size, so callers need no null check.
    /// </summary>
    TestAdView Unit(string adUnitId)
    {
        if (!views.TryGetValue(adUnitId, out var view))
        {
            views[adUnitId] = view = new TestAdView(adUnitId, format, TestAdNetwork.NetworkName, "mediation");
            view.SetSize(IsMRec ? MRecSize : BannerSize);
            // The info is built at the click, so it carries the placement set by then and not the
            // one from creation.
            view.Clicked = () => Clicked?.Invoke(adUnitId, Info(view));
            view.Prepare();
        }
        return view;
    }

    public void Create(string adUnitId, AdViewPosition position)
    {
        // Must be read before Unit, which adds the view and would make this false for a new unit
        // as well. A repeated Create only moves the view and keeps its ad.
        bool fresh = !views.ContainsKey(adUnitId);
        Unit(adUnitId).PlaceAt(position);
        Say("create " + adUnitId + " at " + position);
        if (fresh)
            Load(adUnitId);
    }

    public void Create(string adUnitId, float x, float y)
    {
        bool fresh = !views.ContainsKey(adUnitId);
        Unit(adUnitId).PlaceAt(x, y);
        Say(FormattableString.Invariant($"create {adUnitId} at {x:0.#}, {y:0.#} units from the top-left"));
        if (fresh)
            Load(adUnitId);
    }

    public void SetWidth(string adUnitId, float width)
    {
        var view = Unit(adUnitId);
        // The height stays as it was; a width change alone does not work out the adaptive height
        // again.
        view.SetSize(new Vector2(width, view.Size.Y));
        Say("width " + width);
    }

    public void SetPlacement(string adUnitId, string placement)
    {
        Unit(adUnitId).SetPlacement(placement);
        Say("placement " + placement);
    }

    public void SetExtraParameter(string adUnitId, string key, string value)
    {
        // Other keys are only logged. With "true", a width of 468 gives 73.125, rounded to 73, and
        // 728 gives about 114, held to 90; any other value brings back 50.
        if (key == "adaptive_banner")
            Unit(adUnitId).SetSize(AdaptiveSize(Unit(adUnitId).Size.X, value == "true"));
        Say("extra parameter " + key + " = " + value);
    }

    /// <summary>An adaptive banner is as high as its width calls for, from 50 up to 90 units; 320 wide gives 50.</summary>
    static Vector2 AdaptiveSize(float width, bool adaptive) =>
        new(width, adaptive ? Math.Clamp(MathF.Round(width * 50 / 320), 50, 90) : BannerSize.Y);

    public void SetBackgroundColor(string adUnitId, float r, float g, float b, float a)
    {
        Unit(adUnitId).SetBackground(new Color(r, g, b, a));
        Say(FormattableString.Invariant($"background {r}, {g}, {b}, {a}"));
    }

    public void Load(string adUnitId)
    {
        var view = Unit(adUnitId);
        // One load per view at a time. Returning here, before the counter moves, means a refused
        // call uses up no outcome.
        if (view.Loading)
        {
            Say("load " + adUnitId + ": already loading");
            return;
        }
        var plan = planOf(network.Plan);
        // Wraps round the list: with three outcomes, loads one to four take entries 0, 1, 2 and 0.
        // The list must hold at least one entry, as a count of zero makes the remainder throw.
        var outcome = plan.Outcomes[nextOutcome++ % plan.Outcomes.Count];
        view.Loading = true;
        Say($"load {adUnitId}: {outcome.Name()} in {plan.LoadDelay} s");
        network.After(plan.LoadDelay, () =>
        {
            // Cleared before the events, so a handler may call Load again at once; after a timeout
            // this is the only sign that the request is over.
            view.Loading = false;
            switch (outcome)
            {
                case TestAdOutcome.Fill:
                // A view has no display step that reports failure, so this outcome counts as a
                // fill here.
                case TestAdOutcome.DisplayFail:
                    view.Filled();
                    Trace(view, "load", "filled");
                    Loaded?.Invoke(adUnitId, Info(view));
                    RevenuePaid?.Invoke(adUnitId, Info(view));
                    break;
                case TestAdOutcome.NoFill:
                    Trace(view, "load", "failed: NoFill");
                    LoadFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.NoFill, "test network: no fill"));
                    break;
                case TestAdOutcome.Error:
                    Trace(view, "load", "failed: NetworkError");
                    LoadFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.NetworkError, "test network: simulated network error"));
                    break;
                case TestAdOutcome.Timeout:
                    Say("load " + adUnitId + " lost without an answer");
                    break;
            }
            // Runs after failures and timeouts too, so a visible unit without an ad tries again at
            // the next refresh.
            ScheduleRefresh(adUnitId, view);
        });
    }

    // A real network refreshes a view on screen by itself; the next ad replaces the one shown.
    void ScheduleRefresh(string adUnitId, TestAdView view)
    {
        double every = planOf(network.Plan).Refresh;
        // Zero or less turns refreshing off and ends this chain of timers; a later load can start
        // another.
        if (every <= 0)
            return;
        network.After(every, () =>
        {
            // A hidden or loading view is checked again after another full interval, so refreshing
            // resumes once it is shown. When Load is called, its own answer sets the next timer.
            if (view.Visible && !view.Loading)
                Load(adUnitId);
            else
                ScheduleRefresh(adUnitId, view);
        });
    }

    public void Show(string adUnitId)
    {
        var view = Unit(adUnitId);
        view.SetVisible(true);
        Say("show " + adUnitId + (view.HasAd ? "" : " (nothing loaded yet: the view stays empty)"));
        Trace(view, "show", view.HasAd ? "on screen" : "empty");
    }

    public void Hide(string adUnitId)
    {
        var view = Unit(adUnitId);
        view.SetVisible(false);
        Say("hide " + adUnitId);
        Trace(view, "hide", "off screen");
    }

    /// <summary>The view's rectangle in density-independent units; empty before the unit exists.</summary>
    public AdViewRect GetLayout(string adUnitId)
    {
        if (!views.TryGetValue(adUnitId, out var view))
            return default;
        var r = view.LayoutRect(TestAdNetwork.CanvasSize());
        return new AdViewRect(r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>
    /// Revenue and placement are read at the moment of the event, so both can differ from those in
    /// force when the load began.
    /// </summary>
    AdInfo Info(TestAdView view) => new(view.AdUnitId, format, TestAdNetwork.NetworkName, planOf(network.Plan).Revenue, view.Placement);

    void Trace(TestAdView view, string asked, string outcome) =>
        AdsTrace.View(format.ToLowerInvariant(), view.Placement, asked, outcome, "mediation");

    void Say(string text) => Log.Info(TestAdNetwork.Tag + format + " " + text);
}
