using Kickstand.Engine;

namespace TorqScripts;

/// <summary>On a rider's body-part collider: a hard hit while the bike is steep and without air control ends the ride.</summary>
public class DetectLevelFail : Behaviour
{
    /// <summary>Relative speed in m/s a hit must exceed.</summary>
    public const float HitSpeed = 1f;

    public MotoStatus? motoStatus;

    protected override void CollisionEnter(Collision collision)
    {
        var status = motoStatus;
        if (status == null) return;
        if (status.SteepWithoutAirControl && collision.RelativeVelocity.Length() > HitSpeed)
            status.LevelFail(MotoStatus.CauseRiderHit);
    }
}
