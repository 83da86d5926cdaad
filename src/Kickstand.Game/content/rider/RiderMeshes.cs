using System.Numerics;
using Kickstand.Engine;
using static RiderBuilder;

/// <summary>
/// The rider's kit, one mesh per bone in the bone's own frame so it moves with the pose: rounded,
/// tapered limbs, a torso of overlapping shells, a full-face helmet with goggles and peak, boots with
/// buckles and soles, gloves with knuckle pads. Gloss for helmet and boots, matte for cloth.
/// </summary>
public static class RiderMeshes
{
    static readonly Material Cloth = new(Color.White, name: "rider cloth") { Gloss = 0.05f };
    static readonly Material Shell = new(Color.White, name: "rider shell") { Gloss = 0.55f };
    static readonly Color Lens = Color.Hex("#2b3a4a"), Strap = Color.Hex("#151515"), Buckle = Color.Hex("#9aa0a8"), Sole = Color.Hex("#202020");
    static readonly Mesh Ball = MeshBuilder.Sphere(1f, 12, 8);

    sealed class Parts
    {
        public readonly List<MeshPart> Matte = new(), Gloss = new();
        List<MeshPart> Of(bool gloss) => gloss ? Gloss : Matte;

        public void Ellipsoid(Vector3 c, Vector3 r, Color col, bool gloss = false, Quaternion? rot = null) =>
            Of(gloss).Add(new MeshPart(Ball, Matrix4x4.CreateScale(r) * Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(c), col));

        /// <summary>A tapered, round-ended tube from a (radius ra) to b (radius rb), squashed front to back by <paramref name="depth"/>.</summary>
        public void Limb(Vector3 a, Vector3 b, float ra, float rb, Color col, bool gloss = false, float depth = 1f)
        {
            var d = b - a;
            float len = d.Length();
            if (len < 1e-5f) return;
            var rot = MathX.FromToRotation(Vector3.UnitY, d / len);
            var m = Matrix4x4.CreateScale(1f, 1f, depth) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(a);
            Of(gloss).Add(new MeshPart(Tube(len, ra, rb), m, col));
        }

        public void Render(SceneObject obj, string name)
        {
            // Shared: both legs and feet are the same shape, and so is every rider in the same look.
            if (Matte.Count > 0) MeshRenderer.Add(obj, MeshBuilder.CombineShared(Matte, name + " cloth"), Cloth);
            if (Gloss.Count > 0) MeshRenderer.Add(obj, MeshBuilder.CombineShared(Gloss, name + " shell"), Shell);
        }
    }

    static readonly Dictionary<(float, float, float), Mesh> tubes = new();

    /// <summary>A lathe along +y of <paramref name="length"/>: a half ball of radius ra, a taper, a half ball of rb.</summary>
    static Mesh Tube(float length, float ra, float rb)
    {
        lock (tubes)
        {
            if (tubes.TryGetValue((length, ra, rb), out var cached)) return cached;
            var rows = new List<(float Y, float R, Vector2 N)>();
            const int cap = 3;
            float slope = (ra - rb) / length;
            for (int j = 0; j <= cap; j++)
            {
                float phi = -MathF.PI / 2f + MathF.PI / 2f * j / cap;
                rows.Add((MathF.Sin(phi) * ra, MathF.Cos(phi) * ra, Vector2.Normalize(new Vector2(MathF.Cos(phi), MathF.Sin(phi) + (j == cap ? slope : 0f)))));
            }
            for (int j = 0; j <= cap; j++)
            {
                float phi = MathF.PI / 2f * j / cap;
                rows.Add((length + MathF.Sin(phi) * rb, MathF.Cos(phi) * rb, Vector2.Normalize(new Vector2(MathF.Cos(phi), MathF.Sin(phi) + (j == 0 ? slope : 0f)))));
            }
            var b = new MeshBuilder();
            b.AddLathe(rows, 12);
            return tubes[(length, ra, rb)] = b.ToMesh("limb");
        }
    }

