using Kickstand.Engine;

/// <summary>
/// The desktop's analytics service: nothing is sent anywhere; each event is a line in the local
/// analytics file (back end "analytics") and in the log. Its start-up check always answers yes.
/// </summary>
public sealed class LocalAnalyticsService(LocalAnalyticsFile file) : IAnalyticsService
{
    public const string Backend = "analytics";
    const string Tag = "[analytics: local file] ";

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        file.Append(Backend, name, parameters.Select(p => KeyValuePair.Create(p.Name, p.Value)).ToList());
        Log.Info(Tag + name + (parameters.Count > 0 ? " " + string.Join(", ", parameters) : ""));
    }

    public void SetConsent(bool adUserData, bool analyticsStorage, bool adPersonalization, bool adStorage) =>
        Log.Info(Tag + $"consent adUserData={adUserData} analyticsStorage={analyticsStorage} adPersonalization={adPersonalization} adStorage={adStorage}");

    public Task<bool> CheckAndFixDependenciesAsync() => Task.FromResult(true);
}
