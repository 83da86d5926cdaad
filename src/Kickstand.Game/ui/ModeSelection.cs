/*
 * Lets the player pick one of two maps, then loads the gameplay scene. A button's handler passes
 * Choose a small action, and Choose starts SelectMode as a routine that highlights the pick,
 * waits, runs the action to store the map and start point in GameStatHandler, and changes scene.
 * The choosing flag blocks further picks until Init clears it.
 */
using System.Collections;
using System.Numerics;
using Kickstand.Engine;

/// <summary>The map choice: the city park or the desert beach; choosing one sets the next ride's map and start point.</summary>
public class ModeSelection : UIPanel
{
    public const float HighlightWait = 0.2f;
    public Button? park;
    public Button? beach;
    bool choosing;

    protected override void OnStart()
    {
        base.OnStart();
        Wire(park, () => Choose(park!, beach, "City_mode_Select", () =>
        {
            GameStatHandler.scenes = Scenes.Park;
            GameStatHandler.playerPosition = PlayerPosition.ParkStart;
        }));
        Wire(beach, () => Choose(beach!, park, "Dessert_mode_Select", () =>
        {
            GameStatHandler.scenes = Scenes.Beach;
            GameStatHandler.playerPosition = PlayerPosition.BeachStart;
        }));
    }

    public override void Init() => choosing = false;

    void Choose(Button selected, Button? deselected, string eventName, Action action)
    {
        // One ride per visit: a second press while the first is on its way would start a second change.
        if (choosing) return;
        choosing = true;
        StartRoutine(SelectMode(selected, deselected, eventName, action));
    }

    public IEnumerator SelectMode(Button selected, Button? deselected, string eventName, Action action)
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        MyAdsScript.LogEvent(eventName);
        Mark(selected, true);
        if (deselected != null) Mark(deselected, false);
        if (RKRemoteConfig.Intr_slct_mod) MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_slct_mod);
        yield return new WaitSeconds(HighlightWait);
        MyAdsScript.ShowMRecAD(AdPlacements.mode_slct);
        // Stores the pick before the scene change starts, so the new scene is built from this
        // choice and not the previous one.
        action();
        ChangeScene(GameContent.GameplayScene);
    }

    /// <summary>
    /// Child 0 is switched on or off and child 1 is tinted black when on, white when off; the
    /// button scales to 1.2 or 1.1. With fewer than two children it logs an error and changes
    /// nothing.
    /// </summary>
    static void Mark(Button button, bool on)
    {
        var t = button.Transform;
        if (t.ChildCount < 2)
        {
            Log.Error($"ModeSelection: the '{button.Name}' button needs a mark and an image child");
            return;
        }
        t.GetChild(0).SceneObject.SetActive(on);
        if (t.GetChild(1).SceneObject.GetComponent<Image>() is { } img) img.Color = on ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1);
        t.LocalScale = Vector3.One * (on ? 1.2f : 1.1f);
    }

    /// <summary>
    /// Does not call the base, so the panel is not hidden here; the menu is raised from the loading
    /// screen's callback.
    /// </summary>
    public override void BackButtonPressed()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        MyAdsScript.ShowMRecAD(AdPlacements.mde_bck);
        StartRoutine(GameStatHandler.ShowLoadingScreen(() =>
        {
            MyAdsScript.HideMRecAD();
            EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Menu, true);
        }));
        EventsManager.HandleMenuBikes.Raise(true);
    }
}
