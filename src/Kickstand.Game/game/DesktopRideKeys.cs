using Kickstand.Engine;

/// <summary>
/// Keys for what the ride offers as on-screen buttons, read through the game's bindings so a rebind
/// holds at once: the six stunts, the camera, the pause button, the brake as the tutorial's brake
/// control while the ride waits at that step, and the wheelie key as the WHEELIE button during the
/// tutorial's wheelie steps (the keyboard wheelie alone does not lift the nose to the 30° the step asks
/// for; the button's flip torque does). Nothing here acts while a panel has the keyboard.
/// </summary>
public class DesktopRideKeys : Behaviour
{
    public GameManager? gameManager;
    bool keyHoldsWheelie;

    protected override void FrameTick()
    {
        var gm = gameManager;
        if (gm == null) return;
        var wheelie = gm.mobileController?.wheelie;
        if (Ui.PanelHasKeys)
        {
            if (keyHoldsWheelie && wheelie != null) { wheelie.buttonPressed = 0; keyHoldsWheelie = false; }
            return;
        }
        var stunts = GameInputBindings.Stunts;
        for (int i = 0; i < stunts.Length; i++)
            if (Input.GetButtonDown(stunts[i])) gm.PerformStunt(i + 1);
        if (Input.GetButtonDown(GameInputBindings.Camera)) gm.ChangeCam();
        if (Input.GetButtonDown(GameInputBindings.Pause)) gm.PauseButton();
        if (wheelie != null)
        {
            bool wheelieStep = GameStatHandler.TutorialPending && (GameStatHandler.tutorialNo == (int)Tutorial.Wheelie || GameStatHandler.tutorialNo == (int)Tutorial.WheelieAgain);
            bool want = wheelieStep && Input.GetButton(GameInputBindings.Wheelie);
            if (want && wheelie.buttonPressed == 0) { wheelie.buttonPressed = wheelie.direction; keyHoldsWheelie = true; }
            else if (!want && keyHoldsWheelie) { wheelie.buttonPressed = 0; keyHoldsWheelie = false; }
        }
        if (Input.GetButtonDown(GameInputBindings.Brake) && GameStatHandler.tutorialNo == (int)Tutorial.Brake && GameStatHandler.TutorialPending)
            gm.mobileController?.BrakeTutorialFun();
    }
}
