using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// Matrices between the game's left-handed world and OpenGL's right-handed clip space (row-vector
/// convention, p' = Vector3.Transform(p, M), as everywhere in the engine). The world is mirrored in z
/// once, right after the view transform; since a mirror turns clockwise into counter-clockwise,
/// index order is flipped once at upload so OpenGL's default front faces are ours.
/// </summary>
public static class RenderMath
{
    /// <summary>z -> -z: left-handed view space (looking down +z) to OpenGL eye space (looking down -z).</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to left-handed view space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var camera = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camera, out var view);
        return view;
    }

    /// <summary>World to OpenGL eye space: the view followed by the z mirror.</summary>
    public static Matrix4x4 GlViewMatrix(Vector3 position, Quaternion rotation) => ViewMatrix(position, rotation) * MirrorZ;

    /// <summary>OpenGL perspective (depth -1 at the near plane, +1 at the far plane); field of view is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic box (for the sun's shadow map), in eye space.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far) =>
        new(
            2 / width, 0, 0, 0,
            0, 2 / height, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>Each triangle with its last two corners swapped: our clockwise fronts become OpenGL's counter-clockwise ones.</summary>
    public static int[] FlipWinding(ReadOnlySpan<int> indices)
    {
        var r = new int[indices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            r[t] = indices[t];
            r[t + 1] = indices[t + 2];
            r[t + 2] = indices[t + 1];
        }
        return r;
    }

    /// <summary>Clip-space position of a world point.</summary>
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(world, 1), viewProjection);
}
