using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;
using Kickstand.Engine.Splines;

namespace RoamAi;

/// <summary>
/// Measures how far the AI rider has come along its spline path and publishes the points its
/// controller steers by: the progress point with its tangent and side vector, and the look-ahead
/// points A, B, C and D. Counts laps of a circuit. Sits on the AI bike's root, so the object it
/// measures from is the rider itself.
/// </summary>
public class PathProgressTracker : Behaviour
{
    public AIVehicleController? aiVehicleController;
    public SplineContainer? splineContainer;
    public float offset_A = 15f;
    public float offset_AB = 10f;
    public float offset_BC = 10f;

    public Vector3 progressPoint { get; private set; }
    public Vector3 progressTangent { get; private set; }
    public Vector3 progressRight { get; private set; }
    public float progressDistance { get; private set; }
    public Vector3 A { get; private set; }
    public Vector3 B { get; private set; }
    public Vector3 C { get; private set; }
    public Vector3 D { get; private set; }

    public float speed;
    public int totalLaps = 3;
    public int currentLap = 1;
    public bool loopCircuit = true;
    public Spline? spline;
    public float splineLength;
    public UiEvent OnLapCompleted = new();
    public UiEvent OnAllLapsCompleted = new();

    /// <summary>Laps counted since the last reset (unlike <see cref="currentLap"/>, never wraps).</summary>
    public int completedLaps { get; private set; }
    /// <summary>Game time the last lap took, from the reset or the lap before.</summary>
    public float lastLapSeconds { get; private set; }

    /// <summary>On an open path: the rider's progress has reached its end (a one-knot route is all end).</summary>
    public bool reachedEnd
    {
        get
        {
            if (loopCircuit || spline == null) return false;
            if (splineLength <= 0f) return true;
            if (progressDistance < splineLength) return false;
            // A route shorter than the reset's lead puts the progress at its end at once: the rider
            // arrives only once it is at the end or past it.
            var end = GetSplinePoint(splineLength);
            var rider = aiVehicleController?.vehicleTransform?.Position ?? Transform.Position;
            return Vector3.Distance(rider, end) < ArrivalRadius || Vector3.Dot(rider - end, GetSplineTangent(splineLength)) >= 0f;
        }
    }

    /// <summary>How near the end of an open path counts as there.</summary>
    public const float ArrivalRadius = 3f;

    public const string NotInitialized = "Spline is not initialized.";

    [NotCopied] float lapStartedAt;
    [NotCopied] Action<Utf8JsonWriter>? writeLap;

    protected override void Started()
    {
        if (aiVehicleController == null)
            Log.Error($"PathProgressTracker on '{Name}': the AIVehicleController component is missing on this object");
        if (splineContainer == null)
        {
            Log.Error($"PathProgressTracker on '{Name}': no spline path assigned or found in the scene");
            Enabled = false;
            return;
        }
        spline = splineContainer.Spline;
        if (spline == null)
        {
            Log.Error($"PathProgressTracker on '{Name}': the spline path '{splineContainer.Name}' holds no splines");
            Enabled = false;
            return;
        }
        if (aiVehicleController != null) ResetProgress();
    }

    /// <summary>Re-measures the path and puts the progress point offset_A ahead of the rider's nearest path point.</summary>
    public void ResetProgress()
    {
        if (spline == null) spline = splineContainer?.Spline;
        if (spline == null)
        {
            Log.Error(NotInitialized);
            return;
        }
        splineLength = spline.GetLength();
        var rider = aiVehicleController?.vehicleTransform?.Position ?? Transform.Position;
        var p = GetClosestPointOnCircuit(rider);
        float d = GetSplineDistanceToPoint(p);
        currentLap = 1;
        completedLaps = 0;
        lapStartedAt = Time.Now;
        float start = d + offset_A;
        // A rider who starts just short of a circuit's seam has not ridden a lap: wrap without counting one.
        if (loopCircuit && splineLength > 0f && start >= splineLength) start %= splineLength;
        progressDistance = start;
    }

