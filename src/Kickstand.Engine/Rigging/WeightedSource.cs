namespace Kickstand.Engine;

[Serializable]
/// <summary>A source object of a multi-source constraint and its share; the weight is held in [0, 1].</summary>
public sealed class WeightedSource
{
    float weight;

    public WeightedSource(Transform? transform, float weight = 1f)
    {
        Transform = transform;
        Weight = weight;
    }

    public Transform? Transform { get; set; }
    public float Weight { get => weight; set => weight = RigConstraint.Clamp01(value); }
}
