using Kickstand.Engine;

/// <summary>
/// Keys for what the ride offers as on-screen buttons: 1–6 the stunts, C the camera, and S or Down as the
/// tutorial's brake control while the ride waits at that step.
/// </summary>
public class DesktopRideKeys : Behaviour
{
    public GameManager? gameManager;

    static readonly Key[] StuntKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6];

    protected override void FrameTick()
    {
        var gm = gameManager;
        if (gm == null) return;
        for (int i = 0; i < StuntKeys.Length; i++)
            if (Input.GetKeyDown(StuntKeys[i])) gm.PerformStunt(i + 1);
        if (Input.GetKeyDown(Key.C)) gm.ChangeCam();
        if ((Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.Down)) && GameStatHandler.tutorialNo == (int)Tutorial.Brake && GamePrefs.Tutorial == 0)
            gm.mobileController?.BrakeTutorialFun();
    }
}
