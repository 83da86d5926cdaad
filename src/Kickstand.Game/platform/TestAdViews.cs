using Kickstand.Engine;

#pragma warning disable CS0067 // nothing on a test banner can be clicked yet

/// <summary>
/// The test network's banner or MREC unit: created, loaded by the plan's outcomes in turn, shown
/// and hidden. It pays its simulated revenue when a load fills. Drawing it comes with the banners.
/// </summary>
public sealed class TestAdViews : IAdViews
{
    readonly TestAdNetwork network;
    readonly Func<TestAdNetworkPlan, TestAdFormatPlan> planOf;
    readonly string format;
    readonly HashSet<string> visible = new();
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

    public bool IsVisible(string adUnitId) => visible.Contains(adUnitId);

    public void Create(string adUnitId, AdViewPosition position) => Say("create " + adUnitId + " at " + position);
    public void Create(string adUnitId, float x, float y) => Say("create " + adUnitId + " at " + x + ", " + y);
    public void SetWidth(string adUnitId, float width) => Say("width " + width);
    public void SetPlacement(string adUnitId, string placement) => Say("placement " + placement);
    public void SetExtraParameter(string adUnitId, string key, string value) => Say("extra parameter " + key + " = " + value);
    public void SetBackgroundColor(string adUnitId, float r, float g, float b, float a) => Say("background " + r + ", " + g + ", " + b + ", " + a);

    public void Load(string adUnitId)
    {
        var plan = planOf(network.Plan);
        var outcome = plan.Outcomes[nextOutcome++ % plan.Outcomes.Count];
        Say("load " + adUnitId + ": " + outcome.ToString().ToLowerInvariant() + " in " + plan.LoadDelay + " s");
        network.After(plan.LoadDelay, () =>
        {
            var info = new AdInfo(adUnitId, format, TestAdNetwork.NetworkName, plan.Revenue);
            switch (outcome)
            {
                case TestAdOutcome.Fill:
                case TestAdOutcome.DisplayFail:
                    Loaded?.Invoke(adUnitId, info);
                    RevenuePaid?.Invoke(adUnitId, info);
                    break;
                case TestAdOutcome.NoFill:
                    LoadFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.NoFill, "test network: no fill"));
                    break;
                case TestAdOutcome.Error:
                    LoadFailed?.Invoke(adUnitId, new AdErrorInfo(AdErrorCode.NetworkError, "test network: simulated network error"));
                    break;
            }
        });
    }

    public void Show(string adUnitId)
    {
        visible.Add(adUnitId);
        Say("show " + adUnitId);
    }

    public void Hide(string adUnitId)
    {
        visible.Remove(adUnitId);
        Say("hide " + adUnitId);
    }

    public AdViewRect GetLayout(string adUnitId) => default;

    void Say(string text) => Log.Info(TestAdNetwork.Tag + format + " " + text);
}
