using Kickstand.Engine;

/// <summary>The boot scene's script: shows the loading overlay, then after 8 s goes to the menu or, on first play, straight into a ride.</summary>
public class SplashHandler : Behaviour
{
    public const float SplashDelay = 8f;

    protected override void Started()
    {
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, true);
        if (GameStatHandler.freeRide)
        {
            // A quick ride: the boot scene's services have been set up by now; the ride loads next frame.
            SceneManager.LoadScene(GameContent.GameplayScene);
            GamePrefs.SetStunt(4, 1);
            return;
        }
        Invoke(nameof(LoadSceneManager), SplashDelay);
    }

    void LoadSceneManager()
    {
        SceneManager.LoadScene(GamePrefs.Tutorial == 1 ? GameContent.MenuScene : GameContent.GameplayScene);
        GamePrefs.SetStunt(4, 1);
    }
}
