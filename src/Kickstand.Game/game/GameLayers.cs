using Kickstand.Engine;

/// <summary>
/// The game's object layers. Bikes sit on "Ignore Raycast" so their own colliders never stop their
/// ground probes; the maps' ground and ramps sit on "Scenery", which the probes see and the AI's
/// obstacle sensors do not; props, walls and buildings stay on "Default".
/// </summary>
public static class GameLayers
{
    public const int Scenery = 8;
    public const string SceneryName = "Scenery";
    /// <summary>The thrown rider's limbs: they collide with the world but not with the bikes or each other.</summary>
    public const int Ragdoll = 9;
    public const string RagdollName = "Ragdoll";

    /// <summary>What the AI rider's sensors count as obstacles: props and walls, and bikes.</summary>
    public const int AiObstacles = (1 << Layers.Default) | (1 << Layers.IgnoreRaycast);

    public static void Install(World world)
    {
        Layers.SetName(Scenery, SceneryName);
        Layers.SetName(Ragdoll, RagdollName);
    }
}
