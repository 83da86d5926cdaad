using System.Text.Json;
using Kickstand.Engine;

/// <summary>What the test network answers for one ad format.</summary>
public sealed record TestAdFormatPlan
{
    /// <summary>Load outcomes, used in turn and then repeated from the start.</summary>
    public IReadOnlyList<TestAdOutcome> Outcomes { get; init; } = [TestAdOutcome.Fill];
    /// <summary>Seconds a load takes before it answers.</summary>
    public double LoadDelay { get; init; } = 1.0;
    /// <summary>US dollars paid for one impression.</summary>
    public double Revenue { get; init; }
    /// <summary>Seconds on screen before the close button appears.</summary>
    public double ClosableAfter { get; init; } = 0.5;
    /// <summary>Rewarded ads: seconds of watching until the reward is earned.</summary>
    public double RewardAfter { get; init; } = 1.5;
    /// <summary>Headless runs: seconds until the ad closes itself; 0 waits for a click on the close button.</summary>
    public double AutoClose { get; init; } = 2.0;
    /// <summary>Banners, MRECs and native ads: seconds between the network's own refreshes of a view on screen; 0 never.</summary>
    public double Refresh { get; init; } = 30.0;
}

/// <summary>How one load of the test network ends.</summary>
public enum TestAdOutcome
{
    /// <summary>Loads and shows.</summary>
    Fill,
    /// <summary>The load fails with no fill.</summary>
    NoFill,
    /// <summary>The load fails with a network error.</summary>
    Error,
    /// <summary>The load never answers.</summary>
    Timeout,
    /// <summary>Loads, but fails when shown.</summary>
    DisplayFail,
}

/// <summary>The outcomes as the log lines name them, made once: views refresh every half minute of a ride.</summary>
public static class TestAdOutcomeNames
{
    static readonly string[] Names = Enum.GetValues<TestAdOutcome>().Select(o => o.ToString().ToLowerInvariant()).ToArray();

    public static string Name(this TestAdOutcome o) => (uint)o < (uint)Names.Length ? Names[(int)o] : o.ToString().ToLowerInvariant();
}

/// <summary>
/// The test network's plan, read from <c>ad-network.json</c> in the data directory. Without the
/// file every request fills after a second; a damaged file is logged and the defaults are used.
/// </summary>
public sealed record TestAdNetworkPlan
{
    public const string FileName = "ad-network.json";
    public static readonly string[] FormatNames = ["interstitial", "rewarded", "appOpen", "banner", "mrec", "native"];

    public TestAdFormatPlan Interstitial { get; init; } = new() { Revenue = 0.004 };
    public TestAdFormatPlan Rewarded { get; init; } = new() { Revenue = 0.012 };
    public TestAdFormatPlan AppOpen { get; init; } = new() { Revenue = 0.003 };
    public TestAdFormatPlan Banner { get; init; } = new() { Revenue = 0.0004 };
    public TestAdFormatPlan MRec { get; init; } = new() { Revenue = 0.001 };
    /// <summary>The in-world native ads on the maps' boards.</summary>
    public TestAdFormatPlan Native { get; init; } = new() { Revenue = 0.0008 };

    public static TestAdNetworkPlan Default { get; } = new();

    /// <summary>Reads the plan from a data directory; never throws.</summary>
    public static TestAdNetworkPlan Load(string dataDirectory) => Load(dataDirectory, FileName, FormatNames);

    /// <summary>Reads a plan file that may name only <paramref name="formats"/>; never throws.</summary>
    public static TestAdNetworkPlan Load(string dataDirectory, string fileName, IReadOnlyCollection<string> formats)
    {
        string path = Path.Combine(dataDirectory, fileName);
        if (!File.Exists(path))
            return Default;
        try
        {
            return Parse(File.ReadAllText(path), formats);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException)
        {
            Log.Warning("Test ad network: plan '" + path + "' is unusable (" + e.Message + "); every request fills after 1 s.");
            return Default;
        }
    }

    /// <summary>Reads a plan document; throws <see cref="FormatException"/> or <see cref="JsonException"/> when it is damaged.</summary>
    public static TestAdNetworkPlan Parse(string json) => Parse(json, FormatNames);

    public static TestAdNetworkPlan Parse(string json, IReadOnlyCollection<string> formats)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the plan must be a JSON object of formats");
        var plan = Default;
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (!formats.Contains(property.Name))
                throw new FormatException("unknown format '" + property.Name + "' (known: " + string.Join(", ", formats) + ")");
            plan = property.Name switch
            {
                "interstitial" => plan with { Interstitial = ParseFormat(property, plan.Interstitial) },
                "rewarded" => plan with { Rewarded = ParseFormat(property, plan.Rewarded) },
                "appOpen" => plan with { AppOpen = ParseFormat(property, plan.AppOpen) },
                "banner" => plan with { Banner = ParseFormat(property, plan.Banner) },
                "mrec" => plan with { MRec = ParseFormat(property, plan.MRec) },
                "native" => plan with { Native = ParseFormat(property, plan.Native) },
                _ => throw new FormatException("unknown format '" + property.Name + "' (known: " + string.Join(", ", FormatNames) + ")"),
            };
        }
        return plan;
    }

    static TestAdFormatPlan ParseFormat(JsonProperty format, TestAdFormatPlan defaults)
    {
        if (format.Value.ValueKind != JsonValueKind.Object)
            throw new FormatException("'" + format.Name + "' must be an object");
        var plan = defaults;
        foreach (var field in format.Value.EnumerateObject())
        {
            string where = format.Name + "." + field.Name;
            plan = field.Name switch
            {
                "outcomes" => plan with { Outcomes = ParseOutcomes(field.Value, where) },
                "loadDelay" => plan with { LoadDelay = Seconds(field.Value, where) },
                "revenue" => plan with { Revenue = Seconds(field.Value, where) },
                "closableAfter" => plan with { ClosableAfter = Seconds(field.Value, where) },
                "rewardAfter" => plan with { RewardAfter = Seconds(field.Value, where) },
                "autoClose" => plan with { AutoClose = Seconds(field.Value, where) },
                "refresh" => plan with { Refresh = Seconds(field.Value, where) },
                _ => throw new FormatException("unknown setting '" + where + "'"),
            };
        }
        return plan;
    }

    static IReadOnlyList<TestAdOutcome> ParseOutcomes(JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw new FormatException("'" + where + "' must be a list such as [\"fill\", \"nofill\", \"error\"]");
        var outcomes = new List<TestAdOutcome>();
        foreach (var item in value.EnumerateArray())
        {
            outcomes.Add(item.ValueKind == JsonValueKind.String ? item.GetString() switch
            {
                "fill" => TestAdOutcome.Fill,
                "nofill" => TestAdOutcome.NoFill,
                "error" => TestAdOutcome.Error,
                "timeout" => TestAdOutcome.Timeout,
                "displayfail" => TestAdOutcome.DisplayFail,
                var other => throw new FormatException("'" + where + "' has the unknown outcome '" + other + "' (fill, nofill, error, timeout, displayfail)"),
            } : throw new FormatException("'" + where + "' must hold strings"));
        }
        if (outcomes.Count == 0)
            throw new FormatException("'" + where + "' is empty");
        return outcomes;
    }

    // Seconds and dollars alike: finite, not negative, and within a day.
    static double Seconds(JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0 || d > 86400)
            throw new FormatException("'" + where + "' must be a number from 0 to 86400");
        return d;
    }
}
