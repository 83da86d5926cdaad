namespace Kickstand.Engine;

/// <summary>
/// A panel the keyboard or a game pad can work. While it is the topmost active scope, the arrow keys
/// and the d-pad move the focus between its widgets, Enter and A press the focused one (Left and Right
/// move a focused slider), and Escape and B are its back action: <see cref="BackButton"/> is clicked
/// when set, else <see cref="OnBack"/> is raised. Those keys are then taken from the rest of the game
/// until they are let go, so a back press closes this panel and nothing else.
/// </summary>
public sealed class FocusScope : Behaviour
{
    public Button? BackButton { get; set; }
    public UiEvent OnBack { get; private set; } = new();
    /// <summary>Where the focus starts; the widget nearest the top left when not set.</summary>
    public Selectable? FirstSelected { get; set; }
}
