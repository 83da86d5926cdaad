using System.Numerics;
using Kickstand.Engine;
using static RiderBuilder;

/// <summary>
/// Where the rider meets the ride bikes, in metres in the frame the bodywork is drawn in (the rider
/// object sits at its origin): the hips on the seat, the hands on
/// the grips, the boots on the pegs, and the standing spot of the left boot at rest.
/// </summary>
public static class RiderSeat
{
    public static readonly Vector3 HipsOnSeat = new(0f, 1.38f, -0.24f);
    /// <summary>Wrist positions with the hands round the grips (right is +x).</summary>
    public static readonly Vector3 RightWrist = new(0.37f, 1.47f, 0.35f), LeftWrist = new(-0.37f, 1.47f, 0.35f);
    /// <summary>Ankles with the boots' arches on the pegs.</summary>
    public static readonly Vector3 RightAnkle = new(0.25f, 0.57f, -0.22f), LeftAnkle = new(-0.25f, 0.57f, -0.22f);
    /// <summary>The left ankle at rest, the boot down on its toe beside the bike.</summary>
    public static readonly Vector3 LeftAnkleDown = new(-0.42f, 0.14f, -0.2f);
    /// <summary>
    /// At rest the rider slides off the left of the tall seat to reach the ground with the boot:
    /// the hips' place then (the idle clip moves them there).
    /// </summary>
    public static readonly Vector3 HipsFootDown = HipsOnSeat + new Vector3(-0.24f, -0.13f, 0.04f);

    /// <summary>Knees forward and a little out; elbows out and down.</summary>
    public static Vector3 KneeHint(float side) => new(side * 0.4f, 1.1f, 0.6f);
    public static Vector3 ElbowHint(float side) => new(side * 0.7f, 1.2f, -0.1f);

    /// <summary>
    /// The world rotation of a hand gripping the bar in a bike turned by <paramref name="bike"/>:
    /// fingers forward and down round the grip, palm down.
    /// </summary>
    public static Quaternion GripRotation(Quaternion bike, float side) =>
        bike * MathX.FromEuler(-100f, side * -10f, side * -15f);

    /// <summary>Turns the limbs of a built rider so hands and boots reach the given bike-local points.</summary>
    public static void Reach(Transform bikeRoot, Transform hips, Vector3 leftWrist, Vector3 rightWrist, Vector3 leftAnkle, Vector3 rightAnkle)
    {
        Limb(bikeRoot, hips, LeftArm, LeftForeArm, LeftHand, leftWrist, ElbowHint(-1f));
        Limb(bikeRoot, hips, RightArm, RightForeArm, RightHand, rightWrist, ElbowHint(1f));
        Limb(bikeRoot, hips, LeftUpLeg, LeftLeg, LeftFoot, leftAnkle, KneeHint(-1f));
        Limb(bikeRoot, hips, RightUpLeg, RightLeg, RightFoot, rightAnkle, KneeHint(1f));
        Find(hips, LeftHand)!.Rotation = GripRotation(bikeRoot.Rotation, -1f);
        Find(hips, RightHand)!.Rotation = GripRotation(bikeRoot.Rotation, 1f);
    }

    static void Limb(Transform bikeRoot, Transform hips, string rootName, string midName, string tipName, Vector3 target, Vector3 hint)
    {
        var root = Find(hips, rootName)!;
        var mid = Find(hips, midName)!;
        var tip = Find(hips, tipName)!;
        if (!TwoBoneIK.Solve(root.Position, mid.Position, tip.Position, bikeRoot.TransformPoint(target), bikeRoot.TransformPoint(hint), out var rootTurn, out var midTurn)) return;
        mid.Rotation = midTurn * mid.Rotation;
        root.Rotation = rootTurn * root.Rotation;
    }
}
