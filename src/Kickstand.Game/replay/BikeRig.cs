using Kickstand.Engine;

/// <summary>
/// The moving transforms of a ride bike that a recording carries: the bike itself, its wheels and
/// suspension parts, and the rider's bones, found by name so a live bike and a replay copy line up.
/// </summary>
public sealed class BikeRig
{
    /// <summary>The bike's moving parts, each posed relative to its parent.</summary>
    public static readonly string[] PartNames = ["fPhysicsWheel", "rPhysicsWheel", "fVisualWheel", "handles", "swingArm", "forkLegs", "shockSpring"];

    public Transform Root { get; }
    /// <summary>The rider's root object (shown while the rider sits on the bike).</summary>
    public SceneObject? Rider { get; }
    /// <summary>One a name of <see cref="PartNames"/>; null where this bike has none.</summary>
    public Transform?[] Parts { get; } = new Transform?[PartNames.Length];
    /// <summary>One a bone of <see cref="RiderBuilder.Bones"/>, in that order; null where missing.</summary>
    public Transform?[] Bones { get; } = new Transform?[RiderBuilder.Bones.Length];

    public BikeRig(Transform root)
    {
        Root = root;
        for (int i = 0; i < PartNames.Length; i++) Parts[i] = root.FindDeep(PartNames[i]);
        var rider = root.FindDeep("Rider");
        Rider = rider?.SceneObject;
        var hips = rider != null ? RiderBuilder.Find(rider, RiderBuilder.Hips) : null;
        for (int i = 0; i < Bones.Length; i++) Bones[i] = hips == null ? null : RiderBuilder.Find(hips, RiderBuilder.Bones[i].Name);
    }
}
