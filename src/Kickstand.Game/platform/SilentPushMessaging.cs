/*
 * Accepts push-message subscribers but never calls them, so no token is delivered.
 */
using Kickstand.Engine;

#pragma warning disable CS0067 // no push messages arrive on the desktop

public sealed class SilentPushMessaging : IPushMessaging
{
    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;
}
