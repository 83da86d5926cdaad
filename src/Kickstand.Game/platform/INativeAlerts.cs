public interface INativeAlerts
{
    /// <summary>Shows a one-button alert; null when the platform could not open one.</summary>
    INativeAlert? Show(string title, string message, string button);
}
