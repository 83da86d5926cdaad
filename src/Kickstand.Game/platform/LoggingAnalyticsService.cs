/*
 * Turns analytics events and consent choices into log lines under one tag, keeping no state
 * between calls.
 */
using Kickstand.Engine;

#pragma warning disable CS0067 // no push messages arrive on the desktop

public sealed class LoggingAnalyticsService : IAnalyticsService
{
    const string Tag = "[analytics] ";

    public void LogEvent(string name) => Log.Info(Tag + name);

    /// <summary>
    /// Each parameter appears as its own ToString gives it. An empty list leaves just the name and
    /// a trailing space; a null list throws in string.Join.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Log.Info(Tag + name + " " + string.Join(", ", parameters));

    public void SetConsent(bool adUserData, bool analyticsStorage, bool adPersonalization, bool adStorage) =>
        Log.Info(Tag + $"consent adUserData={adUserData} analyticsStorage={analyticsStorage} adPersonalization={adPersonalization} adStorage={adStorage}");
}
