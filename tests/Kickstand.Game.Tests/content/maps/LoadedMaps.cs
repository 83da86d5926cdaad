/*
 * Loads each map the first time a test asks for it and hands the same world out again afterwards,
 * until Dispose closes them all.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Content.Maps;

/// <summary>One headless world per map with only that map loaded (the two maps share coordinates).</summary>
public sealed class LoadedMaps : IDisposable
{
    readonly Dictionary<Scenes, (GameWorld World, Scene Scene)> maps = new();

    public (GameWorld World, Scene Scene) Get(Scenes map)
    {
        if (!maps.TryGetValue(map, out var entry))
        {
            var g = new GameWorld();
            var op = g.World.Scenes.LoadSceneAdditiveAsync((int)map + GameContent.ParkScene);
            g.Step();
            Assert.True(op.IsDone);
            entry = (g, op.Scene!);
            maps[map] = entry;
        }
        // Runs for a stored map too: static state and the current world are shared, so another
        // map's world may have been current since.
        StaticState.ResetAll();
        entry.World.World.MakeCurrent();
        return entry;
    }

    public void Dispose()
    {
        foreach (var (g, _) in maps.Values) g.Dispose();
    }
}
