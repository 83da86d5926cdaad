using System.Collections;
using Kickstand.Engine;

/// <summary>
/// Switches the main menu's panels from the bus, shows or hides the bike display, and starts the
/// scene: garage first (it places the chosen bike), then the menu, music and the banner.
/// </summary>
public class MenuHandler : Behaviour
{
    public UIPanel?[] uiPanels = new UIPanel?[4];
    public UIPanel? activeUiPanel;
    public Button? setting;
    public SceneObject? allBikes;

    protected override void Activated()
    {
        EventsManager.ActiveDeactivePanel += ActivePanel;
        EventsManager.HandleMenuBikes += HandleMenuBikes;
    }

    protected override void Deactivated()
    {
        EventsManager.ActiveDeactivePanel -= ActivePanel;
        EventsManager.HandleMenuBikes -= HandleMenuBikes;
    }

    protected override void Started() => StartRoutine(StartMenu());

    public void ActivePanel(MenuPanels panel, bool shouldDeativate)
    {
        int i = (int)panel;
        var next = i >= 0 && i < uiPanels.Length ? uiPanels[i] : null;
        if (next == null)
        {
            Log.Error($"MenuHandler: no panel for {panel}");
            return;
        }
        if (activeUiPanel != null && shouldDeativate) activeUiPanel.SceneObject.SetActive(false);
        activeUiPanel = next;
        next.SceneObject.SetActive(true);
        next.Init();
    }

    public void HandleMenuBikes(bool status)
    {
        if (allBikes == null)
        {
            Log.Error("MenuHandler: no bike display to show or hide");
            return;
        }
        allBikes.SetActive(status);
    }

    IEnumerator StartMenu()
    {
        if (setting != null) setting.OnClick.AddListener(OpenSettings);
        else Log.Error("MenuHandler: no 'setting' button to wire");
        MyAdsScript.HideMRecAD();
        MyAdsScript.ShowBanner();
        EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Garage, true);
        yield return new WaitSeconds(0.1f);
        if (GameStatHandler.crashTut)
        {
            // Back from the fail panel's garage button: the garage stays open.
            GameStatHandler.crashTut = false;
            MyAdsScript.LogEvent("Tutorial_End");
        }
        else if (ReplayDirector.ReturnToRides)
        {
            // Back from a replay: the map choice with its rides list, where the replay was picked.
            EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Garage, false);
            EventsManager.HandleMenuBikes.Raise(false);
            EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Modes, true);
            ReplayDirector.ReturnToRides = false;
        }
        else
        {
            EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Garage, false);
            EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Menu, true);
        }
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, false);
        EventsManager.PlayBG.Raise(BGClips.Menu, true);
    }

    void OpenSettings()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        MyAdsScript.ShowMRecAD(AdPlacements.sting_exit_mrec);
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Setting, true);
    }
}
