/*
 * Init fills the panel from the ride's values in GameStatHandler and the stored records in
 * GamePrefs, updating the best time on the way. The three buttons, wired in OnStart, each leave by
 * changing scene. Home and Garage both load the menu scene; the static crashTut flag is what tells
 * them apart there.
 */
using Kickstand.Engine;

/// <summary>The fail panel after a crash: the last stunt's time and coins, the best time, and the ways on.</summary>
public class CrashPanel : UIPanel
{
    public Button? restartBtn;
    public Button? homeBtn;
    public Button? garage;
    public Label? bestTime;
    public Label? currentTime;
    public Label? currentReward;
    public SceneObject[] garageTutObj = [];

    protected override void OnStart()
    {
        base.OnStart();
        restartBtn?.OnClick.AddListener(Restart);
        homeBtn?.OnClick.AddListener(Home);
        garage?.OnClick.AddListener(Garage);
    }

    public override void Init()
    {
        if (AdConstants.shouldDisplayRateMenu()) EventsManager.ShowRateUs.Raise();
        // The garage hints show after a finished tutorial until this panel's garage button is
        // first pressed, which sets CrashTut.
        if (GamePrefs.CrashTut == 0 && GamePrefs.Tutorial == 1)
            foreach (var o in garageTutObj) o?.SetActive(true);
        // Runs before the labels are filled, so a new record shows at once. The casts drop
        // fractions: 12.7 against a stored 12.3 becomes the record, though both read 12.
        if (GameStatHandler.currentTime > GamePrefs.BestTime) GamePrefs.BestTime = GameStatHandler.currentTime;
        MyAdsScript.ShowMRecAD(AdPlacements.crsh_stcuk_pnl);
        if (currentTime != null) currentTime.Text = ((int)GameStatHandler.currentTime).ToString();
        if (bestTime != null) bestTime.Text = ((int)GamePrefs.BestTime).ToString();
        if (currentReward != null) currentReward.Text = GameStatHandler.coinReward.ToString();
    }

    void Restart()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        if (RKRemoteConfig.Intr_bikecrsh) MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_bikecrsh);
        ChangeScene(GameContent.GameplayScene);
    }

    void Home()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        if (RKRemoteConfig.Intr_bikecrsh) MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_bikecrsh);
        MyAdsScript.ShowMRecAD(AdPlacements.gam_to_hom);
        ChangeScene(GameContent.MenuScene);
    }

    void Garage()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        MyAdsScript.ShowMRecAD(AdPlacements.gam_to_grg);
        if (GamePrefs.CrashTut == 0 && GamePrefs.Tutorial == 1)
        {
            GamePrefs.CrashTut = 1;
            MyAdsScript.LogEvent("Tut_garage_clk");
        }
        // Set on every press, not just the first. MenuHandler reads it to keep the garage open,
        // then clears it.
        GameStatHandler.crashTut = true;
        if (RKRemoteConfig.Intr_bikecrsh) MyAdsScript.ShowInterstitialAd(AdPlacements.Intr_bikecrsh);
        ChangeScene(GameContent.MenuScene);
    }
}
