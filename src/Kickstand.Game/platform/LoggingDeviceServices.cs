/*
 * Writes alerts and vibration calls to the log and returns at once, so nothing blocks the caller.
 */
using Kickstand.Engine;

// Desktop stand-ins for the native alert and the vibration plug-in: they only log.
#pragma warning disable CS0067 // a logged alert is never pressed

public sealed class LoggingNativeAlerts : INativeAlerts
{
    /// <summary>
    /// Returns a new object for each call, never null, but its Completed event stays silent: logic
    /// that continues on a button press does not continue here.
    /// </summary>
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

public sealed class LoggingVibration : IVibration
{
    public void Init() => Log.Info("[vibration] init");
    public void Pop() => Log.Info("[vibration] pop");
    public void Peek() => Log.Info("[vibration] peek");
    public void Nope() => Log.Info("[vibration] nope");
}
