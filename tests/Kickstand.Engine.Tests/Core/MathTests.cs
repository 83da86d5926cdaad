/*
 * Pins down the conventions of the MathX helpers and KeyframedCurve by calling them with known
 * inputs. Angles are in degrees, +Z is forward, +X right and +Y up, and a rotation applies roll,
 * then pitch, then yaw. Rotations are compared by the angle between them or by where they send an
 * axis, because different Euler triples can describe one rotation. No world is built here, since
 * these helpers work without one.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(10.7f, 10.7f)]
    [InlineData(324.1f, -35.9f)]
    [InlineData(85f, 85f)]
    [InlineData(0f, 0f)]
    [InlineData(359f, -1f)]
    public void PitchIsTheXAngleWith360SubtractedAbove180(float eulerX, float pitch)
    {
        // The input passes through a quaternion, which cannot tell 359 from -1, so the sign is
        // decided on the way back out: 324.1 is above 180 and becomes 324.1 - 360 = -35.9, while
        // 85 stays 85.
        var q = MathX.FromEuler(eulerX, 0, 0);
        Assert.Equal(pitch, MathX.Pitch(q), 2);
    }

    [Fact]
    public void PositiveRotationAboutRightPitchesTheNoseDownAndYawTurnsRight()
    {
        var down = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(90, 0, 0));
        Assert.Equal(-1f, down.Y, 4);
        var right = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(0, 90, 0));
        Assert.Equal(1f, right.X, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(45, 0, 270)]
    [InlineData(0, 359.5f, 0)]
    public void EulerRoundTripsInZeroTo360(float x, float y, float z)
    {
        var q = MathX.FromEuler(x, y, z);
        var e = MathX.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        Assert.True(MathX.Angle(q, MathX.FromEuler(e)) < 0.05f, $"got {e}");
        // Roll is applied first: roll 90 then yaw 90 leaves the right axis pointing down-back... check order directly.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad);
        // In a System.Numerics quaternion product the right-hand factor acts first, so Y * X * Z
        // means roll, then pitch, then yaw. Reordering the factors gives a different rotation as
        // soon as two angles are non-zero.
        Assert.True(MathX.Angle(q, manual) < 0.01f);
    }

    [Fact]
    public void SmoothDampApproachesWithoutOvershoot()
    {
        float v = 0, x = 0;
        float max = 0;
        // The velocity in v must survive from one call to the next, as the damping continues from
        // it. 300 steps of 1/60 s are 5 s, over sixteen smooth times of 0.3 s, so x has settled.
        for (int i = 0; i < 300; i++) { x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f); max = MathF.Max(max, x); }
        Assert.Equal(10f, x, 2);
        Assert.True(max <= 10f + 1e-4f);
        // After one smooth time it has covered most of the way but not all.
        float v2 = 0, y = 0;
        // 18 steps of 1/60 s add up to the 0.3 s smooth time. A fresh velocity variable makes this
        // run start from rest.
        for (int i = 0; i < 18; i++) y = MathX.SmoothDamp(y, 10f, ref v2, 0.3f, 1f / 60f);
        Assert.InRange(y, 5f, 9.5f);
    }

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 450f, 0f)]
    public void DeltaAngleTakesTheShortWay(float a, float b, float expected) => Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void SmoothDampAngleCrosses360TheShortWay()
    {
        float v = 0, a = 350f;
        for (int i = 0; i < 10; i++) a = MathX.SmoothDampAngle(a, 10f, ref v, 0.2f, 1f / 60f);
        Assert.True(a > 350f, $"went the long way: {a}"); // still increasing past 350 towards 370
    }

    [Fact]
    public void LookRotationPointsForwardWithUpKept()
    {
        // The direction has length √2, yet the rotated forward axis still has X = 1/√2, a yaw of
        // 45 degrees.
        var q = MathX.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(1f / MathF.Sqrt(2), f.X, 4);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, q).Y, 4);
        Assert.Equal(45f, MathX.ToEuler(q).Y, 2);
    }

    [Fact]
    public void CurveHitsKeysAndHoldsEnds()
    {
        var c = KeyframedCurve.Smooth((0, 0), (1, 10), (2, 0));
        Assert.Equal(0f, c.Evaluate(-5));
        Assert.Equal(10f, c.Evaluate(1), 4);
        Assert.Equal(0f, c.Evaluate(7));
        // Halfway between the keys 0 and 10 the smooth curve need not give 5, so just a value
        // strictly between them is required.
        Assert.InRange(c.Evaluate(0.5f), 0.1f, 9.9f);
        Assert.Equal(0.5f, KeyframedCurve.Linear(0, 0, 1, 1).Evaluate(0.5f), 4);
    }

    [Fact]
    public void TinyVectorsNormaliseToZero()
    {
        // A length of 0.000005 counts as no direction and gives exactly zero, instead of being
        // scaled up to a unit vector.
        Assert.Equal(Vector3.Zero, MathX.Normalized(new Vector3(0.000005f, 0, 0)));
        Assert.Equal(Vector3.UnitX, MathX.Normalized(new Vector3(3, 0, 0)));
    }
}
