using System.Numerics;
using Kickstand.Engine;

namespace RoamAi;

/// <summary>The context steering step: the context map's best directions as steering, and a lane offset for passing vehicles.</summary>
public partial class AIVehicleController
{
    /// <summary>How far inside the road's edge the passing lane may go: the rider's half width and a little over.</summary>
    public const float PassingLaneMargin = 0.5f;
    /// <summary>How fast the lane offset moves out for a pass, in metres a second.</summary>
    public const float PassingLaneRate = 2.5f;
    /// <summary>Speed the rider eases off to while passing a vehicle, in metres a second.</summary>
    public const float PassingSpeed = 12f;
    /// <summary>How far beyond the far end of a vehicle the rider must be for it to count as passed.</summary>
    public const float PassedBehind = 2f;
    /// <summary>A pass whose vehicle the map has not seen for this long is given up (it has moved off).</summary>
    public const float PassForgetSeconds = 3f;

    // The vehicle being passed: along the path (the tracker's progress distance of its nearest and farthest
    // points seen) and across it (left positive), and when it was last seen. The map's sweeps meet it only
    // now and then once the rider is moving over, so the pass is held from sighting to sighting.
    [NotCopied] bool passing;
    [NotCopied] float passNear, passFar, passLow, passHigh, passSeenAt;

    /// <summary>True while a vehicle seen on the way is being passed (the lane offset holds until it is behind).</summary>
    public bool IsPassing => passing;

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

