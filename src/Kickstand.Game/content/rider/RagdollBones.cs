/*
 * Builds a standing figure out of nested scene objects, each placed by an offset from its parent,
 * and can dress it in simple coloured shapes. Build makes the trunk from the hips up to the head,
 * then both arms and legs in one mirrored loop. It returns the hips, through which the whole
 * figure can be reached. The shapes hang on child objects named "kit", so they add nodes to the
 * tree that are not bones.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// A standing rider's bones, rooted at "mixamorig:Hips", with a low-poly piece of kit on each: the
/// hierarchy the ragdoll and its animated copy are made of (bone names as the rider's, matched by name).
/// </summary>
public static class RagdollBones
{
    /// <summary>
    /// Both materials are white and shared by the pieces; the colour comes with each mesh part, so
    /// only the gloss differs here.
    /// </summary>
    static readonly Material Kit = new(Color.White, name: "rider kit") { Gloss = 0.1f };
    static readonly Material Shell = new(Color.White, name: "rider helmet") { Gloss = 0.6f };
    static readonly Color Jersey = Color.Hex("#e8452c"), Pants = Color.Hex("#2a2d33"), Boot = Color.Hex("#e9e9e9"),
        Glove = Color.Hex("#121212"), Helmet = Color.Hex("#f2f2f2"), Visor = Color.Hex("#1d2a3a"), Trim = Color.Hex("#ffb81c");

    /// <summary>Builds the bones under <paramref name="parent"/> and returns the hips.</summary>
    public static SceneObject Build(SceneObject parent, bool withMeshes)
    {
        // The layer is copied from the parent as the bone is made, so the parent's layer has to be
        // set before Build is called.
        SceneObject Bone(SceneObject p, string name, Vector3 at)
        {
            var b = p.AddChild("mixamorig:" + name);
            b.Layer = p.Layer;
            b.Transform.LocalPosition = at;
            return b;
        }
        // Heights add up along the chain: the head ends at 1.0 + 0.1 + 0.12 + 0.13 + 0.2 + 0.08 =
        // 1.63 above the parent.
        var hips = Bone(parent, "Hips", new(0, 1.0f, 0));
        var spine = Bone(hips, "Spine", new(0, 0.1f, 0));
        var spine1 = Bone(spine, "Spine1", new(0, 0.12f, 0));
        var spine2 = Bone(spine1, "Spine2", new(0, 0.13f, 0));
        var neck = Bone(spine2, "Neck", new(0, 0.2f, 0));
        var head = Bone(neck, "Head", new(0, 0.08f, 0));
        if (withMeshes)
        {
            Mesh(hips, Pants, MeshBuilder.Box(new(0.32f, 0.22f, 0.2f), new(0, 0.02f, 0)));
            Mesh(spine, Jersey, MeshBuilder.Box(new(0.3f, 0.14f, 0.18f), new(0, 0.06f, 0)));
            Mesh(spine2, Jersey, MeshBuilder.Box(new(0.38f, 0.34f, 0.23f), new(0, 0.06f, 0)));
            Mesh(spine2, Trim, MeshBuilder.Box(new(0.39f, 0.05f, 0.24f), new(0, -0.05f, 0)));
            Mesh(neck, Pants, MeshBuilder.Cylinder(0.05f, 0.1f, 8));
            Mesh(head, Helmet, MeshBuilder.Sphere(0.15f, 12, 8), shell: true, at: new(0, 0.1f, 0.02f));
            Mesh(head, Visor, MeshBuilder.Box(new(0.18f, 0.07f, 0.06f), new(0, 0.11f, 0.15f)), shell: true);
            Mesh(head, Trim, MeshBuilder.Box(new(0.22f, 0.025f, 0.13f), new(0, 0.2f, 0.12f)), shell: true);
            Mesh(head, Helmet, MeshBuilder.Box(new(0.14f, 0.08f, 0.08f), new(0, 0.02f, 0.14f)), shell: true);
        }
        // The sign mirrors X only: the arms sit at 0.07 + 0.12 = 0.19 either side of the centre
        // line.
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = Bone(spine2, side + "Shoulder", new(sx * 0.07f, 0.15f, 0));
            var arm = Bone(shoulder, side + "Arm", new(sx * 0.12f, 0, 0));
            var fore = Bone(arm, side + "ForeArm", new(0, -0.29f, 0));
            var hand = Bone(fore, side + "Hand", new(0, -0.26f, 0));
            var up = Bone(hips, side + "UpLeg", new(sx * 0.1f, -0.06f, 0));
            var leg = Bone(up, side + "Leg", new(0, -0.43f, 0));
            // The foot bone comes to 1.0 - 0.06 - 0.43 - 0.43 = 0.08 above the parent.
            var foot = Bone(leg, side + "Foot", new(0, -0.43f, 0));
            // Skipping comes after the bones are made, so the skeleton is the same with or without
            // meshes.
            if (!withMeshes) continue;
            Mesh(arm, Jersey, MeshBuilder.Capsule(0.062f, 0.32f, 8, 3), at: new(0, -0.14f, 0));
            Mesh(fore, Jersey, MeshBuilder.Capsule(0.052f, 0.28f, 8, 3), at: new(0, -0.13f, 0));
            Mesh(hand, Glove, MeshBuilder.Box(new(0.07f, 0.11f, 0.09f), new(0, -0.05f, 0)));
            Mesh(up, Pants, MeshBuilder.Capsule(0.082f, 0.46f, 8, 3), at: new(0, -0.21f, 0));
            Mesh(leg, Pants, MeshBuilder.Capsule(0.068f, 0.3f, 8, 3), at: new(0, -0.12f, 0));
            Mesh(leg, Boot, MeshBuilder.Box(new(0.13f, 0.24f, 0.15f), new(0, -0.33f, 0)));
            Mesh(foot, Boot, MeshBuilder.Box(new(0.11f, 0.1f, 0.26f), new(0, -0.03f, 0.06f)));
        }
        return hips;
    }

    static void Mesh(SceneObject bone, Color color, Mesh mesh, bool shell = false, Vector3? at = null)
    {
        var o = bone.AddChild("kit");
        o.Layer = bone.Layer;
        // Without an offset the piece stays at the bone's own origin.
        if (at is { } p) o.Transform.LocalPosition = p;
        MeshRenderer.Add(o, MeshBuilder.Combine([new MeshPart(mesh, Matrix4x4.Identity, color)], bone.Name + " kit"), shell ? Shell : Kit);
    }
}
