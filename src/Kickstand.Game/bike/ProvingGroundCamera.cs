/*
 * Each late tick eases a level heading towards the bike's, damps the camera to a point set off
 * from that heading, and then looks at the bike. The heading and the damping velocity carry over
 * between ticks, so Snap renews them before it places the camera.
 */
using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

/// <summary>Follows the player's bike from behind and above, smoothing position and heading; C walks it round the bike.</summary>
public class ProvingGroundCamera : Behaviour
{
    public float distance = 6.5f, height = 2.4f, lookHeight = 1.1f, smoothTime = 0.18f;
    /// <summary>Degrees round the bike from straight behind (90 = from the right).</summary>
    public float viewAngle;
    [NotCopied] Vector3 velocity;
    [NotCopied] Vector3 flatForward = Vector3.UnitZ;
    [NotCopied] MotoController? bike;

    protected override void FrameTick()
    {
        if (Input.GetKeyDown(Key.C)) viewAngle = (viewAngle + 60f) % 360f;
    }

    Vector3 Back => Vector3.Transform(-flatForward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, viewAngle * MathX.Deg2Rad));

    protected override void LateTick()
    {
        if (bike == null || bike.IsDestroyed) bike = ProvingGroundDirector.PlayerBike;
        if (bike == null) return;
        var target = bike.Transform.Position;
        var f = bike.Transform.Forward;
        var flat = MathX.Normalized(new Vector3(f.X, 0f, f.Z));
        // A bike pointing straight up or down has no level heading, so the last one is kept.
        if (flat != Vector3.Zero)
        {
            // The exponential keeps the easing independent of frame rate: a 0.1 s step gives 1 -
            // e^-0.3, about 0.26 of the way.
            float k = 1f - MathF.Exp(-3f * Time.DeltaTime);
            flatForward = MathX.Normalized(Vector3.Lerp(flatForward, flat, k));
            // Blending opposite headings can cancel to zero, which would put the camera directly
            // above the bike.
            if (flatForward == Vector3.Zero) flatForward = flat;
        }
        var wanted = target + Back * distance + Vector3.UnitY * height;
        var t = Transform;
        // When no time has passed there is no step to damp over, so the camera takes the wanted
        // point directly.
        t.Position = Time.DeltaTime > 0f ? MathX.SmoothDamp(t.Position, wanted, ref velocity, smoothTime, Time.DeltaTime) : wanted;
        t.LookAt(target + Vector3.UnitY * lookHeight);
    }

    /// <summary>Jumps to the follow position at once (after a respawn).</summary>
    public void Snap()
    {
        velocity = Vector3.Zero;
        bike = ProvingGroundDirector.PlayerBike;
        if (bike == null) return;
        var f = bike.Transform.Forward;
        flatForward = MathX.Normalized(new Vector3(f.X, 0f, f.Z)) is var n && n != Vector3.Zero ? n : Vector3.UnitZ;
        Transform.Position = bike.Transform.Position + Back * distance + Vector3.UnitY * height;
        Transform.LookAt(bike.Transform.Position + Vector3.UnitY * lookHeight);
    }
}
