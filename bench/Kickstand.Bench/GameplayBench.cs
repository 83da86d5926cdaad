using Kickstand.Engine;

namespace Kickstand.Bench;

/// <summary>A headless world with the gameplay scene loading, for the benchmarks that time a ride.</summary>
public static class GameplayBench
{
    /// <summary>
    /// A fresh data directory of a returning player (tutorial done, privacy answered, no rating asked for:
    /// the crash-time rating dialog would freeze the ride a benchmark is timing) and the ride loading in it.
    /// </summary>
    public static HeadlessHost OpenRide(string name, out string dataDir)
    {
        StaticState.ResetAll();
        dataDir = Path.Combine(Path.GetTempPath(), $"ks-bench-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1, \"RATE_KEY\": 0}");
        var host = new HeadlessHost(new WorldOptions { DataDir = dataDir, Seed = 3 });
        GameContent.Install(host.World);
        host.World.Scenes.LoadScene(GameContent.GameplayScene);
        return host;
    }
}
