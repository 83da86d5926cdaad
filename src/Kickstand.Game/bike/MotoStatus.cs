using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Rider status on the bike's root: the flags others read, and the crash that raises what the ride listens for.</summary>
public class MotoStatus : Behaviour
{
    public bool onBike = true;
    public bool dislodged;
    public SceneObject? ragdollPrefab;
    public SceneObject? instantiatedRagdoll;
    public bool prevOnBike, prevDislodged;
    public SceneObject? inactiveColliders;
    public bool shouldCollide;
    public bool isTransitioning;

    /// <summary>The crash: ends the ride once.</summary>
    public void LevelFail()
    {
        if (dislodged) return;
        dislodged = true;
        EventsManager.PlaySFX.Raise(SFXClips.Crash);
        EventsManager.ActivePanel.Raise(Panel.Fail);
        EventsManager.HandleBikeSound.Raise(false);
        EventsManager.PlayBG.Raise(BGClips.Gameplay, false);
        MyAdsScript.Vibrate();
    }
}
