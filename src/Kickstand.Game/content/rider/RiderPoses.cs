using System.Numerics;
using Kickstand.Engine;
using static RiderBuilder;

/// <summary>Body poses as bone rotations (Euler degrees in the parent's frame); limbs are left to the reach.</summary>
public static class RiderPoses
{
    static Quaternion E(float x, float y = 0f, float z = 0f) => MathX.FromEuler(x, y, z);

    /// <summary>Seated, leaning on the bars, head up to the track.</summary>
    public static readonly Dictionary<string, Quaternion> Ride = new()
    {
        [Hips] = E(12f),
        [Spine] = E(10f),
        [Spine1] = E(14f),
        [Spine2] = E(6f),
        [Neck] = E(-16f),
        [Head] = E(-20f),
        [LeftUpLeg] = E(-70f, 0f, -8f),
        [RightUpLeg] = E(-70f, 0f, 8f),
        [LeftLeg] = E(80f),
        [RightLeg] = E(80f),
        [LeftFoot] = E(-10f),
        [RightFoot] = E(-10f),
    };
}
