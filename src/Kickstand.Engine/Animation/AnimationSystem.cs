namespace Kickstand.Engine;

/// <summary>Plays every active animator once a frame on scaled time, after routines and before the rig solves and late ticks.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator> animators = new();

    public override int Order => 10;
    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    public override void PoseFrame()
    {
        float dt = World.Time.FrameDelta;
        for (int i = 0; i < animators.Count; i++)
        {
            try { animators[i].Evaluate(dt); }
            catch (Exception e) { World.Log.Write(LogLevel.Error, $"Animator on '{animators[i].Name}' failed: {e.Message}"); }
        }
    }
}