        var tracker = pathProgressTracker;
        if (AiMode == Ai_Mode.PathFollow && tracker != null && tracker.splineLength > 0f && Passing(map, tracker, position))
        {
            float g = PassingLane(tracker, position, passLow, passHigh, map.passingDistance);
            // Out to the side fast, back to the line slowly; out no faster than PassingLaneRate, as a step of
            // metres in the lane throws a bike at speed far past it.
            float f = contextSteeringFactor;
            contextSteeringFactor = MathF.Abs(g) > MathF.Abs(f)
                ? MathX.MoveTowards(f, MathX.Lerp(f, g, 10f * dt), PassingLaneRate * dt)
                : MathX.Lerp(f, g, dt);
            // Slow as for an obstacle while a vehicle is still on the way to the (shifted) goal, and ease off
            // to PassingSpeed until it is passed: a bike at ride speed moves over late and then swings far past its lane.
            if (map.danger_otherVehicle.Length > 0 && map.danger_otherVehicle[0] > 0f && z > ObstacleSlowDownSpeed) accelerationInputAi = -1f;
            if (z > PassingSpeed && Ahead(tracker, passNear) > -PassedBehind)
                accelerationInputAi = MathF.Min(accelerationInputAi, z > PassingSpeed + 3f ? -0.5f : 0f);
        }
        else
        {
            passing = false;
            contextSteeringFactor = MathX.Lerp(contextSteeringFactor, 0f, dt);
        }
    }

    /// <summary>
    /// Takes this evaluation's vehicle hits into the pass under way (or starts one at the nearest vehicle
    /// ahead) and tells whether a pass is under way: false once its vehicle is behind or long unseen.
    /// </summary>
    bool Passing(ContextSteering map, PathProgressTracker tracker, Vector3 position)
    {
        float d0 = tracker.progressDistance, now = Time.Now;
        var along = tracker.progressTangent;
        float near = float.PositiveInfinity, far = float.NegativeInfinity, low = float.PositiveInfinity, high = float.NegativeInfinity;
        int n = Math.Min(map.danger_otherVehicle.Length, map.otherVehiclePositions.Length);
        // The fan's straight sweeps swing with the rider's heading, metres either side of the road at the
        // range a pass needs; the lane sweeps follow the road.
        bool inLane = SweepLane(map, tracker, position, out var lanePoint, out float laneAt);
        for (int i = 0; i <= n; i++)
        {
            Vector3 point;
            float guess;
            if (i == n)
            {
                if (!inLane) break;
                point = lanePoint;
                guess = laneAt;
            }
            else if (map.danger_otherVehicle[i] > 0f)
            {
                point = map.otherVehiclePositions[i];
                // What the side and rear sweeps meet well behind has been passed.
                float ahead = Vector3.Dot(point - position, along);
                if (ahead < -PassedBehind) continue;
                // Round a bend the straight-line distance is nearer the distance along the road than the projection.
                guess = d0 + (ahead > 0f ? Vector3.Distance(point, position) : ahead);
            }
            else continue;
            float across = AcrossPath(tracker, point, guess, out float at);
            // Hits on the vehicle being passed widen what is known of it; a nearer vehicle takes over.
            if (passing && at > Ahead(tracker, passFar) + 5f) continue;
            near = MathF.Min(near, at);
            far = MathF.Max(far, at);
            low = MathF.Min(low, across);
            high = MathF.Max(high, across);
        }
        if (low <= high)
        {
            if (passing && near < Ahead(tracker, passNear) - 5f) passing = false;
            if (!passing)
            {
                passing = true;
                passNear = d0 + near;
                passFar = d0 + far;
                passLow = low;
                passHigh = high;
            }
            else
            {
                // Measured afresh from the rider's progress, which a lap takes the loop's length off.
                passNear = d0 + MathF.Min(Ahead(tracker, passNear), near);
                passFar = d0 + MathF.Max(Ahead(tracker, passFar), far);
                passLow = MathF.Min(passLow, low);
                passHigh = MathF.Max(passHigh, high);
            }
            passSeenAt = now;
        }
        if (passing && (Ahead(tracker, passFar) < -PassedBehind || now - passSeenAt > PassForgetSeconds)) passing = false;
        return passing;
    }

    /// <summary>How far ahead of the rider's progress a remembered progress distance is, across a lap's seam.</summary>
    static float Ahead(PathProgressTracker tracker, float distance)
    {
        float a = distance - tracker.progressDistance, l = tracker.splineLength;
        if (tracker.loopCircuit && l > 0f)
        {
            if (a > l * 0.5f) a -= l;
            else if (a < -l * 0.5f) a += l;
        }
        return a;
    }

    /// <summary>
    /// Sweeps the lane ahead, from the rider through its shifted look-ahead points A, B, C and D (D lies a
    /// second of the present speed beyond C): the first vehicle within passing distance of it, and about
    /// where along the path (progress distance) it was met.
    /// </summary>
    bool SweepLane(ContextSteering map, PathProgressTracker tracker, Vector3 position, out Vector3 point, out float at)
    {
        float s0 = tracker.progressDistance;
        float sA = s0 + tracker.offset_A, sB = sA + tracker.offset_AB, sC = sB + tracker.offset_BC, sD = sC + tracker.speed;
        at = 0f;
        return Segment(position, A, s0, sA, out point, ref at) || Segment(A, B, sA, sB, out point, ref at)
            || Segment(B, C, sB, sC, out point, ref at) || Segment(C, D, sC, sD, out point, ref at);

        bool Segment(Vector3 from, Vector3 to, float sFrom, float sTo, out Vector3 hit, ref float hitAt)
        {
            if (!map.SweepLane(from, to, out hit)) return false;
            var d = to - from;
            float t = d.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(hit - from, d) / d.LengthSquared(), 0f, 1f) : 0f;
            hitAt = sFrom + (sTo - sFrom) * t;
            return true;
        }
    }

    /// <summary>
    /// How far left of the path's centre line <paramref name="point"/> lies, looked for from progress
    /// distance <paramref name="guess"/>; <paramref name="at"/> is how far ahead of the rider's progress it is.
    /// </summary>
    static float AcrossPath(PathProgressTracker tracker, Vector3 point, float guess, out float at)
    {
        // From the guess along the path, twice by what the guess missed along the tangent there.
        float s = guess;
        var centre = tracker.GetSplinePoint(tracker.WrapDistance(s));
        var tangent = tracker.GetSplineTangent(tracker.WrapDistance(s));
        for (int k = 0; k < 2; k++)
        {
            s += Vector3.Dot(point - centre, tangent);
            centre = tracker.GetSplinePoint(tracker.WrapDistance(s));
            tangent = tracker.GetSplineTangent(tracker.WrapDistance(s));
        }
        at = s - tracker.progressDistance;
        return Vector3.Dot(point - centre, MathX.Normalized(Vector3.Cross(tangent, Vector3.UnitY)));
    }

    /// <summary>
    /// The lane offset that passes a vehicle spanning <paramref name="low"/> … <paramref name="high"/> across
    /// the path with <paramref name="distance"/> to spare: the line itself if it does; else the side that
    /// comes nearer to fitting on the road, kept once taken unless the other is clearly better (what is known
    /// of the vehicle's width grows as the sweeps meet it), and between equals the one nearer both the line
    /// and the rider. A side that does not fit goes to the road's edge.
    /// </summary>
    float PassingLane(PathProgressTracker tracker, Vector3 position, float low, float high, float distance)
    {
        float left = MathF.Max(0f, high + distance), right = MathF.Min(0f, low - distance);
        if (left == 0f || right == 0f) return 0f;
        float edge = MathF.Max(0f, roadWidth * 0.5f - PassingLaneMargin);
        float leftShort = MathF.Max(0f, left - edge), rightShort = MathF.Max(0f, -right - edge);
        bool goLeft;
        if (MathF.Abs(contextSteeringFactor) > 0.5f)
        {
            goLeft = contextSteeringFactor > 0f;
            if (goLeft ? leftShort > rightShort + 0.5f : rightShort > leftShort + 0.5f) goLeft = !goLeft;
        }
        else if (MathF.Abs(leftShort - rightShort) > 0.1f) goLeft = leftShort < rightShort;
        else
        {
            float rider = Vector3.Dot(position - tracker.progressPoint, MathX.Normalized(Vector3.Cross(tracker.progressTangent, Vector3.UnitY)));
            goLeft = left + MathF.Abs(left - rider) < -right + MathF.Abs(right - rider);
        }
        return Math.Clamp(goLeft ? left : right, -edge, edge);
    }
}
