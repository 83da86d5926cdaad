// Small device-side platforms: native alerts, the vibration plug-in and the device identity.

/// <summary>An alert on screen; completes with the index of the pressed button.</summary>
public interface INativeAlert
{
    event Action<int>? Completed;
}

public interface INativeAlerts
{
    /// <summary>Shows a one-button alert; null when the platform could not open one.</summary>
    INativeAlert? Show(string title, string message, string button);
}

public interface IVibration
{
    void Init();
    void Pop();
    void Peek();
    void Nope();
}

public interface IDeviceInfo
{
    string UniqueIdentifier { get; }
}
