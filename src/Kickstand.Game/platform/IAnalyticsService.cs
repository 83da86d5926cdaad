/// <summary>The analytics service: custom events and the ad-impression event.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetConsent(bool adUserData, bool analyticsStorage, bool adPersonalization, bool adStorage);
}
