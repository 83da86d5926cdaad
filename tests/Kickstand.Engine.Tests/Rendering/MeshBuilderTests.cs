/*
 * Checks the geometry MeshBuilder makes: winding, normals, size, area, and what combining,
 * faceting, corner sharing and clustering keep or change. Most checks walk the index array three
 * at a time and take the cross product of two edges, whose direction gives the side a triangle
 * faces and whose length is twice its area. The front is the side that this cross product points
 * to, and it must agree with the stored normals. Shape builders feed the later steps, so a winding
 * error in a box or sphere would also show up in the tests that combine or cluster it.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The flag marks shapes whose faces all point away from the centre of their bounds. The L has
    /// inner walls that face the other way, and a flat plane holds that centre in its own surface,
    /// so neither can take that test.
    /// </summary>
    public static TheoryData<string, Mesh, bool> Shapes => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 1, 3)), true },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 12), true },
        { "cone", MeshBuilder.Cylinder(1f, 2f, 10, topRadius: 0f), true },
        { "sphere", MeshBuilder.Sphere(1.5f, 14, 9), true },
        { "capsule", MeshBuilder.Capsule(0.4f, 2f, 12, 4), true },
        { "extruded L", MeshBuilder.Extrude([new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)], 2f), false },
        { "extruded ramp, other winding", MeshBuilder.Extrude([new(0, 0), new(0, 1), new(4, 0)], 3f), true },
        { "plane", MeshBuilder.Plane(10, 6, 3), false },
        { "tube sweep", MeshBuilder.Sweep([new(0.3f, 0), new(0, 0.3f), new(-0.3f, 0), new(0, -0.3f)], [new(0, 0, 0), new(0, 0, 5), new(3, 0, 9)], closedProfile: true), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleIsWoundClockwiseAroundItsOutwardNormal(string name, Mesh mesh, bool convex)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        var center = mesh.Bounds.Center;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = mesh.Positions[idx[t]];
            var b = mesh.Positions[idx[t + 1]];
            var c = mesh.Positions[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction, and the dot products below would then say
            // nothing about its winding.
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: triangle {t / 3} has no area");
            // The sum of the three normals stands for the triangle's side, since on a smooth shape
            // no single vertex normal matches the face.
            var vertexNormal = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, vertexNormal) > 0, $"{name}: triangle {t / 3} winds against its normals");
            // Compares against the direction from the centre to the triangle's centroid, which
            // catches a shape whose winding and normals are both inverted and so still agree.
            if (convex)
                Assert.True(Vector3.Dot(face, (a + b + c) / 3 - center) > 0, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void ShapesHaveTheRequestedSize()
    {
        AssertSize(new Vector3(2, 1, 3), MeshBuilder.Box(new Vector3(2, 1, 3)).Bounds);
        // Sixteen segments divide by four, so a ring with a vertex on the x axis also has one on z
        // and reaches the full diameter on both.
        AssertSize(new Vector3(1, 2, 1), MeshBuilder.Cylinder(0.5f, 2f, 16).Bounds);
        AssertSize(new Vector3(0.8f, 2, 0.8f), MeshBuilder.Capsule(0.4f, 2f, 16).Bounds);
        AssertSize(new Vector3(3, 3, 3), MeshBuilder.Sphere(1.5f, 16, 12).Bounds);
        AssertSize(new Vector3(10, 0, 6), MeshBuilder.Plane(10, 6, 2).Bounds);

        static void AssertSize(Vector3 expected, Bounds b)
        {
            Assert.Equal(expected.X, b.Size.X, 2);
            Assert.Equal(expected.Y, b.Size.Y, 2);
            Assert.Equal(expected.Z, b.Size.Z, 2);
        }
    }

    [Fact]
    public void ExtrudedConcaveOutlineCapsCoverExactlyItsArea()
    {
        Vector2[] outline = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)];
        var mesh = MeshBuilder.Extrude(outline, 1f);
        float capArea = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The outline lies in x and y and is extruded along z, so only cap triangles have a
            // normal along z; the side walls are skipped.
            if (MathF.Abs(Vector3.Normalize(face).Z) > 0.99f) capArea += face.Length() / 2;
        }
        // The area is 3 * 1 + 1 * 2 = 5. A triangulation that filled the notch or overlapped
        // itself would come out above 10.
        Assert.Equal(2 * 5f, capArea, 3); // both caps of an L of area 5
    }

    [Fact]
    public void HeightfieldFollowsItsHeightsAndTiltsNormalsDownhill()
    {
        var h = new float[5, 3];
        for (int i = 0; i < 5; i++) for (int j = 0; j < 3; j++) h[i, j] = i * 0.5f; // rises along +x
        var mesh = MeshBuilder.Heightfield(h, 1f, 2f, new Vector3(10, 0, 20),
            color: (i, j, p, n) => i == 0 ? Color.Red : Color.White);
        Assert.Equal(15, mesh.VertexCount);
        // Five by three samples make 4 * 2 cells of two triangles.
        Assert.Equal(4 * 2 * 2, mesh.TriangleCount);
        // The last vertex has i = 4 and j = 2: x = 10 + 4 * 1, y = 4 * 0.5, z = 20 + 2 * 2.
        Assert.Equal(new Vector3(14, 2, 24), mesh.Positions[14]);
        // Vertex 7 is the middle sample (i = 2, j = 1), with neighbours on all sides, so no border
        // case affects its normal.
        var n = mesh.Normals[7];
        Assert.True(n.X < 0 && n.Y > 0, "a slope rising along +x faces back towards -x");
        Assert.Equal(Color.Red, mesh.Colors![0]);
        // The second vertex is already white, so i runs fastest in the vertex order: index = j * 5
        // + i.
        Assert.Equal(Color.White, mesh.Colors![1]);
    }

    [Fact]
    public void TheSamePartsCombinedTwiceShareOneMeshAndAnyDifferenceMakesItsOwn()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var other = MeshBuilder.Box(Vector3.One);
        var at = Matrix4x4.CreateTranslation(0, 1, 0);
        MeshPart[] parts = [new(box, at, Color.Red), new(box, Matrix4x4.Identity, Color.White)];
        var first = MeshBuilder.CombineShared(parts, "left leg");

        // A fresh array with equal parts and another name must still find the first mesh: neither
        // the array's identity nor the name belongs to the key.
        Assert.Same(first, MeshBuilder.CombineShared([new(box, at, Color.Red), new(box, Matrix4x4.Identity, Color.White)], "right leg"));
        Assert.Equal(MeshBuilder.Combine(parts).Positions, first.Positions);
        // Another mesh of the same shape, another place, another tint, fewer parts, or the part edited since: a mesh of its own.
        MeshPart[][] different =
        [
            [new(other, at, Color.Red), new(box, Matrix4x4.Identity, Color.White)],
            [new(box, Matrix4x4.CreateTranslation(0, 2, 0), Color.Red), new(box, Matrix4x4.Identity, Color.White)],
            [new(box, at, Color.Blue), new(box, Matrix4x4.Identity, Color.White)],
            [new(box, at, Color.Red)],
        ];
        foreach (var d in different) Assert.NotSame(first, MeshBuilder.CombineShared(d));
        // The parts array is untouched here. Only the box's change mark differs, which must be
        // enough to keep the earlier combined mesh from being reused.
        box.MarkChanged();
        Assert.NotSame(first, MeshBuilder.CombineShared(parts));
    }

    [Fact]
    public void CombineBakesTransformsAndTintsAndKeepsMirroredPartsFrontFacing()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var moved = Matrix4x4.CreateTranslation(10, 0, 0);
        // A negative scale on one axis turns triangles inside out, so Combine has to reverse their
        // winding as well as move them.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0);
        var merged = MeshBuilder.Combine([new MeshPart(box, moved, Color.Red), new MeshPart(box, mirrored, Color.Blue)]);

        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.Bounds.Max);
        Assert.Equal(Color.Red, merged.Colors![0]);
        // Parts are appended in order, so the second part's vertices start right after the first
        // part's.
        Assert.Equal(Color.Blue, merged.Colors![box.VertexCount]);
        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            var a = merged.Positions[merged.Indices[t]];
            var b = merged.Positions[merged.Indices[t + 1]];
            var c = merged.Positions[merged.Indices[t + 2]];
            // The boxes sit around x = 10 and x = -10 and are 1 wide, so the sign of any corner
            // tells which box a triangle belongs to.
            var centre = a.X > 0 ? new Vector3(10, 0, 0) : new Vector3(-10, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, $"triangle {t / 3} turned inside out");
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), merged.Normals[merged.Indices[t]]) > 0, $"normal of triangle {t / 3} not carried over");
        }
    }

    [Fact]
    public void FacetedShapesAreFlatAndShareCornersWhereOnlyTheirNormalsDiffered()
    {
        var sphere = MeshBuilder.Sphere(1f, 8, 6);
        Assert.False(sphere.IsFlatShaded);
        Assert.False(MeshBuilder.Heightfield(new float[,] { { 0, 1 }, { 0.5f, 2 } }, 1, 1).IsFlatShaded);
        var faceted = MeshBuilder.Faceted(sphere);
        Assert.True(faceted.IsFlatShaded);
        Assert.Equal(sphere.TriangleCount, faceted.TriangleCount);
        // Flat shading needs three vertices of its own for each triangle, since neighbours no
        // longer share a normal.
        Assert.Equal(3 * faceted.TriangleCount, faceted.VertexCount);

        var box = MeshBuilder.Box(Vector3.One);
        Assert.True(box.IsFlatShaded);
        // Rebuilt without colours, so that normals are all that separates vertices at the same
        // corner.
        var plain = new Mesh().Set(box.Positions, box.Indices, box.Normals);
        var corners = MeshBuilder.ShareCorners(plain);
        Assert.Equal(8, corners.VertexCount);
        Assert.Equal(box.TriangleCount, corners.TriangleCount);
        // Merging may renumber vertices but must keep the order of triangles and corners, so
        // position by position the index lists still match.
        for (int t = 0; t < box.Indices.Length; t++)
            Assert.Equal(box.Positions[box.Indices[t]], corners.Positions[corners.Indices[t]]);

        // Corners of different colours stay apart, so merged props keep their paint.
        var two = MeshBuilder.Combine([new MeshPart(plain, Matrix4x4.Identity, Color.Red), new MeshPart(plain, Matrix4x4.Identity, Color.Blue)]);
        // Both boxes fill the same place, so colour alone keeps their 8 corners apart: 2 * 8 = 16.
        Assert.Equal(16, MeshBuilder.ShareCorners(two).VertexCount);
    }

    [Fact]
    public void ClusteredCopyKeepsTheShapeWithinACellWithFarFewerTriangles()
    {
        const float r = 0.3f, cell = 0.04f;
        var sphere = MeshBuilder.Sphere(r, 64, 48);
        var coarse = MeshBuilder.Clustered(sphere, cell);
        // The lower limit guards against a copy that collapsed almost entirely, which would pass
        // the checks below with little left to check.
        Assert.InRange(coarse.TriangleCount, 50, sphere.TriangleCount / 2);
        // Every corner stays within a cell of the surface, and the outline keeps its size.
        float slack = cell * MathF.Sqrt(3f);
        // Looks only at vertices that a triangle uses, since the others have no effect on the
        // shape.
        var used = coarse.Indices.Distinct().Select(i => coarse.Positions[i]).ToList();
        Assert.All(used, p => Assert.InRange(p.Length(), r - slack, r + slack));
        Assert.InRange(coarse.Bounds.Extents.X, r - cell, r + 1e-4f);
        Assert.InRange(coarse.Bounds.Extents.Y, r - cell, r + 1e-4f);
        // Faces still face out (the sun-side depth of a shadow comes from them), none is flat or repeated.
        var seen = new HashSet<(int, int, int)>();
        int outward = 0;
        for (int t = 0; t < coarse.Indices.Length; t += 3)
        {
            int a = coarse.Indices[t], b = coarse.Indices[t + 1], c = coarse.Indices[t + 2];
            Assert.True(a != b && b != c && a != c);
            // Sorting makes the same three corners equal in any order: (5, 2, 9) and (9, 5, 2)
            // both become (2, 5, 9), so a repeat with opposite winding is caught too.
            var sorted = new[] { a, b, c }.Order().ToArray();
            Assert.True(seen.Add((sorted[0], sorted[1], sorted[2])));
            var pa = coarse.Positions[a];
            var n = Vector3.Cross(coarse.Positions[b] - pa, coarse.Positions[c] - pa);
            // The sphere is centred on the origin, so the sum of a triangle's corners points
            // outwards and can serve as the reference direction.
            if (Vector3.Dot(n, pa + coarse.Positions[b] + coarse.Positions[c]) > 0) outward++;
        }
        Assert.True(outward >= coarse.TriangleCount * 0.95, $"{outward} of {coarse.TriangleCount} face out");

        // A part smaller than a cell collapses to nothing rather than to a spike.
        Assert.Equal(0, MeshBuilder.Clustered(MeshBuilder.Box(new Vector3(0.01f), new Vector3(0.02f)), cell).TriangleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Clustered(sphere, 0f));
    }

    [Fact]
    public void SetRejectsInconsistentData()
    {
        var m = new Mesh();
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.Set([Vector3.Zero, Vector3.One], [0, 1]));
        // Three vertices allow indices 0 to 2, so 3 is one past the end.
        Assert.Throws<ArgumentException>(() => m.Set([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 3]));
        // The empty index list is valid here; what must be refused is a colour array whose length
        // differs from the vertex count.
        Assert.Throws<ArgumentException>(() => m.Set([Vector3.Zero], [], colors: []));
        // Three refused calls leave the version at 0, so a failed Set is not announced as a
        // change.
        Assert.Equal(0, m.Version);
    }
}
