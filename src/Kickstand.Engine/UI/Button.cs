namespace Kickstand.Engine;

/// <summary>
/// A push button. <see cref="OnClick"/> fires on release when the press began on this button and
/// the pointer is still over it. <see cref="OnPress"/> and <see cref="OnRelease"/> fire on pointer
/// down and up, for buttons that act while held.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();
    public UiEvent OnPress { get; private set; } = new();
    public UiEvent OnRelease { get; private set; } = new();

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        base.OnPointerDown(e);
        OnPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        bool wasPressed = IsPressed;
        base.OnPointerUp(e);
        if (wasPressed) OnRelease.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }
}