    protected override void FrameTick()
    {
        if (aiVehicleController == null || spline == null || splineLength <= 0f) return;
        speed = aiVehicleController.LocalVehiclevelocity.Length();

        float p = progressDistance, l = splineLength;
        float dA = p + offset_A;
        float dB = dA + offset_AB;
        float dC = dB + offset_BC;
        float dD = dC + speed;
        A = GetSplinePoint(WrapDistance(dA));
        B = GetSplinePoint(WrapDistance(dB));
        C = GetSplinePoint(WrapDistance(dC));
        D = GetSplinePoint(WrapDistance(dD));

        float here = p % l;
        progressPoint = GetSplinePoint(here);
        progressTangent = GetSplineTangent(here);
        progressRight = MathX.Normalized(Vector3.Cross(progressTangent, Vector3.UnitY));

        // The progress point only ever moves forward: by half its gap while the rider is ahead of it.
        var v = progressPoint - Transform.Position;
        if (Vector3.Dot(v, progressTangent) < 0f) progressDistance += v.Length() * 0.5f;
        if (progressDistance >= l) CompleteLap();
    }

    /// <summary>A distance along the path brought onto it: wrapped on a circuit, capped at the end of an open path.</summary>
    public float WrapDistance(float distance)
    {
        if (splineLength <= 0f) return 0f;
        return loopCircuit ? distance % splineLength : MathF.Min(distance, splineLength);
    }

    public void CompleteLap()
    {
        if (loopCircuit) progressDistance -= splineLength;
        if (totalLaps >= currentLap) currentLap++;
        completedLaps++;
        float now = Time.Now;
        lastLapSeconds = now - lapStartedAt;
        lapStartedAt = now;
        if (Trace.Enabled) Trace.Write("lap", writeLap ??= WriteLap);
        OnLapCompleted.Invoke();
        if (currentLap > totalLaps) OnAllLapsCompleted.Invoke();
        if (loopCircuit && currentLap > totalLaps) currentLap = 1;
    }

    void WriteLap(Utf8JsonWriter w)
    {
        w.WriteString("object", "ai");
        w.WriteNumber("lap", completedLaps);
        w.WriteNumber("seconds", MathF.Round(lastLapSeconds, 2));
    }

    /// <summary>The path point at a distance along it, in world coordinates.</summary>
    public Vector3 GetSplinePoint(float distance)
    {
        if (splineContainer == null)
        {
            Log.Error($"PathProgressTracker on '{Name}': the spline path is not assigned");
            return Vector3.Zero;
        }
        return splineContainer.EvaluatePosition(distance / splineLength);
    }

    /// <summary>The unit world tangent at a distance along the path.</summary>
    public Vector3 GetSplineTangent(float distance)
    {
        if (splineContainer == null)
        {
            Log.Error($"PathProgressTracker on '{Name}': the spline path is not assigned");
            return Vector3.UnitZ;
        }
        return MathX.Normalized(splineContainer.EvaluateTangent(distance / splineLength));
    }

    /// <summary>The nearest of 11 samples per knot span to <paramref name="point"/>, in the spline's own coordinates.</summary>
    public Vector3 GetClosestPointOnCircuit(Vector3 point)
    {
        if (spline == null)
        {
            Log.Error(NotInitialized);
            return Vector3.Zero;
        }
        return ClosestSample(point, out _, out var position) ? position : Vector3.Zero;
    }

    /// <summary>The arc length (100 chords) from the start to the sample nearest to <paramref name="point"/>.</summary>
    public float GetSplineDistanceToPoint(Vector3 point)
    {
        if (spline == null)
        {
            Log.Error(NotInitialized);
            return 0f;
        }
        if (!ClosestSample(point, out float best, out _)) best = 0f;
        float length = 0f;
        var previous = spline.EvaluatePosition(0f);
        for (int k = 1; k <= 100; k++)
        {
            var next = spline.EvaluatePosition(best * k / 100f);
            length += Vector3.Distance(previous, next);
            previous = next;
        }
        return length;
    }

    bool ClosestSample(Vector3 point, out float bestT, out Vector3 bestPosition)
    {
        bestT = 0f;
        bestPosition = Vector3.Zero;
        int n = spline!.Count;
        if (n < 2) return false;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i <= n - 2; i++)
        {
            float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
            for (int j = 0; j <= 10; j++)
            {
                float t = t0 + (t1 - t0) * (j / 10f);
                var p = spline.EvaluatePosition(t);
                float d = Vector3.Distance(p, point);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    bestT = t;
                    bestPosition = p;
                }
            }
        }
        return true;
    }
}
