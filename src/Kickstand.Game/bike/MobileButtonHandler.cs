using System.Collections;
using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Holds a touch button's signed value while a pointer is down on it.</summary>
public class MobileButtonHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public int buttonPressed;
    public int direction;

    public void OnPointerDown(PointerEventData e) => buttonPressed = direction;

    // Several pointers are not counted: the first release clears the button.
    public void OnPointerUp(PointerEventData e) => buttonPressed = 0;

    protected override void Deactivated() => buttonPressed = 0;
}
