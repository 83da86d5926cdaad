namespace Kickstand.Engine;

/// <summary>A constraint of a <see cref="RigLayer"/> above it: moves bones towards what it asks, by its weight.</summary>
public abstract class RigConstraint : Behaviour
{
    float weight = 1f;

    /// <summary>How much of the constraint's answer replaces the animated pose; held in [0, 1].</summary>
    public float Weight { get => weight; set => weight = Clamp01(value); }

    /// <summary>Applies the constraint at <paramref name="weight"/> (its own weight times the layer's, above 0).</summary>
    public abstract void Solve(float weight);

    protected internal override void Activated() => GetComponentInParent<RigLayer>()?.MarkDirty();
    protected internal override void Deactivated() => GetComponentInParent<RigLayer>()?.MarkDirty();

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : v < 0f ? 0f : v > 1f ? 1f : v;
}
