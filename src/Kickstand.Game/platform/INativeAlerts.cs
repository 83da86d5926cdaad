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
