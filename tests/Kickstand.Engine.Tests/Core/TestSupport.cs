/*
 * Provides the helpers for tests that need a running engine. TestWorld wraps a HeadlessHost and
 * advances it by explicit time steps, so a test decides exactly when frames happen, and it must be
 * disposed to release the host. Recorder writes down its lifecycle callbacks for tests about their
 * order.
 */
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

/// <summary>A headless world with in-memory preferences, made current for the test.</summary>
public sealed class TestWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;

    public TestWorld(string? dataDir = null, bool persist = false)
    {
        // The fixed seed keeps random choices the same from run to run.
        Host = new HeadlessHost(new WorldOptions { DataDir = dataDir, PersistPreferences = persist, Seed = 1 });
    }

    public void Step(float dt = 1f / 60f) => Host.Step(dt);
    public void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Host.Step(dt); }
    public void Dispose() => Host.Dispose();
}

/// <summary>Records its lifecycle calls into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Assign the same list to several recorders to see their calls interleaved in order; Label
    /// then tells them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    void Add(string what) => Journal.Add($"{Label}:{what}");
    protected internal override void Created() => Add("created");
    protected internal override void Activated() => Add("activated");
    protected internal override void Started() => Add("started");
    protected internal override void FrameTick() => Add("frame");
    protected internal override void PhysicsTick() => Add("physics");
    protected internal override void LateTick() => Add("late");
    protected internal override void Deactivated() => Add("deactivated");
    protected internal override void Destroyed() => Add("destroyed");
}
