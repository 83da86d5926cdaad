using Kickstand.Engine;

/// <summary>Asks before quitting; opened over the menu, which stays visible beneath.</summary>
public class ExitPanel : UIPanel
{
    public Button? yes;

    protected override void OnStart()
    {
        base.OnStart();
        Wire(yes, Yes);
    }

    void Yes()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        Log.Info("Quitting at the player's request");
        App.Quit();
    }

    public override void BackButtonPressed()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        MyAdsScript.HideMRecAD();
        // Closes this panel (the open one) and opens the menu again.
        EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Menu, true);
        EventsManager.HandleMenuBikes.Raise(true);
    }
}
