/*
 * Checks the path from left-handed world space to OpenGL clip space, along with the winding,
 * bounds and culling that depend on it. ViewProjection joins the mirrored view with the
 * projection, Ndc carries a point through it and divides by w, and NdcArea uses Ndc to tell which
 * way a triangle winds on screen. The mirror on z reverses winding, so triangles meant for drawing
 * must pass through FlipWinding to stay front-facing. The last two tests cover transformed bounds
 * and the frustum taken from the same matrices.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.Rendering;

public class ClipSpaceTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view comes first and the
    /// projection second.
    /// </summary>
    static Matrix4x4 ViewProjection(Vector3 camPos, Quaternion camRot) =>
        RenderMath.GlViewMatrix(camPos, camRot) * RenderMath.Perspective(60f, 16f / 9f, 0.3f, 1000f);

    static Vector3 Ndc(Vector3 world, in Matrix4x4 vp)
    {
        var c = RenderMath.ToClip(world, vp);
        // Dividing by a negative w would mirror a point behind the camera back into view, so such
        // a point fails here instead of giving a plausible position.
        Assert.True(c.W > 0, $"{world} should be in front of the camera (w = {c.W})");
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    // A camera at the origin looking down +z: right stays right, up stays up, in front is visible.
    [InlineData(2f, 0f, 10f, 1, 0)]
    [InlineData(-2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]
    [InlineData(0f, -2f, 10f, 0, -1)]
    public void LeftHandedPointLandsOnTheExpectedSideOfTheScreen(float x, float y, float z, int signX, int signY)
    {
        var ndc = Ndc(new Vector3(x, y, z), ViewProjection(Vector3.Zero, Quaternion.Identity));
        // Rounding to five places first turns float noise around the centre line into a true zero,
        // whose sign is 0.
        Assert.Equal(signX, Math.Sign(MathF.Round(ndc.X, 5)));
        Assert.Equal(signY, Math.Sign(MathF.Round(ndc.Y, 5)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void PointBehindTheCameraIsClippedAway()
    {
        // Uses ToClip directly because Ndc insists on a positive w, and here the negative w is the
        // result being tested.
        var c = RenderMath.ToClip(new Vector3(0, 0, -10), ViewProjection(Vector3.Zero, Quaternion.Identity));
        Assert.True(c.W < 0);
    }

    [Fact]
    public void NearAndFarPlanesMapToTheEndsOfTheDepthRange()
    {
        var p = RenderMath.Perspective(60f, 1f, 0.5f, 200f);
        // For an unturned camera at the origin the z mirror does the work of the view, so
        // distances 0.5 and 200 land right on the two planes.
        var vp = RenderMath.MirrorZ * p;
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.5f), vp).Z, 4);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 200f), vp).Z, 4);
    }

    [Fact]
    public void TurnedCameraSeesWhatIsAlongItsForward()
    {
        // Yaw 90 degrees: forward is +x in the left-handed frame; +z is then on the camera's left.
        var rot = MathX.FromEuler(new Vector3(0, 90, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.Equal(1f, forward.X, 4);
        var vp = ViewProjection(new Vector3(5, 1, 5), rot);
        // Camera and point differ only by 15 along +x, which is the forward direction, so the
        // point must fall on the screen's centre line.
        var ahead = Ndc(new Vector3(20, 1, 5), vp);
        Assert.Equal(0f, ahead.X, 4);
        Assert.True(Ndc(new Vector3(20, 1, 2), vp).X > 0, "-z is to the right when facing +x");
    }

    /// <summary>Signed area in normalised device coordinates: positive is counter-clockwise, OpenGL's front.</summary>
    static float NdcArea(Vector3 a, Vector3 b, Vector3 c, in Matrix4x4 vp)
    {
        var pa = Ndc(a, vp);
        var pb = Ndc(b, vp);
        var pc = Ndc(c, vp);
        // Cross product of two edges, which is twice the area; callers use only the sign. Corners
        // (0,0), (1,0), (0,1) give 1 * 1 - 0 * 0 = 1, counter-clockwise.
        return (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void FrontFaceStaysFrontFacingAfterTheMirrorAndTheWindingFlip(float yaw)
    {
        // A quad of the generated box, seen from outside by a camera placed along its normal.
        var box = MeshBuilder.Box(Vector3.One);
        var rot = MathX.FromEuler(new Vector3(0, yaw, 0));
        var look = Vector3.Transform(Vector3.UnitZ, rot);
        // Stepping back 5 along the view direction keeps the box at the origin in the middle of
        // the view at any yaw.
        var vp = ViewProjection(-look * 5f, rot);
        var flipped = RenderMath.FlipWinding(box.Indices);
        int front = 0, back = 0;
        for (int t = 0; t < flipped.Length; t += 3)
        {
            var a = box.Positions[flipped[t]];
            var b = box.Positions[flipped[t + 1]];
            var c = box.Positions[flipped[t + 2]];
            var n = box.Normals[flipped[t]];
            float area = NdcArea(a, b, c, vp);
            // Faces seen edge-on or at a slant are left out by the 0.5 limits. At yaw 200 the z
            // faces give about ±0.94 and the x faces only ±0.34, so one face counts on either
            // side.
            float facing = Vector3.Dot(n, -look);
            if (facing > 0.5f) { Assert.True(area > 0, "a face toward the camera must be counter-clockwise for OpenGL"); front++; }
            else if (facing < -0.5f) { Assert.True(area < 0, "a face away from the camera must be culled"); back++; }
        }
        // Two triangles make up the one face toward the camera, and two the one away from it. The
        // counts also prove that the asserts in the loop ran.
        Assert.Equal(2, front);
        Assert.Equal(2, back);
    }

    [Fact]
    public void TransformedBoundsHoldTheTurnedScaledAndMovedBox()
    {
        var box = MeshBuilder.Box(new Vector3(2, 1, 1));
        var m = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, -5);
        var b = box.Bounds.Transformed(m);
        foreach (var p in box.Positions)
        {
            var q = Vector3.Transform(p, m);
            // The margin of 1e-4 absorbs rounding, as corners of the box lie exactly on the
            // bounds.
            Assert.True(q.X >= b.Min.X - 1e-4f && q.Y >= b.Min.Y - 1e-4f && q.Z >= b.Min.Z - 1e-4f &&
                        q.X <= b.Max.X + 1e-4f && q.Y <= b.Max.Y + 1e-4f && q.Z <= b.Max.Z + 1e-4f, $"{q} outside {b}");
        }
        // Tight: a box turned 45 degrees spans (2 + 1) / sqrt 2 on x and z, and 3 on y.
        Assert.Equal(3f / MathF.Sqrt(2), b.Size.X, 3);
        Assert.Equal(3f, b.Size.Y, 3);
        Assert.Equal(new Vector3(10, 0, -5), b.Center);
    }

    [Fact]
    public void FrustumKeepsBoxesInViewAndDropsThoseBehindOrBeyondFar()
    {
        var vp = RenderMath.GlViewMatrix(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(60f, 16f / 9f, 0.3f, 100f);
        var f = Frustum.FromViewProjection(vp);
        Assert.True(f.Intersects(Bounds.FromCenterSize(new Vector3(0, 0, 10), Vector3.One)));
        // The box spans 98 to 102 on z with the far plane at 100: partly inside has to count as
        // visible.
        Assert.True(f.Intersects(Bounds.FromCenterSize(new Vector3(0, 0, 100), new Vector3(4))), "straddling the far plane");
        Assert.False(f.Intersects(Bounds.FromCenterSize(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(f.Intersects(Bounds.FromCenterSize(new Vector3(0, 0, 150), Vector3.One)));
        // Its depth of 10 is well within range, so only a side plane can reject this box.
        Assert.False(f.Intersects(Bounds.FromCenterSize(new Vector3(80, 0, 10), Vector3.One)));
    }
}
