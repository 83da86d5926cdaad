using Kickstand.Engine;

/// <summary>
/// Keys for what the ride offers as on-screen buttons, read through the game's bindings so a rebind
/// holds at once: the six stunts, the camera, the pause button, the brake as the tutorial's brake
/// control while the ride waits at that step. The wheelie key needs no help: with the throttle it lifts
/// the nose past the 30° the tutorial's wheelie steps wait for. Nothing here acts while a panel has the keyboard.
/// </summary>
public class DesktopRideKeys : Behaviour
{
    public GameManager? gameManager;

    protected override void FrameTick()
    {
        var gm = gameManager;
        if (gm == null) return;
        if (Ui.PanelHasKeys) return;
        var stunts = GameInputBindings.Stunts;
        for (int i = 0; i < stunts.Length; i++)
            if (Input.GetButtonDown(stunts[i])) gm.PerformStunt(i + 1);
        if (Input.GetButtonDown(GameInputBindings.Camera)) gm.ChangeCam();
        if (Input.GetButtonDown(GameInputBindings.Pause)) gm.PauseButton();
        if (Input.GetButtonDown(GameInputBindings.Brake) && GameStatHandler.tutorialNo == (int)Tutorial.Brake && GameStatHandler.TutorialPending)
            gm.mobileController?.BrakeTutorialFun();
    }
}
