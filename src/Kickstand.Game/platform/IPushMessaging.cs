/// <summary>
/// Raises events for a push token and for incoming messages, whose Notification may be null while
/// Data is still present.
/// </summary>
public interface IPushMessaging
{
    event Action<string>? TokenReceived;
    event Action<PushMessage>? MessageReceived;
}

/// <summary>Push-messaging notifications.</summary>
public sealed record PushNotification(string Title, string Body);

public sealed record PushMessage(PushNotification? Notification, IReadOnlyDictionary<string, string> Data);
