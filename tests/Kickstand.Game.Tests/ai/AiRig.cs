using System.Numerics;
using Kickstand.Engine;
using Kickstand.Engine.Splines;
using RoamAi;

namespace Kickstand.Game.Tests.Ai;

/// <summary>
/// A bare world with a spline path and a rider object carrying the tracker and the AI controller.
/// The controller can be switched off so a test sets the rider's velocity and place by hand.
/// </summary>
sealed class AiRig : IDisposable
{
    public GameWorld G { get; } = new(install: false);
    public SceneObject Rider { get; }
    public PathProgressTracker Tracker { get; }
    public AIVehicleController Ai { get; }
    public Rigidbody Body { get; }
    public SplineContainer? Path { get; private set; }

    public AiRig(bool controllerOn = false)
    {
        G.World.MakeCurrent();
        Rider = new SceneObject("rider");
        Rider.SetActive(false);
        Body = Rider.AddComponent<Rigidbody>();
        Body.UseGravity = false;
        Tracker = Rider.AddComponent<PathProgressTracker>();
        Ai = Rider.AddComponent<AIVehicleController>();
        Ai.vehicleTransform = Rider.Transform;
        Ai.vehicleRigidbody = Body;
        Ai.pathProgressTracker = Tracker;
        Ai.Enabled = controllerOn;
        Tracker.aiVehicleController = Ai;
    }

    /// <summary>A straight open path along +x from the origin, <paramref name="length"/> long.</summary>
    public SplineContainer Straight(float length = 100f)
    {
        var pts = Enumerable.Range(0, 11).Select(i => new Vector3(length * i / 10f, 0f, 0f));
        Tracker.loopCircuit = false;
        return UsePath(Spline.FromPoints(pts, closed: false));
    }

    /// <summary>A closed circle about the origin, about <paramref name="length"/> round, ridden counter-clockwise seen from above.</summary>
    public SplineContainer Circle(float length = 100f, int knots = 40)
    {
        float r = length / MathF.Tau;
        var pts = Enumerable.Range(0, knots).Select(i =>
        {
            float a = i * MathF.Tau / knots;
            return new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
        });
        Tracker.loopCircuit = true;
        return UsePath(Spline.FromPoints(pts, closed: true));
    }

    public SplineContainer UsePath(Spline spline)
    {
        var o = new SceneObject("path");
        Path = o.AddComponent<SplineContainer>();
        Path.Spline = spline;
        Tracker.splineContainer = Path;
        return Path;
    }

    /// <summary>The path point at distance <paramref name="d"/> along it (world).</summary>
    public Vector3 At(float d) => Path!.EvaluatePosition(d / Path.Spline!.GetLength());

    /// <summary>Puts the rider at <paramref name="position"/> and starts it (the tracker resets there).</summary>
    public void Start(Vector3 position)
    {
        Rider.Transform.Position = position;
        Rider.SetActive(true);
        Step();
    }

    public void Step(float dt = 1f / 60f) => G.Step(dt);

    public void Dispose() => G.Dispose();
}
