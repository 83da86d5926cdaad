using System.Numerics;
using Kickstand.Engine;

namespace RoamAi;

/// <summary>
/// Context-map steering for the AI rider: a fan of directions round the way to the goal, each scored by
/// how much it leads to the goal (interest) and how soon a sphere swept along it meets an obstacle or
/// another vehicle (danger). The controller turns the best directions into steering and a sideways lane
/// offset for passing. An evaluation sweeps 2 × directions + 2 spheres and allocates nothing; the arrays
/// are made only by <see cref="InitializeDirections"/>.
/// </summary>
public class ContextSteering : Behaviour
{
    public Transform? vehicleTransform;
    public int directions = 16;
    public float rayLength = 10f;
    public KeyframedCurve raylengthCurve = KeyframedCurve.Linear(0f, 1f, 1f, 1f);
    public float lookAheadFactor = 1f;
    public float targetWeight = 1f;
    public float obstacleWeight = 2f;
    public float otherVehiclesWeight = 0.5f;
    public float inertiaWeight = 0.5f;
    public float vehicleRadius = 2f;
    public float obstacleCloseDistance = 4f;
    /// <summary>
    /// How far the rider's line keeps from the near side of a vehicle it passes: 2 m of room between two
    /// bikes, the rider's half width and what its line wanders at speed.
    /// </summary>
    public float passingDistance = 3.4f;
    public bool obstacleInCriticalPath_veryClose;
    /// <summary>Props, walls and buildings.</summary>
    public int obstacleLayers = 1 << Layers.Default;
    /// <summary>Bikes ride on "Ignore Raycast" (so their ground probes pass through each other).</summary>
    public int otherVehicleLayers = 1 << Layers.IgnoreRaycast;
    public bool obstacleInMoveDirection;
    public bool obstacleInPath;
    public bool vehicleInPath;
    public bool showGizmos = true, showDangerLevels = true;
    public Vector3[] directionVectors = [];
    public Vector3[] obstaclePositions = [];
    public Vector3[] otherVehiclePositions = [];
    public float[] interest = [];
    public float[] danger_obstacle = [];
    public float[] danger_otherVehicle = [];
    public float[] scores = [];
    public Vector3 closestObstaclePosition;
    public Vector3 bestDirection_obstacle;
    public Vector3 bestDirection_otherVehicle;
    public float[] new_raylengths = [];

    // The rider's own bike (body, wheels, rider), passed through by the sweeps that start at its centre.
    [NotCopied] Transform? ownBike;

    protected override void Activated() => InitializeDirections();

    /// <summary>Builds the per-direction arrays and the fan from the body's heading now.</summary>
    public void InitializeDirections()
    {
        if (vehicleTransform == null) return;
        int n = Math.Max(0, directions);
        interest = new float[n];
        danger_obstacle = new float[n];
        danger_otherVehicle = new float[n];
        scores = new float[n];
        directionVectors = new Vector3[n];
        obstaclePositions = new Vector3[n];
        otherVehiclePositions = new Vector3[n];
        new_raylengths = new float[n];
        ownBike = vehicleTransform;
        var forward = vehicleTransform.Forward;
        for (int i = 0; i < n; i++)
            directionVectors[i] = Vector3.Transform(forward, MathX.AngleAxis(i * (360f / n), Vector3.UnitY));
    }

