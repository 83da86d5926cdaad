/*
 * Builds a throwaway world for a test: the statics are reset, a uniquely named temp directory is
 * made, and the caller may fill it before a host with seed 7 starts on it. Dispose takes the host
 * down before it resets the statics and deletes the directory.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>A headless world with the game installed, static state reset, and its own data directory.</summary>
public sealed class GameWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    public List<(LogLevel level, string text)> LogLines { get; } = new();

    public GameWorld(Action<string>? prepareDataDir = null, bool install = true, string? tracePath = null)
    {
        StaticState.ResetAll();
        DataDir = Path.Combine(Path.GetTempPath(), "ks-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        prepareDataDir?.Invoke(DataDir);
        Host = new HeadlessHost(new WorldOptions { DataDir = DataDir, Seed = 7, TracePath = tracePath });
        // Attached before the install so that lines GameContent.Install logs are collected too.
        World.Log.Line += (l, t, _) => LogLines.Add((l, t));
        if (install) GameContent.Install(World);
    }

    public void Step(float dt = 1f / 60f) => Host.Step(dt);
    public void Run(float seconds) => Host.Run(seconds);

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
