namespace Kickstand.Engine;

/// <summary>
/// A layer of rig constraints: every constraint on this object and below, solved in hierarchy order
/// once a frame after animation and before late ticks, each scaled by the layer's weight.
/// </summary>
public sealed class RigLayer : Behaviour
{
    float weight = 1f;
    [NotCopied] RigConstraint[] constraints = [];
    [NotCopied] bool dirty = true;
    [NotCopied] RigSystem? system;

    /// <summary>Scales every constraint of the layer; held in [0, 1].</summary>
    public float Weight { get => weight; set => weight = RigConstraint.Clamp01(value); }

    public IReadOnlyList<RigConstraint> Constraints { get { Collect(); return constraints; } }

    internal void MarkDirty() => dirty = true;

    protected internal override void Activated()
    {
        dirty = true;
        system = SceneObject.World?.GetSystem<RigSystem>();
        system?.Add(this);
    }

    protected internal override void Deactivated()
    {
        system?.Remove(this);
        system = null;
    }

    void Collect()
    {
        if (!dirty) return;
        dirty = false;
        constraints = GetComponentsInChildren<RigConstraint>();
    }

    /// <summary>Solves every active constraint of the layer.</summary>
    public void Solve()
    {
        Collect();
        if (weight <= 0f) return;
        for (int i = 0; i < constraints.Length; i++)
        {
            var c = constraints[i];
            if (!c.IsActiveAndEnabled) continue;
            float w = c.Weight * weight;
            if (w > 0f) c.Solve(w);
        }
    }
}
