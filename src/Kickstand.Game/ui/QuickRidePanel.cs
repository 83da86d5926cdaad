using System.Numerics;
using Kickstand.Engine;

/// <summary>The menu's ride button until the full menu lands: straight into a ride on the chosen map.</summary>
public class QuickRidePanel : UIPanel
{
    public Button? race;

    protected override void OnStart()
    {
        base.OnStart();
        race?.OnClick.AddListener(() =>
        {
            EventsManager.PlaySFX.Raise(SFXClips.Click);
            ChangeScene(GameContent.GameplayScene);
        });
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, false);
    }
}
