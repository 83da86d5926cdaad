using System.Numerics;

namespace TorqScripts;

/// <summary>One stunt pose: limb placements, each in the frame of its limb target's parent.</summary>
[Serializable]
public sealed class StuntTransforms
{
    public StuntPlacement[] stuntPos = [];
}

/// <summary>Where a limb target goes for a stunt: local position and local rotation.</summary>
public readonly record struct StuntPlacement(Vector3 localPosition, Quaternion localRotation);
