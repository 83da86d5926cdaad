/*
 * Three independent, stateless services stand here: two format events into log lines under
 * different tags, and the third only offers events to subscribe to. Analytics takes a list of
 * parameters, while engine analytics takes a dictionary and writes key=value pairs.
 */
using Kickstand.Engine;

// Desktop stand-ins for the analytics back ends: each event is written to the log.
#pragma warning disable CS0067 // no push messages arrive on the desktop

public sealed class LoggingAnalyticsService : IAnalyticsService
{
    const string Tag = "[analytics] ";

    public void LogEvent(string name) => Log.Info(Tag + name);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Log.Info(Tag + name + " " + string.Join(", ", parameters));

    /// <summary>
    /// Four booleans in a row: swapping two arguments still compiles, and the names in the line
    /// show which value landed where.
    /// </summary>
    public void SetConsent(bool adUserData, bool analyticsStorage, bool adPersonalization, bool adStorage) =>
        Log.Info(Tag + $"consent adUserData={adUserData} analyticsStorage={analyticsStorage} adPersonalization={adPersonalization} adStorage={adStorage}");
}

public sealed class LoggingEngineAnalytics : IEngineAnalytics
{
    /// <summary>
    /// A dictionary with level 3 and coins 20 gives "level=3, coins=20", in the dictionary's own
    /// enumeration order.
    /// </summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values) =>
        Log.Info("[engine-analytics] " + name + " " + string.Join(", ", values.Select(kv => kv.Key + "=" + kv.Value)));
}

public sealed class SilentPushMessaging : IPushMessaging
{
    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;
}
