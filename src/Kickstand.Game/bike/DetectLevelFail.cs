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
        if (HitEndsRide(status.Pitch, status.Freestyle, collision.RelativeVelocity.Length()))
            status.LevelFail(MotoStatus.CauseRiderHit);
    }

    /// <summary>A rider hit ends the ride when the bike is steep without air control and the hit is faster than 1 m/s.</summary>
    public static bool HitEndsRide(float pitch, bool freestyle, float relativeSpeed) =>
        MotoStatus.SteepHitEndsRide(pitch, freestyle) && relativeSpeed > HitSpeed;
}
