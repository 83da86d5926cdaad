/*
 * Renders one object's parts into an off-screen target at twice the asked size and returns the
 * picture as RGBA bytes, or null if it cannot be made. Render overwrites the light, fog and camera
 * uniforms of the linked lit programs, draws through the same DrawSurface and upload caches as the
 * frame, then reads the target back for Downsample to shrink. It shares the inTexture flag with
 * the frame's drawing and needs the GL context to be current.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>Pictures of single objects drawn off screen with the game's lit shader (garage thumbnails).</summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Per axis, so each picture pixel averages 2 x 2 = 4 samples; the target's size and Downsample
    /// must both use it.
    /// </summary>
    const int PictureSupersample = 2;

    public byte[]? Render(PictureShot shot)
    {
        if (shot.Width <= 0 || shot.Height <= 0) return null;
        int w = shot.Width * PictureSupersample, h = shot.Height * PictureSupersample;
        var target = LoadRenderTexture(w, h);
        if (target.Id == 0) return null;
        try
        {
            var lighting = shot.Lighting;
            // A zero vector has no direction and would normalize to NaN, so the light then shines
            // straight down.
            var sun = Vector3.Normalize(lighting.SunDirection == Vector3.Zero ? -Vector3.UnitY : lighting.SunDirection);
            // The frame's own draw sets every one of these again, so the picture may change them freely.
            foreach (var prog in programs)
            {
                var sh = prog.Shader;
                SetFloat(sh, prog.ShadowOn, 0f);
                prog.Material.Maps[1].Texture = default;
                prog.Material.Maps[2].Texture = default;
                SetVec3(sh, prog.SunDir, sun);
                SetVec3(sh, prog.SunColor, lighting.SunColor * lighting.SunIntensity);
                SetVec3(sh, prog.AmbSky, lighting.AmbientSky);
                SetVec3(sh, prog.AmbGround, lighting.AmbientGround);
                SetVec3(sh, prog.FogColor, lighting.FogColor);
                // Fog starts far beyond the 200-unit far plane, which keeps it out of the picture.
                SetShaderValue(sh, prog.FogRange, new Vector2(1e8f, 1e9f), RL.ShaderUniformDataType.Vec2);
                SetVec3(sh, prog.ViewPos, shot.CameraPosition);
                SetShaderValue(sh, prog.UvScale, Vector2.One, RL.ShaderUniformDataType.Vec2);
            }
            BeginTextureMode(target);
            inTexture = true;
            ClearBackground(ToRl(shot.Background));
            var view = RenderMath.GlViewMatrix(shot.CameraPosition, shot.CameraRotation);
            var proj = RenderMath.Perspective(shot.FieldOfView, w / (float)h, 0.05f, 200f);
            Begin3D(proj, view);
            foreach (var (mesh, material, model) in shot.Parts())
                DrawSurface(smooth.Unshadowed, mesh, material, model, uvScale: true, weld: false);
            End3D();
            EndTextureMode();
            inTexture = false;

            var image = LoadImageFromTexture(target.Texture);
            try { return Downsample(image, shot.Width, shot.Height); }
            finally { UnloadImage(image); }
        }
        finally
        {
            // Still set only when drawing threw; the target must not be bound any more when it is
            // unloaded.
            if (inTexture) { EndTextureMode(); inTexture = false; }
            UnloadRenderTexture(target);
        }
    }

    // Render textures come back bottom row first; pictures are top row first, averaged down for smooth edges.
    static byte[]? Downsample(RL.Image image, int width, int height)
    {
        // The loops below read four bytes per pixel through a raw pointer, so another format gives
        // no picture.
        if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return null;
        int w = image.Width, h = image.Height;
        var src = (byte*)image.Data;
        var bytes = new byte[width * height * 4];
        int k = PictureSupersample;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < k; sy++)
                    for (int sx = 0; sx < k; sx++)
                    {
                        // Flips vertically: with h = 4, picture row 0 averages source rows 3 and
                        // 2, and row 1 averages rows 1 and 0.
                        int row = h - 1 - (y * k + sy);
                        int i = (row * w + x * k + sx) * 4;
                        // Colour is weighted by alpha so that clear samples do not darken the
                        // edges: one opaque sample of red 200 among three clear ones gives red 200
                        // / 1 = 200 and alpha round(255 / 4) = 64.
                        float pa = src[i + 3] / 255f;
                        r += src[i] * pa; g += src[i + 1] * pa; b += src[i + 2] * pa; a += pa;
                    }
                int o = (y * width + x) * 4;
                // With no coverage there is nothing to divide by, and the pixel stays at zero.
                if (a > 0) { bytes[o] = (byte)Math.Min(255f, r / a); bytes[o + 1] = (byte)Math.Min(255f, g / a); bytes[o + 2] = (byte)Math.Min(255f, b / a); }
                bytes[o + 3] = (byte)Math.Min(255f, MathF.Round(a / (k * k) * 255f));
            }
        return bytes;
    }
}
