using System.Numerics;
using Kickstand.Engine;

namespace RoamAi;

/// <summary>The context steering step: the context map's best directions as steering and as a lane offset for overtaking.</summary>
public partial class AIVehicleController
{
    /// <summary>Steers by the context map toward <paramref name="aim"/> and eases the lane offset; ends each mode step while context steering is on.</summary>
    public void ApplyContextSteering(Vector3 aim)
    {
        var map = contextSteering;
        var body = vehicleTransform;
        if (map == null || body == null) return;
        float dt = Time.DeltaTime;
        float z = LocalVehiclevelocity.Z;
        var position = body.Position;
        var forward = body.Forward;
        var tDir = MathX.Normalized(aim - position);

        Vector3 moveDir;
        if ((z < -1f && accelerationInputAi > 0.1f) || (z > 1f && accelerationInputAi < -0.1f)) moveDir = -forward;
        else if (MathF.Abs(accelerationInputAi) > 0.1f) moveDir = forward * accelerationInputAi;
        else moveDir = forward;
        moveDir = MathX.Normalized(moveDir);

        map.GetBestDirection(tDir, vehicleRigidbody?.Velocity ?? Vector3.Zero, moveDir);

        float aObs = MathX.SignedAngle(forward, map.bestDirection_obstacle, Vector3.UnitY);
        float aVeh = MathX.SignedAngle(forward, map.bestDirection_otherVehicle, Vector3.UnitY);
        if (z > 0f)
        {
            if (map.obstacleInPath) steerInputAi = Math.Clamp(aObs / 45f, -1f, 1f);
            else if (map.vehicleInPath && AiMode == Ai_Mode.TargetFollow) steerInputAi = Math.Clamp(aVeh / 45f, -1f, 1f);
        }

        if (AiMode == Ai_Mode.PathFollow && map.vehicleInPath && !map.obstacleInPath)
        {
            float e = MathX.SignedAngle(map.bestDirection_otherVehicle, tDir, Vector3.UnitY);
            float g = roadWidth * Math.Clamp(e / 30f, -1f, 1f) * 0.5f;
            // Out to the side fast, back to the line slowly.
            contextSteeringFactor = MathF.Abs(g) > MathF.Abs(contextSteeringFactor)
                ? MathX.Lerp(contextSteeringFactor, g, 10f * dt)
                : MathX.Lerp(contextSteeringFactor, g, dt);
        }
        else contextSteeringFactor = MathX.Lerp(contextSteeringFactor, 0f, dt);
    }
}
