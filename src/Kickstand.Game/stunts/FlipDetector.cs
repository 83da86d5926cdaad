using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// Counts flips in the air and logs them: while airborne it adds up how far the bike has turned about
/// its side axis, logs a front or back flip for every full turn, and the count on landing.
/// </summary>
/// <remarks>
/// The turn is measured from one tick's rotation to the next about the bike's own right axis, not from
/// the change of its first Euler angle: that angle never leaves ±90 degrees (past the vertical the
/// yaw and roll swap round instead), so summing its changes brings a whole loop back to zero.
/// </remarks>
public class FlipDetector : Behaviour
{
    public const float GroundRay = 1.5f;
    public const float FullTurn = 360f;

    /// <summary>What counts as ground: the scenery and props, not the bikes, the thrown rider or triggers.</summary>
    public int groundLayer = Physics.DefaultRaycastLayers & ~(1 << GameLayers.Ragdoll);
    public bool isAirborne;
    /// <summary>Signed turn about the side axis in degrees since take-off or the last counted flip; positive is nose-down (forward).</summary>
    public float totalRotation;
    /// <summary>The first Euler angle (0 to 360) of the rotation seen on the previous tick.</summary>
    public float lastXRotation;
    public int flipCount;
    public int maxTotalRotation;

    [NotCopied] Quaternion lastRotation = Quaternion.Identity;

    protected override void Started()
    {
        lastRotation = Transform.Rotation;
        lastXRotation = Transform.EulerAngles.X;
    }

    protected override void PhysicsTick()
    {
        bool grounded = Physics.Raycast(Transform.Position, -Vector3.UnitY, out _, GroundRay, groundLayer, QueryTriggerInteraction.Ignore);
        Step(grounded, Transform.Rotation);
    }

    /// <summary>One tick: the ground test's answer and the bike's rotation now.</summary>
    public void Step(bool grounded, Quaternion rotation)
    {
        if (!grounded && !isAirborne)
        {
            isAirborne = true;
            totalRotation = 0f;
            flipCount = 0;
            maxTotalRotation = 0;
            lastRotation = rotation;
            lastXRotation = MathX.ToEuler(rotation).X;
        }
        if (isAirborne)
        {
            totalRotation += SideTurn(lastRotation, rotation);
            lastRotation = rotation;
            lastXRotation = MathX.ToEuler(rotation).X;
            int magnitude = (int)MathF.Round(MathF.Abs(totalRotation), MidpointRounding.ToEven);
            if (magnitude > maxTotalRotation) maxTotalRotation = magnitude;
            if (MathF.Abs(totalRotation) >= FullTurn)
            {
                Log.Info(totalRotation > 0f ? "Frontflip Detected!" : "Backflip Detected!");
                flipCount++;
                totalRotation = 0f;
            }
        }
        if (grounded && isAirborne)
        {
            isAirborne = false;
            if (flipCount > 0) Log.Info($"✅ Landed with {flipCount} flip(s)! Max Rotation: {maxTotalRotation}°");
        }
        if (!isAirborne) lastRotation = rotation;
    }

    /// <summary>The signed turn in degrees about the bike's right axis from one rotation to the next (within ±180).</summary>
    public static float SideTurn(Quaternion from, Quaternion to)
    {
        var delta = Quaternion.Normalize(Quaternion.Inverse(from) * to);
        if (delta.W < 0f) delta = -delta;
        // The twist of the turn about the local x axis.
        float angle = 2f * MathF.Atan2(delta.X, delta.W) * MathX.Rad2Deg;
        return angle > 180f ? angle - 360f : angle;
    }
}
