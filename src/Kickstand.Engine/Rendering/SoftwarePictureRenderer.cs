/*
 * Draws a shot on the CPU and returns four bytes per pixel (red, green, blue, alpha), top row
 * first. Render projects each part's vertices into an enlarged screen, works out one colour per
 * triangle and passes it to Fill, which tests and updates the colour and depth arrays that Render
 * allocated. Only when all parts are drawn are the samples averaged into the result. Those arrays
 * belong to a single call, so the shared Instance carries nothing from one picture to the next.
 */
using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// A small depth-buffered rasterizer for pictures without a GPU: hemisphere ambient and one sun,
/// both faces lit, drawn at twice the size and averaged down for smooth edges.
/// </summary>
public sealed class SoftwarePictureRenderer : IPictureRenderer
{
    public static readonly SoftwarePictureRenderer Instance = new();
    const int Supersample = 2;

    public byte[] Render(PictureShot shot)
    {
        int w = shot.Width * Supersample, h = shot.Height * Supersample;
        var color = new Vector4[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.PositiveInfinity);
        Array.Fill(color, shot.Background.ToVector4());

        var view = RenderMath.ViewMatrix(shot.CameraPosition, shot.CameraRotation);
        // Distance to the image plane in pixels; dividing by 360 gives half the vertical angle in
        // radians. With h = 200 and 90 degrees it is 100 / tan 45° = 100.
        float focal = 0.5f * h / MathF.Tan(shot.FieldOfView * MathF.PI / 360f);
        var light = shot.Lighting;
        // Normalising a zero vector would give NaN, so a missing direction means straight down.
        // The vector points the way the light travels, hence -sun in the shading.
        var sun = light.SunDirection == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(light.SunDirection);
        var sunColor = light.SunColor.ToVector3() * light.SunIntensity;
        var camPos = shot.CameraPosition;

        foreach (var (mesh, material, model) in shot.Parts())
        {
            Matrix4x4.Invert(model, out var inv);
            // The inverse transpose keeps normals perpendicular to their surface under uneven
            // scaling.
            var normalMatrix = Matrix4x4.Transpose(inv);
            var pos = mesh.Positions;
            var nor = mesh.Normals.Length == pos.Length ? mesh.Normals : null;
            var cols = mesh.Colors is { } c && c.Length == pos.Length ? c : null;
            var idx = mesh.Indices;
            var baseColor = material.Color.ToVector4();
            var screen = new Vector3[pos.Length];
            var world = new Vector3[pos.Length];
            for (int i = 0; i < pos.Length; i++)
            {
                world[i] = Vector3.Transform(pos[i], model);
                var v = Vector3.Transform(world[i], view);
                // Y is negated because row 0 is the top. Z keeps the view depth, and -1 marks a
                // vertex at or behind the camera, whose triangles are dropped whole below, not
                // clipped.
                screen[i] = v.Z > 1e-4f ? new Vector3(w * 0.5f + v.X / v.Z * focal, h * 0.5f - v.Y / v.Z * focal, v.Z) : new Vector3(float.NaN, float.NaN, -1f);
            }
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], d = idx[t + 2];
                // As uint a negative index becomes huge, so one comparison rejects both ends.
                if ((uint)a >= pos.Length || (uint)b >= pos.Length || (uint)d >= pos.Length) continue;
                var sa = screen[a]; var sb = screen[b]; var sd = screen[d];
                if (sa.Z <= 0 || sb.Z <= 0 || sd.Z <= 0) continue;
                // Faceted light: one normal and colour a triangle, enough at thumbnail size.
                var faceNormal = Vector3.Cross(world[b] - world[a], world[d] - world[a]);
                Vector3 n = nor != null
                    ? Vector3.TransformNormal(nor[a] + nor[b] + nor[d], normalMatrix)
                    : faceNormal;
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                var centre = (world[a] + world[b] + world[d]) / 3f;
                // Turning the normal towards the camera lights back faces too, whatever the
                // winding.
                if (Vector3.Dot(n, camPos - centre) < 0) n = -n;
                var albedo = baseColor * (cols != null ? (cols[a].ToVector4() + cols[b].ToVector4() + cols[d].ToVector4()) / 3f : Vector4.One);
                var ambient = Vector3.Lerp(light.AmbientGround.ToVector3(), light.AmbientSky.ToVector3(), n.Y * 0.5f + 0.5f);
                var lit = material.Unlit ? Vector3.One : ambient + sunColor * MathF.Max(0f, Vector3.Dot(n, -sun));
                var shade = new Vector4(Vector3.Min(new Vector3(albedo.X, albedo.Y, albedo.Z) * lit, Vector3.One), albedo.W);
                Fill(color, depth, w, h, sa, sb, sd, shade);
            }
        }

        var bytes = new byte[shot.Width * shot.Height * 4];
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                // Average colour weighted by coverage, so edges against a clear background do not darken.
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Supersample; sy++)
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        var px = color[(y * Supersample + sy) * w + x * Supersample + sx];
                        // Two opaque red samples and two clear ones sum to (2, 0, 0, 2): the
                        // colour stays full red and alpha becomes 0.5.
                        sum += new Vector4(px.X * px.W, px.Y * px.W, px.Z * px.W, px.W);
                    }
                float alpha = sum.W / (Supersample * Supersample);
                var rgb = sum.W > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                int o = (y * shot.Width + x) * 4;
                bytes[o] = ToByte(rgb.X);
                bytes[o + 1] = ToByte(rgb.Y);
                bytes[o + 2] = ToByte(rgb.Z);
                bytes[o + 3] = ToByte(alpha);
            }
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void Fill(Vector4[] color, float[] depth, int w, int h, Vector3 a, Vector3 b, Vector3 c, Vector4 shade)
    {
        // Twice the signed area. Dividing the edge values by it makes inside weights positive for
        // either winding, and they add up to 1.
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-8f) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Depth interpolates as 1/z across the screen.
                float invZ = w0 / a.Z + w1 / b.Z + w2 / c.Z;
                // Halfway between depths 2 and 4, invZ is 0.375 and z about 2.67, not 3.
                float z = 1f / invZ;
                int i = y * w + x;
                // At equal depth the earlier triangle stays. A nearer one replaces colour and
                // alpha without blending.
                if (z >= depth[i]) continue;
                depth[i] = z;
                color[i] = shade;
            }
    }

    static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
