using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

/// <summary>
/// The bike test track, outside the build list ("--scene proving-ground"): flat ground, a long straight
/// with distance boards, a table-top kicker, a banked turn and a step, a follow camera, and keys 1-7 to
/// swap bikes (R puts the bike back at the start).
/// </summary>
public static class ProvingGround
{
    public const string SceneName = "proving-ground";
    public const int BuildIndex = -1;

    public static readonly Placement Start = new(Vector3.Zero, 0f);
    /// <summary>20 m before the kicker's foot, facing it.</summary>
    public static readonly Placement KickerApproach = new(new Vector3(-30f, 0f, 20f), 0f);
    public static readonly Placement StepApproach = new(new Vector3(30f, 0f, 28f), 0f);
    public static readonly Placement BankApproach = new(new Vector3(50f, 0f, 80f), 0f);
    /// <summary>The maps' medium and big kickers side by side, their feet at <see cref="KickerLaneFoot"/>, with open grass to land on.</summary>
    public const float KickerLaneFoot = 60f;
    public static readonly Placement MediumKickerApproach = new(new Vector3(-70f, 0f, 0f), 0f);
    public static readonly Placement BigKickerApproach = new(new Vector3(-100f, 0f, 0f), 0f);
    /// <summary>50 m before a kicker lane's foot: room to reach 15 m/s from rest.</summary>
    public static Placement RunUp(Placement lane) => new(new Vector3(lane.Position.X, 0f, KickerLaneFoot - 50f), lane.Yaw);
    /// <summary>Open grass well away from everything, for circles at full lock.</summary>
    public static readonly Placement TurningArea = new(new Vector3(-400f, 0f, -400f), 0f);

    // Table-top: kicker face from z = KickerFoot, table, landing slope (side profile z, y).
    public const float KickerFoot = 40f, KickerHeight = 1.6f, KickerLength = 3.6f, TableLength = 10f, LandingLength = 8f;
    public static float KickerLip => KickerFoot + KickerLength;
    public const float StepFoot = 40f, StepHeight = 0.2f, StepLength = 12f;
    public static readonly Vector3 BankCenter = new(75f, 0f, 120f);
    public const float BankRadius = 25f, BankWidth = 9f, BankAngle = 18f;
    public const float StraightLength = 2600f;
    /// <summary>Wide enough for a minute flat out on the fastest bike.</summary>
    public const float GroundSize = 6000f;

    static readonly Material Grass = new(Color.Hex("#6f9a4a"), TextureGenerator.Noise(128, Color.Hex("#5d8a3c"), Color.Hex("#86ad5c"), seed: 3, speckle: 0.2f), "grass") { TextureScale = new Vector2(0.25f) };
    static readonly Material Asphalt = new(Color.White, TextureGenerator.Noise(128, Color.Hex("#3b3d40"), Color.Hex("#55585c"), seed: 5, speckle: 0.5f), "asphalt") { TextureScale = new Vector2(0.5f) };
    static readonly Material Dirt = new(Color.White, TextureGenerator.Noise(128, Color.Hex("#8a623c"), Color.Hex("#b08556"), seed: 9, speckle: 0.3f), "dirt") { TextureScale = new Vector2(0.5f) };
    static readonly Material Paint = new(Color.White, name: "markings");
    static readonly Material Boards = new(Color.White, name: "boards") { Gloss = 0.3f };

    public static void Install(World world) => world.Scenes.Register(BuildIndex, SceneName, Build);

    public static void Build(Scene scene)
    {
        var light = new SceneObject("Lighting").AddComponent<SceneLighting>();
        light.Settings.FogStart = 120f;
        light.Settings.FogEnd = 650f;
        light.Settings.ShadowDistance = 45f;

        var ground = new SceneObject("ground");
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(GroundSize, 2f, GroundSize);
        groundBox.Center = new Vector3(0f, -1f, 0f);
        // Fine cells so the fog, worked out per vertex, fades the ground smoothly.
        MeshRenderer.Add(ground, MeshBuilder.Plane(GroundSize, GroundSize, 200), Grass, isStatic: true);

        BuildStraight();
        BuildTableTop();
        BuildStep();
        BuildBankedTurn();
        BuildKickerLane();

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.AddComponent<ProvingGroundCamera>();

        new SceneObject("ProvingGround").AddComponent<ProvingGroundDirector>();
    }