    /// <summary>Scores the fan toward <paramref name="targetDirection"/> and sets the danger flags and best directions.</summary>
    public void GetBestDirection(Vector3 targetDirection, Vector3 currentVelocity, Vector3 moveDir)
    {
        if (vehicleTransform == null) return;
        int n = Math.Min(directionVectors.Length, interest.Length);
        var origin = vehicleTransform.Position;
        var forward = vehicleTransform.Forward;
        float speed = currentVelocity.Length();
        var vDir = MathX.Normalized(currentVelocity);
        var tDir = MathX.Normalized(targetDirection);

        // The fan is laid round the way to the goal each time, not fixed in the world: with nothing in the
        // way its best direction is the goal itself, not whichever of directions 22.5° apart the road has
        // turned nearest to, so the map's steering matches the path's wherever the rider is on the loop.
        var goal = tDir == Vector3.Zero ? forward : tDir;
        for (int i = 0; i < n; i++) directionVectors[i] = Vector3.Transform(goal, MathX.AngleAxis(i * (360f / n), Vector3.UnitY));

        bool anyObstacle = false, anyVehicle = false;
        for (int i = 0; i < n; i++)
        {
            var dirI = directionVectors[i];
            float score = Vector3.Dot(dirI, tDir) * targetWeight;
            if (speed > 0.1f) score += inertiaWeight * Vector3.Dot(dirI, vDir);
            interest[i] = score;

            float f = Math.Clamp(Vector3.Dot(dirI, forward), 0.5f, 1f);
            float r = vehicleRadius * f * 0.5f;
            float lengthFactor = raylengthCurve.Evaluate(Vector3.Dot(vDir, MathX.Normalized(dirI)));
            float reach = rayLength * lengthFactor;
            new_raylengths[i] = reach;

            // Only this evaluation's hits count: a point left from an earlier sweep would steer round a bike long gone.
            if (Sweep(origin, r, dirI, reach, obstacleLayers, out var hit))
            {
                danger_obstacle[i] = obstacleWeight * (1f - hit.Distance / reach);
                obstaclePositions[i] = hit.Point;
            }
            else
            {
                danger_obstacle[i] = 0f;
                obstaclePositions[i] = Vector3.Zero;
            }
            // Vehicles are looked for as far as the rider gets toward them in lookAheadFactor seconds: at ride
            // speed the base reach is gone in under half a second, too late to move over and pass.
            float vehicleReach = (rayLength + lookAheadFactor * MathF.Max(0f, Vector3.Dot(currentVelocity, dirI))) * lengthFactor;
            if (Sweep(origin, r, dirI, vehicleReach, otherVehicleLayers, out hit))
            {
                danger_otherVehicle[i] = otherVehiclesWeight * (1f - hit.Distance / vehicleReach);
                otherVehiclePositions[i] = hit.Point;
            }
            else
            {
                danger_otherVehicle[i] = 0f;
                otherVehiclePositions[i] = Vector3.Zero;
            }
            anyObstacle |= danger_obstacle[i] > 0f;
            anyVehicle |= danger_otherVehicle[i] > 0f;
        }
        obstacleInPath = anyObstacle;
        vehicleInPath = anyVehicle;

        int bestObstacle = 0, bestVehicle = 0;
        float bestObstacleScore = float.NegativeInfinity, bestVehicleScore = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            scores[i] = interest[i] - danger_obstacle[i];
            float vehicleScore = interest[i] - danger_otherVehicle[i];
            if (scores[i] > bestObstacleScore) { bestObstacleScore = scores[i]; bestObstacle = i; }
            if (vehicleScore > bestVehicleScore) { bestVehicleScore = vehicleScore; bestVehicle = i; }
        }
        bestDirection_obstacle = n > 0 ? directionVectors[bestObstacle] : Vector3.Zero;
        bestDirection_otherVehicle = n > 0 ? directionVectors[bestVehicle] : Vector3.Zero;

        obstacleInCriticalPath_veryClose = Sweep(origin, vehicleRadius * 0.25f, moveDir, rayLength, obstacleLayers, out var close)
            && close.Distance < obstacleCloseDistance;
        obstacleInMoveDirection = Sweep(origin, vehicleRadius * 0.5f, moveDir, rayLength + speed * lookAheadFactor, obstacleLayers, out _);
    }

    /// <summary>
    /// Sweeps a sphere of radius <see cref="passingDistance"/> from <paramref name="from"/> to
    /// <paramref name="to"/> against other vehicles: is there one the rider's lane passes too closely?
    /// </summary>
    public bool SweepLane(Vector3 from, Vector3 to, out Vector3 point)
    {
        point = Vector3.Zero;
        var d = to - from;
        float length = d.Length();
        if (!(length > 1e-3f) || !Sweep(from, passingDistance, d / length, length, otherVehicleLayers, out var hit)) return false;
        point = hit.Point;
        return true;
    }

    bool Sweep(Vector3 origin, float radius, Vector3 direction, float reach, int layers, out RaycastHit hit)
    {
        hit = default;
        if (!(reach > 0f)) return false;
        return Physics.SphereCast(origin, radius, direction, out hit, reach, layers, ownBike);
    }

    /// <summary>+1 when the nearest danger of the last evaluation lies ahead or beside the body, −1 when behind; +1 with none.</summary>
    public float closeObstacleDirection()
    {
        if (directions <= 0 || vehicleTransform == null) return 1f;
        var origin = vehicleTransform.Position;
        bool found = false;
        float best = float.PositiveInfinity;
        int n = Math.Min(danger_obstacle.Length, Math.Min(obstaclePositions.Length, otherVehiclePositions.Length));
        for (int i = 0; i < n; i++)
        {
            if (!(danger_obstacle[i] > 0f)) continue;
            Consider(obstaclePositions[i]);
            Consider(otherVehiclePositions[i]);
        }
        if (!found) return 1f;
        return MathX.Sign(Vector3.Dot(MathX.Normalized(closestObstaclePosition - origin), vehicleTransform.Forward));

        void Consider(Vector3 p)
        {
            if (p.LengthSquared() < 1e-10f) return;
            float d = Vector3.Distance(p, origin);
            if (d < best)
            {
                best = d;
                found = true;
                closestObstaclePosition = p;
            }
        }
    }
}
