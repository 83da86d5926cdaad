namespace Kickstand.Engine;

/// <summary>Solves every active rig layer once a frame, after the animators have posed the bones and before late ticks.</summary>
public sealed class RigSystem : EngineSystem
{
    readonly List<RigLayer> layers = new();

    public override int Order => 20;
    public IReadOnlyList<RigLayer> Layers => layers;

    internal void Add(RigLayer l) { if (!layers.Contains(l)) layers.Add(l); }
    internal void Remove(RigLayer l) => layers.Remove(l);

    public override void PoseFrame()
    {
        for (int i = 0; i < layers.Count; i++)
        {
            try { layers[i].Solve(); }
            catch (Exception e) { World.Log.Write(LogLevel.Error, $"Rig on '{layers[i].Name}' failed: {e.Message}"); }
        }
    }
}