    /// <summary>Puts the numbered bike (1..7) at a placement as the player's bike.</summary>
    public static MotoController? SpawnBike(int number, Placement at)
    {
        var template = Resources.Load<SceneObject>(BikeTemplates.ResourcePrefix + number);
        if (template == null)
        {
            Log.Error($"Proving ground: no bike template {BikeTemplates.ResourcePrefix}{number}");
            return null;
        }
        var bike = SceneObject.Instantiate(template, at.Position, at.Rotation);
        if (bike.GetComponent<Rigidbody>() is { } body) body.Interpolation = RigidbodyInterpolation.Interpolate;
        bike.AddComponent<FlipDetector>();
        return bike.GetComponent<MotoController>();
    }

    // --- features ---------------------------------------------------------------------------------

    static void BuildStraight()
    {
        var road = new SceneObject("straight");
        var b = new MeshBuilder();
        b.AddBox(new Vector3(8f, 0.02f, StraightLength), new Vector3(0f, 0.01f, StraightLength / 2f - 20f));
        MeshRenderer.Add(road, b.ToMesh("straight"), Asphalt, isStatic: true);

        var marks = new MeshBuilder();
        for (float z = 0f; z < StraightLength - 20f; z += 6f)
            marks.AddBox(new Vector3(0.18f, 0.01f, 3f), new Vector3(0f, 0.025f, z + 1.5f), Color.White);
        // Distance boards every 50 m, with a taller one every 100 m.
        var boards = new MeshBuilder();
        for (int m = 0; m <= StraightLength - 100f; m += 50)
        {
            float h = m % 100 == 0 ? 2.2f : 1.4f;
            var c = m % 100 == 0 ? Color.Hex("#ffb23f") : Color.Hex("#f4f1e8");
            foreach (float side in new[] { -6f, 6f })
            {
                boards.AddBox(new Vector3(0.08f, h, 0.08f), new Vector3(side, h / 2f, m), Color.Hex("#6b5a45"));
                boards.AddBox(new Vector3(0.9f, 0.5f, 0.05f), new Vector3(side, h - 0.2f, m), c);
            }
        }
        var markings = new SceneObject("straight markings");
        MeshRenderer.Add(markings, marks.ToMesh("lane marks"), Paint, isStatic: true);
        MeshRenderer.Add(markings, boards.ToMesh("distance boards"), Boards, isStatic: true);
    }

    /// <summary>A solid from a side profile (z, y) across <paramref name="width"/>, both drawn and solid.</summary>
    static SceneObject Profile(string name, Vector3 origin, float width, Material material, params Vector2[] zy)
    {
        var obj = new SceneObject(name);
        // Extrusion axes (u, v, w) turn to world (z, y, -x).
        obj.Transform.Position = origin;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var mesh = MeshBuilder.Extrude(zy, width, name);
        MeshRenderer.Add(obj, mesh, material, isStatic: true);
        obj.AddComponent<MeshCollider>().SetMesh(mesh.Positions, mesh.Indices);
        return obj;
    }

    static void BuildTableTop()
    {
        float x = KickerApproach.Position.X, z0 = KickerFoot, h = KickerHeight;
        Profile("kicker", new Vector3(x, 0f, 0f), 6f, Dirt,
            new(z0, 0f), new(z0 + KickerLength, h), new(z0 + KickerLength + TableLength, h), new(z0 + KickerLength + TableLength + LandingLength, 0f));
        // Marker poles at the lip so the jump reads from the camera.
        var poles = new MeshBuilder();
        foreach (float side in new[] { -3.3f, 3.3f })
        {
            poles.AddBox(new Vector3(0.1f, 2.4f, 0.1f), new Vector3(x + side, h + 1.2f, z0 + KickerLength), Color.Hex("#e8562a"));
            poles.AddBox(new Vector3(0.1f, 1.2f, 0.1f), new Vector3(x + side, 0.6f, z0), Color.Hex("#f4f1e8"));
        }
        MeshRenderer.Add(new SceneObject("kicker poles"), poles.ToMesh("poles"), Boards, isStatic: true);
    }

