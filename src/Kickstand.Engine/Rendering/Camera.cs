using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// A camera: vertical field of view in degrees and clip planes. It looks along its object's forward (+z).
/// <see cref="Main"/> is the first enabled camera tagged "MainCamera", else the first enabled camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;

    public static Camera? Main => World.Current?.GetSystem<RenderRegistry>().MainCamera;

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public static float ScreenAspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;

    /// <summary>World to the camera's left-handed view space (x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix => RenderMath.ViewMatrix(Transform.Position, Transform.Rotation);

    /// <summary>World to OpenGL clip space for the given aspect, the z mirror included.</summary>
    public Matrix4x4 ViewProjection(float aspect) =>
        RenderMath.GlViewMatrix(Transform.Position, Transform.Rotation) * RenderMath.Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);

    /// <summary>Screen pixels (origin top left) of a world point, with z the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = RenderMath.ToClip(world, ViewProjection(ScreenAspect));
        var depth = Vector3.Transform(world, ViewMatrix).Z;
        if (MathF.Abs(clip.W) < 1e-7f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * Screen.Width, (0.5f - ny * 0.5f) * Screen.Height, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left): origin on the near plane and a unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Math.Max(1, Screen.Width) * 2f - 1f;
        float ny = 1f - screen.Y / Math.Max(1, Screen.Height) * 2f;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(nx * t * ScreenAspect, ny * t, 1f));
        var dir = Vector3.Transform(local, Transform.Rotation);
        return (Transform.Position + dir * NearClipPlane / local.Z, dir);
    }

    protected internal override void Activated() => RenderRegistry.Of(SceneObject)?.Add(this);
    protected internal override void Deactivated() => RenderRegistry.Of(SceneObject)?.Remove(this);
}
