using System.Numerics;
using Kickstand.Engine;

namespace RoamAi;

/// <summary>The obstacle sensors: ray casts from points on the rider's bike, condensed into what the avoidance uses.</summary>
public partial class AIVehicleController
{
    /// <summary>One ray sensor: where it sits, which side of centre, and what its last cast hit.</summary>
    [Serializable]
    public sealed class Sensor
    {
        /// <summary>1 when the last cast hit something, else 0.</summary>
        public float weight;
        /// <summary>The ray starts at its position and points along its forward axis.</summary>
        public SceneObject? sensorPoint;
        /// <summary>−1, 0 or +1: left of centre, at the centre, right of centre.</summary>
        public float direction;
        public RaycastHit hit;
    }

    public void calculateSensorDirection()
    {
        SetDirections(frontSensors);
        SetDirections(sideSensors);
    }

    static void SetDirections(Sensor[] sensors)
    {
        foreach (var s in sensors)
        {
            if (s?.sensorPoint == null) continue;
            float x = s.sensorPoint.Transform.LocalPosition.X;
            s.direction = x == 0f ? 0f : x / MathF.Abs(x);
        }
    }

    /// <summary>Casts every sensor and sets obstacleInPath, obstacleDistance, isFrontSensorDetected and turnmultiplyer.</summary>
    public void SensorLogic()
    {
        ProcessSensorWeights(frontSensors);
        isFrontSensorDetected = AnyHit(frontSensors);
        ProcessSensorWeights(sideSensors);
        calculateSensorWeight();
        float v = CalculateSensorValue();
        turnmultiplyer = v == 0f && obstacleInPath ? 0f : MathX.Sign(v);
    }

    /// <summary>obstacleInPath and the nearest hit distance over both arrays.</summary>
    public void calculateSensorWeight()
    {
        obstacleInPath = IsObstacleInPath();
        float nearest = float.MaxValue;
        Nearest(frontSensors, ref nearest);
        Nearest(sideSensors, ref nearest);
        obstacleDistance = nearest;
    }

    static void Nearest(Sensor[] sensors, ref float nearest)
    {
        foreach (var s in sensors)
            if (s != null && s.weight == 1f && s.hit.Distance < nearest) nearest = s.hit.Distance;
    }

    // The sensors' rays, cast together: they start a hand's width apart and reach as far.
    [NotCopied] Vector3[] fanOrigins = [], fanDirections = [];
    [NotCopied] RaycastHit[] fanHits = [];
    [NotCopied] bool[] fanHit = [];

    public void ProcessSensorWeights(Sensor[] sensors)
    {
        float reach = sensorLength + LocalVehiclevelocity.Length();
        int n = 0;
        if (fanOrigins.Length < sensors.Length)
        {
            fanOrigins = new Vector3[sensors.Length];
            fanDirections = new Vector3[sensors.Length];
            fanHits = new RaycastHit[sensors.Length];
            fanHit = new bool[sensors.Length];
        }
        foreach (var s in sensors)
        {
            if (s?.sensorPoint == null) continue;
            var t = s.sensorPoint.Transform;
            fanOrigins[n] = t.Position;
            fanDirections[n++] = t.Forward;
        }
        if (n == 0) return;
        Physics.RaycastFan(fanOrigins.AsSpan(0, n), fanDirections.AsSpan(0, n), fanHits, fanHit, reach, ObstacleLayers);
        int k = 0;
        foreach (var s in sensors)
        {
            if (s?.sensorPoint == null) continue;
            if (fanHit[k])
            {
                s.weight = 1f;
                s.hit = fanHits[k];
            }
            else s.weight = 0f;
            k++;
        }
    }

    public bool IsObstacleInPath() => AnyHit(frontSensors) || AnyHit(sideSensors);

    static bool AnyHit(Sensor[] sensors)
    {
        foreach (var s in sensors)
            if (s != null && s.weight == 1f) return true;
        return false;
    }

    /// <summary>
    /// The front sensors' hits weighted by side; a lone centre hit decides by the side its surface faces.
    /// Positive means more hits on the right.
    /// </summary>
    public float CalculateSensorValue()
    {
        float v = 0f;
        Sensor? centre = null;
        foreach (var s in frontSensors)
        {
            if (s == null) continue;
            v += s.weight * s.direction;
            if (s.direction == 0f) centre = s;
        }
        if (v == 0f && centre != null && centre.weight == 1f)
            v = Vector3.Dot(centre.hit.Normal, Transform.Right) > 0f ? -1f : 1f;
        return v;
    }

    /// <summary>The sensor hit nearest to the progress point (path mode) or to the body; zero when nothing is hit.</summary>
    public Vector3 GetClosestSensorHitPointToCarProgress()
    {
        var reference = AiMode == Ai_Mode.PathFollow && pathProgressTracker != null
            ? pathProgressTracker.progressPoint
            : vehicleTransform?.Position ?? Transform.Position;
        var best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        Closest(frontSensors, reference, ref best, ref bestDistance);
        Closest(sideSensors, reference, ref best, ref bestDistance);
        return best;
    }

    static void Closest(Sensor[] sensors, Vector3 reference, ref Vector3 best, ref float bestDistance)
    {
        foreach (var s in sensors)
        {
            if (s == null || s.weight != 1f) continue;
            float d = Vector3.Distance(s.hit.Point, reference);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s.hit.Point;
            }
        }
    }

    /// <summary>Whether nothing on the obstacle layers stands between the body and the target.</summary>
    public void CheckTargetInVision()
    {
        if (target == null || vehicleTransform == null) return;
        var from = vehicleTransform.Position;
        var to = target.Transform.Position;
        var dir = MathX.Normalized(to - from);
        float d = Vector3.Distance(from, to);
        isTargetInVision = !Physics.Raycast(from, dir, out _, d, ObstacleLayers);
    }
}