    /// <summary>The same medium and big kickers the maps have, so their figures are measured here.</summary>
    static void BuildKickerLane()
    {
        foreach (var (kind, at) in new[] { (RampKind.KickerMedium, MediumKickerApproach), (RampKind.KickerLarge, BigKickerApproach) })
        {
            var mesh = RideShapes.Build(kind);
            var o = new SceneObject(kind.ToString());
            o.Transform.Position = new Vector3(at.Position.X, 0f, KickerLaneFoot + RideShapes.Footprint(kind).Y / 2f);
            MeshRenderer.Add(o, mesh, Dirt, isStatic: true);
            o.AddComponent<MeshCollider>().SetMesh(mesh.Positions, mesh.Indices);
        }
    }

    static void BuildStep()
    {
        float x = StepApproach.Position.X;
        Profile("step", new Vector3(x, 0f, 0f), 8f, Asphalt,
            new(StepFoot, 0f), new(StepFoot, StepHeight), new(StepFoot + StepLength, StepHeight), new(StepFoot + StepLength, 0f));
        var edge = new MeshBuilder();
        edge.AddBox(new Vector3(8f, 0.02f, 0.25f), new Vector3(x, StepHeight + 0.005f, StepFoot + 0.125f), Color.Hex("#ffd23f"));
        MeshRenderer.Add(new SceneObject("step edge"), edge.ToMesh("step edge"), Paint, isStatic: true);
    }

    /// <summary>A half circle turning right, its surface a cone strip rising to the outside.</summary>
    static void BuildBankedTurn()
    {
        const int segments = 36;
        float rise = BankWidth * MathF.Tan(BankAngle * MathX.Deg2Rad);
        var c = BankCenter;
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments;
            // From (c.x - r, c.z) heading +z round to (c.x + r, c.z) heading -z.
            var dir = new Vector3(-MathF.Cos(a), 0f, MathF.Sin(a));
            verts.Add(c + dir * (BankRadius - 0.5f) + new Vector3(0f, -0.2f, 0f));   // inner lip, just under the ground
            verts.Add(c + dir * BankRadius + new Vector3(0f, 0.02f, 0f));
            verts.Add(c + dir * (BankRadius + BankWidth) + new Vector3(0f, rise, 0f));
            verts.Add(c + dir * (BankRadius + BankWidth + 0.01f) + new Vector3(0f, -0.1f, 0f)); // outer wall foot
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 4, b = (i + 1) * 4;
            for (int k = 0; k < 3; k++)
            {
                // Faces point up and outwards: seen from there, the quad runs clockwise.
                idx.AddRange([a + k, b + k, b + k + 1]);
                idx.AddRange([a + k, b + k + 1, a + k + 1]);
            }
        }
        FixWinding(verts, idx, c);
        var bank = new SceneObject("banked turn");
        var mb = new MeshBuilder();
        for (int t = 0; t < idx.Count; t += 3)
        {
            var p0 = verts[idx[t]];
            var p1 = verts[idx[t + 1]];
            var p2 = verts[idx[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            int i0 = mb.AddVertex(p0, n, new Vector2(p0.X, p0.Z));
            int i1 = mb.AddVertex(p1, n, new Vector2(p1.X, p1.Z));
            int i2 = mb.AddVertex(p2, n, new Vector2(p2.X, p2.Z));
            mb.AddTriangle(i0, i1, i2);
        }
        MeshRenderer.Add(bank, mb.ToMesh("banked turn"), Dirt, isStatic: true);
        bank.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
    }

    /// <summary>Turns every triangle to face away from the turn's axis below it (up and outwards).</summary>
    static void FixWinding(List<Vector3> verts, List<int> idx, Vector3 center)
    {
        for (int t = 0; t < idx.Count; t += 3)
        {
            var p0 = verts[idx[t]];
            var n = Vector3.Cross(verts[idx[t + 1]] - p0, verts[idx[t + 2]] - p0);
            var mid = (p0 + verts[idx[t + 1]] + verts[idx[t + 2]]) / 3f;
            var outward = new Vector3(mid.X - center.X, 0f, mid.Z - center.Z);
            if (Vector3.Dot(n, Vector3.UnitY) + 0.1f * Vector3.Dot(n, Vector3.Normalize(outward)) < 0f)
                (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
    }
}
