/*
 * Runs a small state machine per ad unit: Load takes it from Idle to Loading, a fill makes it
 * Ready, and a failed load or a Show returns it to Idle. Results are reported through events
 * raised from network timers. A successful Show hands a TestAdDisplay to the network. The internal
 * Raise methods let code outside this class raise the reward, hidden and click events, which C#
 * allows only from within. While network.Showing is set, Show refuses and keeps any loaded ad.
 */
using Kickstand.Engine;

/// <summary>
/// One full-screen format of the test network (interstitial, rewarded or app-open): loads by the
/// plan's outcomes in turn, shows a drawn test ad, and notifies as a real network does.
/// </summary>
public sealed class TestFullScreenAds : IRewardedAds
{
    enum UnitState { Idle, Loading, Ready }

    sealed class Unit
    {
        public UnitState State;
        /// <summary>
        /// Decided when the ad loads and acted on by Show, so a display failure looks like a normal
        /// fill until then.
        /// </summary>
        public bool FailsOnDisplay;
        // Counts requests, so an answer that comes after the unit moved on is dropped.
        public int Request;
    }

    readonly TestAdNetwork network;
    readonly Func<TestAdNetworkPlan, TestAdFormatPlan> planOf;
    readonly Dictionary<string, Unit> units = new();
    /// <summary>
    /// One counter for the units of this format, so they take the plan's outcomes in the order of
    /// their loads.
    /// </summary>
    int nextOutcome;

    internal TestFullScreenAds(TestAdNetwork network, string format, Func<TestAdNetworkPlan, TestAdFormatPlan> planOf)
    {
        this.network = network;
        this.planOf = planOf;
        Format = format;
    }

    /// <summary>The format as the SDK names it in its ad info: "INTER", "REWARDED" or "APPOPEN".</summary>
    public string Format { get; }
    public bool IsRewarded => Format == "REWARDED";
    /// <summary>
    /// Read from the network at each use, so a changed plan applies without rebuilding this object.
    /// </summary>
    TestAdFormatPlan Plan => planOf(network.Plan);

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdErrorInfo>? LoadFailed;
    public event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdReward, AdInfo>? ReceivedReward;

    Unit UnitOf(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit))
            units[adUnitId] = unit = new Unit();
        return unit;
    }

    public void Load(string adUnitId)
    {
        var unit = UnitOf(adUnitId);
        if (unit.State == UnitState.Loading)
        {
            Log.Info(TestAdNetwork.Tag + Format + " " + adUnitId + " is already loading");
            return;
        }
        // The ad already held is announced again instead of being replaced; no outcome is used and
        // the request number stays.
        if (unit.State == UnitState.Ready)
        {
            network.After(0, () => Loaded?.Invoke(adUnitId, Info(adUnitId, "")));
            return;
        }
        var plan = Plan;
        // With two outcomes, successive loads take entries 0, 1, 0. An empty list would make the
        // remainder throw.
        var outcome = plan.Outcomes[nextOutcome % plan.Outcomes.Count];
        nextOutcome++;
        unit.State = UnitState.Loading;
        int request = ++unit.Request;
        Log.Info(TestAdNetwork.Tag + Format + " load " + adUnitId + ": " + outcome.ToString().ToLowerInvariant() + " in " + plan.LoadDelay + " s");
        network.After(plan.LoadDelay, () =>
        {
            // Only the answer to the latest request, for a unit still waiting, may change the
            // state.
            if (unit.Request != request || unit.State != UnitState.Loading)
                return;
            switch (outcome)
            {
                case TestAdOutcome.Fill:
                case TestAdOutcome.DisplayFail:
                    // The state changes before the event in each branch, so a Loaded handler can
                    // call Show at once and a LoadFailed handler can call Load.
                    unit.State = UnitState.Ready;
                    unit.FailsOnDisplay = outcome == TestAdOutcome.DisplayFail;
                    Loaded?.Invoke(adUnitId, Info(adUnitId, ""));
                    break;
                case TestAdOutcome.NoFill:
                    unit.State = UnitState.Idle;
                    LoadFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.NoFill, "test network: no fill"));
                    break;
                case TestAdOutcome.Error:
                    unit.State = UnitState.Idle;
                    LoadFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.NetworkError, "test network: simulated network error"));
                    break;
                case TestAdOutcome.Timeout:
                    // The request is lost: no answer ever comes, and the unit may be asked again.
                    unit.State = UnitState.Idle;
                    Log.Info(TestAdNetwork.Tag + Format + " load " + adUnitId + " lost without an answer");
                    break;
            }
        });
    }

    /// <summary>
    /// Asking about an unknown unit adds no entry. An ad that is going to fail on display also
    /// counts as ready.
    /// </summary>
    public bool IsReady(string adUnitId) => units.TryGetValue(adUnitId, out var unit) && unit.State == UnitState.Ready;

    public void Show(string adUnitId, string placement)
    {
        var unit = UnitOf(adUnitId);
        // Built once, so the display and the events of this show carry the same placement and
        // revenue even if the plan changes meanwhile.
        var info = Info(adUnitId, placement);
        // Tested before the unit's own state, so a refused ad stays Ready and can be shown later.
        if (network.Showing != null)
        {
            network.After(0, () => DisplayFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.FullscreenAdAlreadyShowing, "test network: another ad is on screen"), info));
            return;
        }
        if (unit.State != UnitState.Ready)
        {
            network.After(0, () => DisplayFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.FullscreenAdNotReady, "test network: nothing loaded"), info));
            return;
        }
        // The ad is spent from here on, even when the display fails below, so another Show needs a
        // new Load first.
        unit.State = UnitState.Idle;
        if (unit.FailsOnDisplay)
        {
            network.After(0, () => DisplayFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.AdDisplayFailed, "test network: simulated display failure"), info));
            return;
        }
        var display = new TestAdDisplay(this, network, adUnitId, placement, info, Plan, TestAdNetwork.Now);
        // Opened before Displayed is queued, so the network has been given the display by the time
        // the event is raised.
        network.Open(display);
        network.After(0, () =>
        {
            Displayed?.Invoke(adUnitId, info);
            RevenuePaid?.Invoke(adUnitId, info);
        });
    }

    AdInfo Info(string adUnitId, string placement) =>
        new(adUnitId, Format, TestAdNetwork.NetworkName, Plan.Revenue, placement);

    /// <summary>
    /// The reward is fixed at one "test reward", whatever the unit or plan.
    /// </summary>
    internal void RaiseReward(string adUnitId, AdInfo info) =>
        ReceivedReward?.Invoke(adUnitId, new AdReward("test reward", 1), info);

    internal void RaiseHidden(string adUnitId, AdInfo info) => Hidden?.Invoke(adUnitId, info);

    internal void RaiseClicked(string adUnitId, AdInfo info) => Clicked?.Invoke(adUnitId, info);
}
