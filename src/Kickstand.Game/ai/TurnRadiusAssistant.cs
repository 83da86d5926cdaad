using System.Numerics;
using Kickstand.Engine;

namespace RoamAi;

/// <summary>
/// Tuning aid: can hold the AI rider at a fixed throttle on full right lock, and measures the radius of
/// the circle it really drives from three body positions <see cref="framesBetweenSamples"/> physics
/// ticks apart, so the controller's TurnRadius can be set to match. The result is only reported.
/// </summary>
public class TurnRadiusAssistant : Behaviour
{
    public AIVehicleController? aiVehicleController;
    public bool overrideInput;
    public float accelerationInput = 0.1f;
    public Transform? VehicleTransform;
    /// <summary>The last measured radius.</summary>
    public float turnRadius;
    public int framesBetweenSamples = 25;
    public int framesElapsed;
    public int step;
    public Vector3 prevPrevPos, prevPos, currPos;

    // Whether the override was ours last frame, so switching it off hands the rider back.
    [NotCopied] bool overriding;

    protected override void Started()
    {
        VehicleTransform = aiVehicleController?.vehicleTransform;
        if (VehicleTransform != null) prevPrevPos = VehicleTransform.Position;
        framesElapsed = 0;
        step = 0;
    }

    protected override void FrameTick()
    {
        var ai = aiVehicleController;
        if (ai == null) return;
        if (overrideInput)
        {
            ai.isOverrideActive = true;
            ai.overrideAccelerationInput = accelerationInput;
            ai.overrideSteerInput = 1f;
            ai.overrideHandBrakeInput = 0f;
            overriding = true;
        }
        else if (overriding)
        {
            // Left set, the override would lock the rider on full lock for good.
            ai.ResetInputOverride();
            overriding = false;
        }
    }

    protected override void Deactivated()
    {
        if (overriding) aiVehicleController?.ResetInputOverride();
        overriding = false;
    }

    protected override void PhysicsTick()
    {
        if (VehicleTransform == null) return;
        framesElapsed++;
        if (framesElapsed < framesBetweenSamples) return;
        framesElapsed = 0;
        if (step == 0)
        {
            prevPos = VehicleTransform.Position;
            step = 1;
        }
        else
        {
            currPos = VehicleTransform.Position;
            turnRadius = CalculateTurnRadius(prevPrevPos, prevPos, currPos);
            prevPrevPos = VehicleTransform.Position;
            step = 0;
        }
    }

    /// <summary>The radius of the circle through the three points seen from above; +∞ when they lie on a line.</summary>
    public static float CalculateTurnRadius(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float x1 = p1.X, z1 = p1.Z, x2 = p2.X, z2 = p2.Z, x3 = p3.X, z3 = p3.Z;
        float d = 2f * (x1 * (z2 - z3) + x2 * (z3 - z1) + x3 * (z1 - z2));
        if (MathF.Abs(d) < 0.0001f) return float.PositiveInfinity;
        float s1 = x1 * x1 + z1 * z1, s2 = x2 * x2 + z2 * z2, s3 = x3 * x3 + z3 * z3;
        float ux = (s1 * (z2 - z3) + s2 * (z3 - z1) + s3 * (z1 - z2)) / d;
        float uz = (s1 * (x3 - x2) + s2 * (x1 - x3) + s3 * (x2 - x1)) / d;
        return MathF.Sqrt((x1 - ux) * (x1 - ux) + (z1 - uz) * (z1 - uz));
    }
}
