using Kickstand.Engine;

/// <summary>The desktop's crash reporting: nothing leaves the machine; crashes are in the game's log.</summary>
public sealed class LogOnlyCrashReporting : ICrashReporting
{
    bool enabled;

    public bool CollectionEnabled
    {
        get => enabled;
        set
        {
            enabled = value;
            Log.Info("[crash-reporting] local stand-in: collection " + (value ? "on" : "off") + ", crashes stay in logs/kickstand.log");
        }
    }
}
