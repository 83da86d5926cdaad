/// <summary>The analytics service: custom events, the ad-impression event, consent and its start-up check.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetConsent(bool adUserData, bool analyticsStorage, bool adPersonalization, bool adStorage);

    /// <summary>Checks (and where it can, repairs) what the service needs; true when it can run.</summary>
    Task<bool> CheckAndFixDependenciesAsync();
}
