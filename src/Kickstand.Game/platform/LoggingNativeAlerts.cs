/*
 * Logs an alert's title, message and button, then returns a handle on which callers can subscribe
 * but which never reports a press.
 */
using Kickstand.Engine;

#pragma warning disable CS0067 // a logged alert is never pressed

public sealed class LoggingNativeAlerts : INativeAlerts
{
    public INativeAlert? Show(string title, string message, string button)
    {
        Log.Info("[alert] " + title + ": " + message + " [" + button + "]");
        return new LoggedAlert();
    }

    sealed class LoggedAlert : INativeAlert
    {
        public event Action<int>? Completed;
    }
}
