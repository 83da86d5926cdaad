using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// A still picture of one object (a template or a live object) with its children: what a picture
/// renderer draws into an image of its own, away from the screen. The camera looks along its
/// rotation's forward (+z), as a scene camera does.
/// </summary>
public sealed class PictureShot
{
    public required SceneObject Subject { get; init; }
    public Vector3 CameraPosition { get; init; }
    public Quaternion CameraRotation { get; init; } = Quaternion.Identity;
    public float FieldOfView { get; init; } = 30f;
    public int Width { get; init; } = 256;
    public int Height { get; init; } = 256;
    public LightingSettings Lighting { get; init; } = new();
    /// <summary>Fills the picture where nothing is drawn; see-through by default.</summary>
    public Color Background { get; init; } = Color.Clear;

    /// <summary>Every mesh to draw with its material and its object-to-world matrix.</summary>
    public IEnumerable<(Mesh Mesh, Material Material, Matrix4x4 Model)> Parts()
    {
        foreach (var r in Subject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Mesh is { VertexCount: > 0 } mesh && r.Material is { } material && ActiveBelow(r.SceneObject))
                yield return (mesh, material, r.Transform.LocalToWorldMatrix);
    }

    // Switched-off parts of the subject stay out of the picture.
    bool ActiveBelow(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
            if (t.SceneObject == Subject) break;
        }
        return true;
    }
}
