using Kickstand.Engine;

/// <summary>
/// Keys for what the ride offers as on-screen buttons: 1–6 the stunts, C the camera, S or Down as the
/// tutorial's brake control while the ride waits at that step, and Left Shift as the WHEELIE button
/// during the tutorial's wheelie steps (the keyboard wheelie alone does not lift the nose to the 30° the
/// step asks for; the button's flip torque does).
/// </summary>
public class DesktopRideKeys : Behaviour
{
    public GameManager? gameManager;
    bool keyHoldsWheelie;

    static readonly Key[] StuntKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6];

    protected override void FrameTick()
    {
        var gm = gameManager;
        if (gm == null) return;
        for (int i = 0; i < StuntKeys.Length; i++)
            if (Input.GetKeyDown(StuntKeys[i])) gm.PerformStunt(i + 1);
        if (Input.GetKeyDown(Key.C)) gm.ChangeCam();
        var wheelie = gm.mobileController?.wheelie;
        if (wheelie != null)
        {
            bool wheelieStep = GameStatHandler.TutorialPending && (GameStatHandler.tutorialNo == (int)Tutorial.Wheelie || GameStatHandler.tutorialNo == (int)Tutorial.WheelieAgain);
            bool want = wheelieStep && Input.GetKey(Key.LeftShift);
            if (want && wheelie.buttonPressed == 0) { wheelie.buttonPressed = wheelie.direction; keyHoldsWheelie = true; }
            else if (!want && keyHoldsWheelie) { wheelie.buttonPressed = 0; keyHoldsWheelie = false; }
        }
        if ((Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.Down)) && GameStatHandler.tutorialNo == (int)Tutorial.Brake && GameStatHandler.TutorialPending)
            gm.mobileController?.BrakeTutorialFun();
    }
}
