namespace Kickstand.Engine;

/// <summary>Friction of a collider's surface. Both values may be changed at any tick.</summary>
public sealed class PhysicsMaterial
{
    public const float DefaultFriction = 0.6f;

    public string Name { get; set; }
    /// <summary>Friction while the surfaces do not slide against each other.</summary>
    public float StaticFriction { get; set; } = DefaultFriction;
    /// <summary>Friction while they slide.</summary>
    public float DynamicFriction { get; set; } = DefaultFriction;

    public PhysicsMaterial(string name = "material") => Name = name;

    public PhysicsMaterial(string name, float staticFriction, float dynamicFriction)
    {
        Name = name;
        StaticFriction = staticFriction;
        DynamicFriction = dynamicFriction;
    }

    public override string ToString() => $"{Name} (static {StaticFriction}, dynamic {DynamicFriction})";
}
