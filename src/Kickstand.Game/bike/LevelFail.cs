using Kickstand.Engine;

namespace TorqScripts;

/// <summary>A map trigger that ends the ride of the bike entering it: the sea, the pond, below the map.</summary>
public class LevelFail : Behaviour
{
    /// <summary>Set once this volume has ended a ride.</summary>
    public bool isTransitioning;

    protected override void TriggerEnter(Collider other)
    {
        if (isTransitioning) return;
        var status = other.SceneObject.GetComponent<MotoStatus>();
        if (status == null) return;
        // Spent only by a crash that takes effect: an AI bike (no ragdoll) or a rider already down
        // must not use it up before the player's fall.
        if (status.LevelFail(MotoStatus.CauseFailVolume, Name)) isTransitioning = true;
    }
}
