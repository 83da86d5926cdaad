// The analytics back ends: the analytics service (custom events and the ad-impression event),
// the engine's own analytics (the ad-type event) and the push-messaging notifications.

/// <summary>One named event parameter; the value is a string or a double.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) { Name = name; Value = value; }
    public AnalyticsParameter(string name, double value) { Name = name; Value = value; }

    public string Name { get; }
    public object Value { get; }

    public override string ToString() => Name + "=" + Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture);
}

public interface IAnalyticsService
{
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetConsent(bool adUserData, bool analyticsStorage, bool adPersonalization, bool adStorage);
}

public interface IEngineAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> values);
}

public sealed record PushNotification(string Title, string Body);

public sealed record PushMessage(PushNotification? Notification, IReadOnlyDictionary<string, string> Data);

public interface IPushMessaging
{
    event Action<string>? TokenReceived;
    event Action<PushMessage>? MessageReceived;
}
