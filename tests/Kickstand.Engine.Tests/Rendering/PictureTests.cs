/*
 * Checks that a PictureShot turns into RGBA bytes, four to a pixel and row by row, first through
 * the software renderer alone and then through the PictureStudio system with test backends. Both
 * tests draw the scene that Shot builds and read single pixels of the result, so its size, colours
 * and camera are shared assumptions: pixel (32, 24) must land on the red cube. The studio test
 * swaps the Backend three times, for one that answers, one that throws and one that returns null,
 * and expects a picture each time.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.Rendering;

public class PictureTests
{
    // A red cube in front of a camera looking along +z, with a hidden (switched-off) blue one beside it.
    static PictureShot Shot()
    {
        var subject = SceneObject.CreateTemplate("subject");
        var cube = subject.AddChild("cube");
        MeshRenderer.Add(cube, MeshBuilder.Box(Vector3.One), new Material(new Color(0.9f, 0.1f, 0.1f)));
        var hidden = subject.AddChild("hidden");
        // The boxes are one unit wide, so this one spans x 1 to 2 and the red one -0.5 to 0.5:
        // neither sits inside the other.
        hidden.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        MeshRenderer.Add(hidden, MeshBuilder.Box(Vector3.One), new Material(Color.Blue));
        hidden.SetActive(false);
        return new PictureShot
        {
            Subject = subject,
            CameraPosition = new Vector3(0.6f, 0.8f, -4f),
            CameraRotation = MathX.LookRotation(-new Vector3(0.6f, 0.8f, -4f)),
            FieldOfView = 30f,
            Width = 64,
            Height = 48,
        };
    }

    static (byte R, byte G, byte B, byte A) At(byte[] px, int w, int x, int y) { int i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }

    [Fact]
    public void SoftwarePicturesShowTheSubjectLitOnAClearBackground()
    {
        var shot = Shot();
        var px = SoftwarePictureRenderer.Instance.Render(shot);
        Assert.Equal(64 * 48 * 4, px.Length);
        var centre = At(px, 64, 32, 24);
        Assert.Equal(255, centre.A);
        Assert.True(centre.R > 120 && centre.G < 60 && centre.B < 60, $"centre {centre}");
        Assert.Equal(0, At(px, 64, 1, 1).A);
        // Nothing of the switched-off cube, and the faces facing up and sideways are lit differently.
        int blue = 0;
        var shades = new HashSet<byte>();
        for (int i = 0; i < px.Length; i += 4)
        {
            // Only opaque pixels count, so a partly covered edge could not pass for a second
            // shade.
            if (px[i + 3] == 255) shades.Add(px[i]);
            if (px[i + 2] > px[i] && px[i + 3] > 0) blue++;
        }
        Assert.Equal(0, blue);
        Assert.True(shades.Count >= 2, "every face came out the same shade");
    }

    sealed class Backend(Func<PictureShot, byte[]?> render) : IPictureRenderer
    {
        public int Calls;
        public byte[]? Render(PictureShot shot) { Calls++; return render(shot); }
    }

    [Fact]
    public void TheStudioUsesTheBackendAndFallsBackToSoftwareWhenItFails()
    {
        using var w = new TestWorld();
        var lines = new List<string>();
        w.World.Log.Line += (_, t, _) => lines.Add(t);
        var studio = w.World.GetSystem<PictureStudio>();
        var shot = Shot();

        var gpu = new Backend(s => Enumerable.Repeat((byte)200, s.Width * s.Height * 4).ToArray());
        studio.Backend = gpu;
        Assert.Equal(200, studio.Take(shot, "gpu").Pixels[0]);
        Assert.Equal(1, gpu.Calls);

        studio.Backend = new Backend(_ => throw new InvalidOperationException("context lost"));
        var fallback = studio.Take(shot, "fallback");
        Assert.Equal((64, 48), (fallback.Width, fallback.Height));
        // (24 * 64 + 32) * 4 + 3 = 6275 is the alpha byte of the centre pixel, which is opaque
        // only if the cube was drawn.
        Assert.Equal(255, fallback.Pixels[(24 * 64 + 32) * 4 + 3]);
        Assert.Contains(lines, l => l.Contains("context lost") && l.Contains("software"));

        studio.Backend = new Backend(_ => null); // cannot draw now
        Assert.Equal(255, studio.Take(shot, "later").Pixels[(24 * 64 + 32) * 4 + 3]);
    }
}
