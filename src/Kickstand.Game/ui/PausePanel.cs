/*
 * Init stops game time and silences the bike when a switcher opens the panel, and
 * BackButtonPressed undoes both to resume the ride. Restart and Home leave by a scene change
 * instead, keeping the bike silent.
 */
using Kickstand.Engine;

/// <summary>The pause panel: freezes the ride while open; resume, restart or go home.</summary>
public class PausePanel : UIPanel
{
    public Button? restartBtn;
    public Button? homeBtn;

    protected override void OnStart()
    {
        base.OnStart();
        restartBtn?.OnClick.AddListener(Restart);
        homeBtn?.OnClick.AddListener(Home);
    }

    public override void Init()
    {
        Time.Scale = 0f;
        MyAdsScript.ShowMRecAD(AdPlacements.pas_scrn);
        EventsManager.HandleBikeSound.Raise(false);
    }

    public override void BackButtonPressed()
    {
        // The base hides the panel and vibrates; the lines after it reverse what Init did, setting
        // the scale to 1 rather than to a remembered value.
        base.BackButtonPressed();
        MyAdsScript.HideMRecAD();
        Time.Scale = 1f;
        EventsManager.HandleBikeSound.Raise(true);
        EventsManager.PlaySFX.Raise(SFXClips.Back);
    }

    void Restart()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        EventsManager.HandleBikeSound.Raise(false);
        ChangeScene(GameContent.GameplayScene);
    }

    void Home()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        EventsManager.HandleBikeSound.Raise(false);
        MyAdsScript.ShowMRecAD(AdPlacements.gam_to_hom);
        ChangeScene(GameContent.MenuScene);
    }
}
