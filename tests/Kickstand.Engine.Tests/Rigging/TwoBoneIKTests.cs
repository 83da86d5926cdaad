/*
 * Tests the two-bone solver as plain geometry, with no scene objects. Solve returns a success flag
 * and two rotations, one for the root joint and one for the mid joint; Apply turns these back into
 * joint positions, which the tests compare with the target, the bone lengths and the hinted side.
 * The shared rest chain is straight, with two bones of 0.5, so its reach is 1.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

public class TwoBoneIKTests
{
    static readonly Vector3 Root = new(0f, 1f, 0f), Mid = new(0f, 0.5f, 0f), Tip = Vector3.Zero;

    /// <summary>
    /// The mid turn swings the tip about the old mid position first, then the root turn carries
    /// both joints about the root. The order matters: the mid turn is relative to the unrotated
    /// chain, so applying the root turn first would need a different pivot.
    /// </summary>
    static (Vector3 mid, Vector3 tip) Apply(Vector3 root, Vector3 mid, Vector3 tip, Quaternion rootTurn, Quaternion midTurn)
    {
        var newTip = mid + Vector3.Transform(tip - mid, midTurn);
        return (root + Vector3.Transform(mid - root, rootTurn), root + Vector3.Transform(newTip - root, rootTurn));
    }

    [Theory]
    [InlineData(0.3f, 0.2f, 0.4f)]   // in front and below: a bent knee
    [InlineData(0.0f, 0.5f, 0.6f)]
    [InlineData(-0.5f, 0.8f, 0.1f)]
    public void ATargetInReachIsReachedAndTheBonesKeepTheirLengths(float x, float y, float z)
    {
        // The three targets lie 0.94, 0.78 and 0.55 from the root, all within the reach of 1.
        var target = new Vector3(x, y, z);
        Assert.True(TwoBoneIK.Solve(Root, Mid, Tip, target, new Vector3(0f, 0.5f, 1f), out var rt, out var mt));
        var (mid, tip) = Apply(Root, Mid, Tip, rt, mt);
        Assert.True(Vector3.Distance(tip, target) < 1e-3f, $"tip {tip} target {target}");
        Assert.Equal(0.5f, Vector3.Distance(Root, mid), 3);
        Assert.Equal(0.5f, Vector3.Distance(mid, tip), 3);
    }

    [Fact]
    public void AnOutOfReachTargetStraightensTheChainTowardsIt()
    {
        var target = new Vector3(3f, 1f, 0f);
        // The tip is set slightly off the line, so the chain has a bend of its own to work from
        // when no hint is given. Its lower bone is 0.490 long, which makes the straightened length
        // 0.990, just above the lower bound below.
        Assert.True(TwoBoneIK.Solve(Root, Mid, new Vector3(0.1f, 0.02f, 0f), target, null, out var rt, out var mt));
        var (mid, tip) = Apply(Root, Mid, new Vector3(0.1f, 0.02f, 0f), rt, mt);
        var toward = Vector3.Normalize(target - Root);
        Assert.True(Vector3.Dot(Vector3.Normalize(tip - Root), toward) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(mid - Root), toward) > 0.999f);
        Assert.InRange(Vector3.Distance(Root, tip), 0.99f, 1.02f);
    }

    [Fact]
    public void TheHintPicksTheSideTheMidJointBendsTo()
    {
        // A straight leg and a target 0.6 m below the hip: the knee bends forward or back, as hinted.
        var target = new Vector3(0f, 0.4f, 0f);
        foreach (float side in new[] { 1f, -1f })
        {
            var hint = new Vector3(0f, 0.5f, side);
            Assert.True(TwoBoneIK.Solve(Root, Mid, Tip, target, hint, out var rt, out var mt));
            var (mid, tip) = Apply(Root, Mid, Tip, rt, mt);
            Assert.True(Vector3.Distance(tip, target) < 1e-3f);
            // Two bones of 0.5 spanning 0.6 push the knee out by sqrt(0.25 - 0.09) = 0.4, so 0.3
            // leaves some margin.
            Assert.True(mid.Z * side > 0.3f, $"knee {mid} for hint side {side}");
        }
        // A bent chain is turned round the root-target line onto the hint's side.
        var bentMid = new Vector3(0.2f, 0.55f, 0f);
        Assert.True(TwoBoneIK.Solve(Root, bentMid, Tip, target, new Vector3(-1f, 0.5f, 0f), out var rt2, out var mt2));
        Assert.True(Apply(Root, bentMid, Tip, rt2, mt2).mid.X < 0f);
    }

    [Fact]
    public void ZeroLengthBonesOrATargetOnTheRootChangeNothing()
    {
        // The rows are a zero upper bone, a zero lower bone and a target on the root. Each lacks a
        // direction to solve with, so Solve returns false and the identity turns leave a caller's
        // pose alone.
        foreach (var (root, mid, tip, target) in new[]
        {
            (Root, Root, Tip, new Vector3(0.2f, 0.3f, 0f)),
            (Root, Mid, Mid, new Vector3(0.2f, 0.3f, 0f)),
            (Root, Mid, Tip, Root),
        })
        {
            Assert.False(TwoBoneIK.Solve(root, mid, tip, target, null, out var rt, out var mt));
            Assert.Equal(Quaternion.Identity, rt);
            Assert.Equal(Quaternion.Identity, mt);
        }
        // A target exactly on the straight chain's line, no hint: still a finite answer.
        Assert.True(TwoBoneIK.Solve(Root, Mid, Tip, new Vector3(0f, 0.3f, 0f), null, out var r3, out var m3));
        // Root, mid, tip and target share one line here, so no bend plane can be derived from
        // them; a normalised zero vector would show up as NaN.
        Assert.False(float.IsNaN(r3.W) || float.IsNaN(m3.W));
        Assert.True(Vector3.Distance(Apply(Root, Mid, Tip, r3, m3).tip, new Vector3(0f, 0.3f, 0f)) < 1e-3f);
    }
}
