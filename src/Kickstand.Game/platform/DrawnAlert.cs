/*
 * Carries one dialog's texts to the overlay that draws it, and the pressed button's index back to
 * subscribers.
 */
using Kickstand.Engine;

/// <summary>An alert dialog drawn by <see cref="StandInOverlay"/>; completes with the pressed button's index.</summary>
public sealed class DrawnAlert : INativeAlert
{
    public DrawnAlert(string title, string message, IReadOnlyList<string> buttons)
    {
        Title = title;
        Message = message;
        Buttons = buttons;
    }

    public string Title { get; }
    public string Message { get; }
    public IReadOnlyList<string> Buttons { get; }
    public int? PressedButton { get; private set; }

    public event Action<int>? Completed;

    internal void Complete(int index)
    {
        // Set before the event is raised, so a listener can already read it.
        PressedButton = index;
        try
        {
            Completed?.Invoke(index);
        }
        catch (Exception e)
        {
            // The exception stops here; listeners subscribed after the failing one are not called.
            Log.Error("[alert] a listener of '" + Title + "' failed: " + e);
        }
    }
}
