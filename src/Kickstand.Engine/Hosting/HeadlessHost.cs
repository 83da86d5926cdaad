namespace Kickstand.Engine;

/// <summary>Runs the real frame loop with no window, on a manual clock.</summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    /// <summary>The scripted source; tests add events to it as they go.</summary>
    public ScriptedInput Script { get; }

    public HeadlessHost(WorldOptions? options = null, ScriptedInput? script = null)
    {
        World = new World((options ?? new WorldOptions()) with { Headless = true });
        Script = script ?? new ScriptedInput([]);
        World.InputSource = Script;
        World.MakeCurrent();
    }

    public void Step(float dt = 1f / 60f) => World.Step(dt);

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        var frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames && !World.QuitRequested; i++) World.Step(dt);
    }

    /// <summary>Steps until the condition holds or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            World.Step(dt);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