    public static void Add(SceneObject bone, string name, RiderLook k)
    {
        var p = new Parts();
        float side = name.Contains("Left") ? -1f : 1f;
        switch (name)
        {
            case Hips:
                p.Ellipsoid(new(0f, -0.03f, -0.01f), new(0.165f, 0.11f, 0.12f), k.Pants);
                p.Ellipsoid(new(0f, 0.06f, 0f), new(0.155f, 0.035f, 0.115f), Strap);
                p.Ellipsoid(new(0f, 0.06f, 0.105f), new(0.04f, 0.025f, 0.02f), Buckle, gloss: true);
                break;
            case Spine:
                p.Ellipsoid(new(0f, 0.06f, 0f), new(0.15f, 0.1f, 0.11f), k.Jersey);
                break;
            case Spine1:
                p.Ellipsoid(new(0f, 0.07f, 0f), new(0.165f, 0.11f, 0.118f), k.Jersey);
                p.Ellipsoid(new(0f, 0.02f, 0f), new(0.168f, 0.025f, 0.12f), k.JerseyTrim);
                break;
            case Spine2:
                p.Ellipsoid(new(0f, 0.08f, 0f), new(0.19f, 0.13f, 0.125f), k.Jersey);
                // Shoulder yoke in the trim colour, and a roost guard plate on the chest.
                p.Ellipsoid(new(0f, 0.15f, -0.005f), new(0.2f, 0.05f, 0.115f), k.JerseyTrim);
                p.Ellipsoid(new(0f, 0.08f, 0.085f), new(0.12f, 0.1f, 0.05f), k.JerseyTrim);
                p.Ellipsoid(new(0f, 0.09f, -0.1f), new(0.13f, 0.11f, 0.04f), k.JerseyTrim);
                break;
            case Neck:
                p.Limb(new(0f, -0.02f, 0f), new(0f, 0.1f, 0.01f), 0.055f, 0.05f, Strap);
                p.Ellipsoid(new(0f, 0.0f, 0f), new(0.11f, 0.03f, 0.1f), Strap, gloss: true);
                break;
            case Head:
                Helmet(p, k);
                break;
            case LeftShoulder: case RightShoulder:
                p.Ellipsoid(new(side * 0.13f, -0.01f, 0f), new(0.075f, 0.07f, 0.075f), k.Jersey);
                break;
            case LeftArm: case RightArm:
                p.Limb(Vector3.Zero, new(0f, -UpperArm, 0f), 0.06f, 0.048f, k.Jersey);
                p.Ellipsoid(new(side * 0.012f, -UpperArm * 0.55f, 0f), new(0.058f, 0.03f, 0.058f), k.JerseyTrim);
                break;
            case LeftForeArm: case RightForeArm:
                p.Limb(Vector3.Zero, new(0f, -ForeArm * 0.78f, 0f), 0.048f, 0.04f, k.Jersey);
                p.Limb(new(0f, -ForeArm * 0.72f, 0f), new(0f, -ForeArm, 0f), 0.045f, 0.037f, k.Gloves);
                p.Ellipsoid(new(0f, -ForeArm * 0.72f, 0f), new(0.047f, 0.018f, 0.047f), k.JerseyTrim);
                break;
            case LeftHand: case RightHand:
                // Palm facing the body at rest, fingers down along -y, curled forward.
                p.Ellipsoid(new(0f, -0.055f, 0.005f), new(0.026f, 0.06f, 0.045f), k.Gloves);
                p.Ellipsoid(new(-side * 0.006f, -0.115f, 0.018f), new(0.024f, 0.035f, 0.04f), k.Gloves);
                p.Ellipsoid(new(side * 0.02f, -0.07f, 0.005f), new(0.012f, 0.035f, 0.03f), k.JerseyTrim);
                p.Limb(new(-side * 0.012f, -0.03f, 0.035f), new(-side * 0.022f, -0.085f, 0.05f), 0.015f, 0.013f, k.Gloves);
                break;
            case LeftUpLeg: case RightUpLeg:
                p.Limb(Vector3.Zero, new(0f, -Thigh, 0f), 0.088f, 0.066f, k.Pants);
                p.Ellipsoid(new(side * 0.05f, -Thigh * 0.45f, 0f), new(0.045f, 0.12f, 0.06f), k.JerseyTrim);
                break;
            case LeftLeg: case RightLeg:
                p.Limb(Vector3.Zero, new(0f, -0.2f, 0f), 0.066f, 0.06f, k.Pants);
                // Knee brace, then the boot's shaft with three buckles.
                p.Ellipsoid(new(0f, -0.01f, 0.045f), new(0.06f, 0.07f, 0.04f), Strap, gloss: true);
                p.Limb(new(0f, -0.17f, 0f), new(0f, -Shin, 0f), 0.074f, 0.066f, k.Boots, gloss: true);
                for (int i = 0; i < 3; i++)
                    p.Ellipsoid(new(0f, -0.22f - i * 0.075f, 0f), new(0.077f, 0.012f, 0.077f), Buckle, gloss: true);
                break;
            case LeftFoot: case RightFoot:
                p.Ellipsoid(new(0f, -0.035f, 0.04f), new(0.062f, 0.06f, 0.1f), k.Boots, gloss: true);
                p.Ellipsoid(new(0f, -0.05f, 0.14f), new(0.05f, 0.04f, 0.06f), k.Boots, gloss: true);
                p.Ellipsoid(new(0f, -0.01f, 0.09f), new(0.055f, 0.012f, 0.06f), Buckle, gloss: true);
                p.Ellipsoid(new(0f, -AnkleHeight + 0.012f, 0.05f), new(0.06f, 0.014f, 0.15f), Sole);
                break;
        }
        p.Render(bone, "rider " + name);
    }

    /// <summary>Full-face helmet: shell with a centre stripe, chin guard, goggles on a strap, and the peak.</summary>
    static void Helmet(Parts p, RiderLook k)
    {
        var c = new Vector3(0f, 0.1f, 0.01f);
        p.Ellipsoid(c, new(0.135f, 0.145f, 0.16f), k.Helmet, gloss: true);
        p.Ellipsoid(c + new Vector3(0f, 0.004f, 0f), new(0.035f, 0.145f, 0.163f), k.HelmetTrim, gloss: true);
        // Chin guard sticking out below the eye port, with a dark vent.
        var chinTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        p.Ellipsoid(c + new Vector3(0f, -0.085f, 0.115f), new(0.095f, 0.055f, 0.085f), k.Helmet, gloss: true, rot: chinTilt);
        p.Ellipsoid(c + new Vector3(0f, -0.09f, 0.19f), new(0.04f, 0.025f, 0.02f), Strap, rot: chinTilt);
        // Goggles: the strap round the shell and the lens in the eye port.
        p.Ellipsoid(c + new Vector3(0f, -0.005f, 0f), new(0.14f, 0.02f, 0.165f), Strap);
        p.Ellipsoid(c + new Vector3(0f, -0.01f, 0.135f), new(0.1f, 0.04f, 0.04f), Lens, gloss: true);
        // Peak over the eyes, tipped up at the front.
        p.Ellipsoid(c + new Vector3(0f, 0.09f, 0.15f), new(0.12f, 0.012f, 0.1f), k.HelmetTrim, gloss: true,
            rot: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
    }
}
