using Kickstand.Engine;

/// <summary>The desktop's engine analytics: each event is a line in the local analytics file (back end "engine").</summary>
public sealed class LocalEngineAnalytics(LocalAnalyticsFile file) : IEngineAnalytics
{
    public const string Backend = "engine";

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values)
    {
        file.Append(Backend, name, values.ToList());
        Log.Info("[engine-analytics: local file] " + name + " " + string.Join(", ", values.Select(kv => kv.Key + "=" + kv.Value)));
    }
}
