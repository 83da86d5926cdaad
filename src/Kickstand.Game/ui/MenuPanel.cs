using Kickstand.Engine;

/// <summary>The main menu: privacy policy, garage, race (through the loading screen to the map choice) and exit.</summary>
public class MenuPanel : UIPanel
{
    public Button? policy;
    public Button? garage;
    public Button? race;
    public Button? exit;

    protected override void OnStart()
    {
        base.OnStart();
        Wire(policy, Policy);
        Wire(garage, Garage);
        Wire(race, Race);
        Wire(exit, Exit);
    }

    void Policy()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        // The same page the privacy prompt links to.
        App.OpenUrl(PrivacyPolicy.PolicyUrl);
    }

    void Exit()
    {
        MyAdsScript.ShowMRecAD(AdPlacements.sting_exit_mrec);
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        // The menu stays open beneath the question.
        EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Exit, false);
        EventsManager.HandleMenuBikes.Raise(false);
    }

    void Garage()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Garage, true);
        MyAdsScript.LogEvent("Garage_clk");
    }

    void Race()
    {
        if (RKRemoteConfig.Intr_race_btn) MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_race_btn);
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        EventsManager.HandleMenuBikes.Raise(false);
        MyAdsScript.ShowMRecAD(AdPlacements.rac_btn);
        MyAdsScript.LogEvent("Race_Clk");
        StartRoutine(GameStatHandler.ShowLoadingScreen(() =>
        {
            EventsManager.ActiveDeactivePanel.Raise(MenuPanels.Modes, true);
            MyAdsScript.HideMRecAD();
        }));
    }
}
