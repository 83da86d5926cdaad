using System.Collections;
using Kickstand.Engine;

/// <summary>What must survive scene changes for the rest of the process, and the scene-change and loading-overlay routines.</summary>
public static class GameStatHandler
{
    public const float SceneChangeWait = 5f;
    public const float LoadingScreenWait = 5f;

    public static Scenes scenes = Scenes.Park;
    public static PlayerPosition playerPosition = PlayerPosition.ParkStart;
    public static int activeBike;
    public static int tutorialNo;
    public static float currentTime;
    public static int coinReward;
    public static bool crashTut;
    public static bool[] bikesBool = new bool[7];
    /// <summary>A free ride (a quick ride or the proving ground): no splash wait, no tutorial steps or freezes.</summary>
    public static bool freeRide;

    static GameStatHandler() => StaticState.Register(Reset);

    /// <summary>The guided first ride is still to do: the stored flag is 0 and this is not a free ride.</summary>
    public static bool TutorialPending => GamePrefs.Tutorial == 0 && !freeRide;

    /// <summary>At launch: the bike picked last time, while it is still owned (a bike ridden for one run only is not kept).</summary>
    public static void RestoreChosenBike()
    {
        int chosen = GamePrefs.ChosenBike;
        activeBike = chosen >= 0 && chosen < bikesBool.Length && GamePrefs.GetBike(chosen) == 1 ? chosen : 0;
    }

    public static void Reset()
    {
        scenes = Scenes.Park;
        playerPosition = PlayerPosition.ParkStart;
        activeBike = 0;
        tutorialNo = 0;
        currentTime = 0f;
        coinReward = 0;
        crashTut = false;
        bikesBool = new bool[7];
        freeRide = false;
    }

    /// <summary>Resumes time, raises the loading overlay, waits 5 s of game time, then loads the scene as a single scene.</summary>
    public static IEnumerator ChangeScene(int index)
    {
        Time.Scale = 1f;
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, true);
        yield return new WaitSeconds(SceneChangeWait);
        SceneManager.LoadScene(index);
    }

    /// <summary>Shows the loading overlay for 5 s of game time, hides it, then calls <paramref name="action"/>.</summary>
    public static IEnumerator ShowLoadingScreen(Action? action)
    {
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, true);
        yield return new WaitSeconds(LoadingScreenWait);
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, false);
        action?.Invoke();
    }

    public static SceneObject? GetBikePrefab(string path)
    {
        var prefab = Resources.Load<SceneObject>(path);
        if (prefab == null) Log.Error("Bike prefab not found at path: " + path);
        return prefab;
    }
}
