/*
 * Builds the 3D scene behind the menu from generated boxes and cylinders, then hands back the
 * three parts the menu works with. Build makes three separate roots: the bay with its lighting,
 * the stand, and the camera. The Static helper hangs one mesh on a parent at a local position, and
 * TyreStack and ToolChest use it for their pieces. Materials and the tyre mesh are shared static
 * fields, while the scene objects are new on each Build. The stand nests a self-turning turntable
 * inside the object the player drags, so the two rotations combine.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The menu's 3D set: a workshop bay under warm light, with a turntable stand in the middle on which
/// the chosen bike turns slowly. Tyre stacks, a tool chest, drums and a roller door fill the back.
/// </summary>
public static class MenuShowroom
{
    /// <summary>
    /// The camera stands on the negative Z side, 5.6 from the stand and 1.23 above its target, so
    /// it looks about 12 degrees downward. Scenery meant to be seen behind the bike therefore needs
    /// a positive Z.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 1.85f, -5.6f);
    public static readonly Vector3 CameraTarget = new(0f, 0.62f, 0f);
    public const float FieldOfView = 38f;
    /// <summary>Degrees per second the stand turns by itself.</summary>
    public const float IdleSpin = 14f;

    /// <summary>What the menu needs of the set: the stand (to show, hide and drag) and where the bike stands.</summary>
    public sealed record Set(SceneObject AllBikes, Transform BikeSpawnPoint, Camera Camera);

    /// <summary>
    /// The white tint leaves the texture's own colours unchanged; the plain materials below carry
    /// their colour in the tint instead.
    /// </summary>
    static readonly Material Concrete = new(Color.White, TextureGenerator.Noise(128, Color.Hex("#3a3d42"), Color.Hex("#54585e"), seed: 11, speckle: 0.25f), "workshop floor") { TextureScale = new Vector2(0.25f, 0.25f), Gloss = 0.15f };
    static readonly Material Wall = new(Color.White, TextureGenerator.Stripes(64, 8, Color.Hex("#2f3a4a"), Color.Hex("#364356")), "workshop wall") { TextureScale = new Vector2(0.5f, 0.5f) };
    static readonly Material Door = new(Color.White, TextureGenerator.Stripes(64, 16, Color.Hex("#7b838c"), Color.Hex("#6a727b")), "roller door") { TextureScale = new Vector2(0.5f, 0.5f), Gloss = 0.3f };
    static readonly Material Ceiling = new(Color.Hex("#161a20"), name: "ceiling");
    /// <summary>
    /// Takes the UI accent colour, so the ring round the stand follows the menu's palette. Unlit
    /// keeps that colour independent of the scene lighting.
    /// </summary>
    static readonly Material Neon = new(UiKit.Accent, name: "neon strip") { Unlit = true };
    static readonly Material Lamp = new(Color.Hex("#fff4d8"), name: "lamp") { Unlit = true };
    static readonly Material StandTop = new(Color.White, TextureGenerator.Checker(64, 8, Color.Hex("#1e2127"), Color.Hex("#2a2e36")), "stand top") { TextureScale = new Vector2(0.5f, 0.5f), Gloss = 0.5f };
    static readonly Material StandSide = new(Color.Hex("#5c626b"), name: "stand side") { Gloss = 0.7f };
    static readonly Material Rubber = new(Color.Hex("#17181a"), name: "tyre") { Gloss = 0.05f };
    static readonly Material Chest = new(Color.Hex("#c8252e"), name: "tool chest") { Gloss = 0.6f };
    static readonly Material ChestTrim = new(Color.Hex("#2b2d31"), name: "tool chest trim");
    static readonly Material Drum = new(Color.Hex("#1f5fb8"), name: "drum") { Gloss = 0.5f };
    static readonly Material DrumAlt = new(Color.Hex("#e0a21a"), name: "drum yellow") { Gloss = 0.5f };
    static readonly Material Hazard = new(Color.White, TextureGenerator.Stripes(64, 8, Color.Hex("#f2c419"), Color.Hex("#1a1a1a")), "hazard stripes") { TextureScale = new Vector2(1f, 1f) };
    static readonly Material Bench = new(Color.Hex("#8a6a48"), name: "bench top");

    public static Set Build()
    {
        var root = new SceneObject("Showroom");
        var light = root.AddComponent<SceneLighting>();
        light.Settings = new LightingSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f)),
            SunColor = new Color(1f, 0.93f, 0.82f),
            SunIntensity = 1.05f,
            AmbientSky = new Color(0.55f, 0.57f, 0.66f),
            AmbientGround = new Color(0.34f, 0.31f, 0.29f),
            Fog = false,
            SkyTop = Color.Hex("#10141a"),
            SkyHorizon = Color.Hex("#1a2029"),
            SkyGround = Color.Hex("#1a1d22"),
            Shadows = true,
            ShadowDistance = 20f,
        };

        // The bay: floor, back wall with a roller door, side walls and a ceiling with strip lights.
        Static(root, "floor", MeshBuilder.Box(new Vector3(30f, 0.2f, 30f)), Concrete, new Vector3(0f, -0.1f, 4f));
        // Positions are box centres: 6 high at y = 3 puts the foot of the wall at y = 0, level
        // with the top of the floor slab.
        Static(root, "backWall", MeshBuilder.Box(new Vector3(20f, 6f, 0.3f)), Wall, new Vector3(0f, 3f, 7.5f));
        Static(root, "leftWall", MeshBuilder.Box(new Vector3(0.3f, 6f, 20f)), Wall, new Vector3(-8.5f, 3f, 0f));
        Static(root, "rightWall", MeshBuilder.Box(new Vector3(0.3f, 6f, 20f)), Wall, new Vector3(8.5f, 3f, 0f));
        Static(root, "ceiling", MeshBuilder.Box(new Vector3(20f, 0.3f, 20f)), Ceiling, new Vector3(0f, 6f, 0f));
        // The wall's front face is at z = 7.35 and the door's at 7.24, so the door stands proud of
        // it. The stripe's face, at 7.18, is nearer still; faces at equal depth would flicker.
        Static(root, "rollerDoor", MeshBuilder.Box(new Vector3(6f, 4.2f, 0.12f)), Door, new Vector3(0f, 2.1f, 7.3f));
        Static(root, "doorStripe", MeshBuilder.Box(new Vector3(6f, 0.25f, 0.14f)), Hazard, new Vector3(0f, 0.125f, 7.25f));
        // i runs over -1, 0, 1, giving lamp1 to lamp3 at x = -4, 0 and 4. Their tops at y = 5.85
        // meet the underside of the ceiling.
        for (int i = -1; i <= 1; i++)
            Static(root, "lamp" + (i + 2), MeshBuilder.Box(new Vector3(2.4f, 0.06f, 0.3f)), Lamp, new Vector3(i * 4f, 5.82f, 2f));

        // The clutter of a workshop along the back and sides.
        TyreStack(root, new Vector3(-5.6f, 0f, 5.6f), 5);
        TyreStack(root, new Vector3(-4.7f, 0f, 6.2f), 3);
        TyreStack(root, new Vector3(6.4f, 0f, 3.2f), 4);
        ToolChest(root, new Vector3(4.6f, 0f, 6.6f));
        // The height of a drum's centre is half its 0.95 length, which rests it on the floor;
        // change both together.
        Static(root, "drum1", MeshBuilder.Cylinder(0.32f, 0.95f, 18), Drum, new Vector3(-6.9f, 0.475f, 3.6f));
        Static(root, "drum2", MeshBuilder.Cylinder(0.32f, 0.95f, 18), DrumAlt, new Vector3(-7.2f, 0.475f, 4.4f));
        Static(root, "drum3", MeshBuilder.Cylinder(0.32f, 0.95f, 18), Drum, new Vector3(7.3f, 0.475f, 5.6f));
        Static(root, "bench", MeshBuilder.Box(new Vector3(2.6f, 0.08f, 0.8f)), Bench, new Vector3(-2.9f, 0.95f, 6.8f));
        Static(root, "benchLegs", MeshBuilder.Box(new Vector3(2.4f, 0.9f, 0.7f)), ChestTrim, new Vector3(-2.9f, 0.45f, 6.8f));

        // The stand: dragged by the player; the turntable on it turns by itself.
        var allBikes = new SceneObject("allBikes");
        // The collider sits on the same object as the swipe component. It spans y = 0 to 1.6 and
        // 1.3 to each side, so it covers the space of the bike but not the outer rim of the 2.15
        // radius base.
        var box = allBikes.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(2.6f, 1.6f, 2.6f);
        var swipe = allBikes.AddComponent<SwipeRotateWithCollider>();
        swipe.rotationSpeed = 0.3f;
        swipe.resetSpeed = 1.5f;
        // The stand's parts pass isStatic: false because they turn with their parents, unlike the
        // bay.
        Static(allBikes, "base", MeshBuilder.Cylinder(2.15f, 0.12f, 48), StandSide, new Vector3(0f, 0.06f, 0f), isStatic: false);
        // A radius 0.05 larger than the base lets this thin disc show as a glowing ring around it.
        Static(allBikes, "glow", MeshBuilder.Cylinder(2.2f, 0.03f, 48), Neon, new Vector3(0f, 0.1f, 0f), isStatic: false);
        // A child of the dragged object, so its own spin continues on top of whatever angle the
        // player has given the stand.
        var turntable = allBikes.AddChild("turntable");
        var spin = turntable.AddComponent<rotatorVector3>();
        // At 14 degrees per second a full turn takes about 26 seconds.
        spin.rotationSpeed = IdleSpin;
        spin.rotaion = Vector3.UnitY;
        Static(turntable, "top", MeshBuilder.Cylinder(2f, 0.1f, 48), StandTop, new Vector3(0f, 0.17f, 0f), isStatic: false);
        var spawn = turntable.AddChild("bikeSpawnPoint");
        // The turntable's top is centred at 0.17 and 0.1 thick, so 0.22 is exactly its upper
        // surface. Change this height along with the disc, or the bike will sink or float.
        spawn.Transform.LocalPosition = new Vector3(0f, 0.22f, 0f);
        spawn.Transform.LocalRotation = MathX.FromEuler(0f, 115f, 0f);

        // A root of its own, so neither the drag nor the spin of the stand moves the view.
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 60f;
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.Rotation = MathX.LookRotation(CameraTarget - CameraPosition);
        return new Set(allBikes, spawn.Transform, cam);
    }

    /// <summary>
    /// Despite the name, the object is static only if isStatic says so. The position is local, so a
    /// part given to the turntable is placed relative to it and follows it.
    /// </summary>
    static SceneObject Static(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, bool isStatic = true)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = position;
        MeshRenderer.Add(o, mesh, material, isStatic);
        return o;
    }

    /// <summary>
    /// One mesh serves all the tyres, 12 with the three stacks in Build.
    /// </summary>
    static readonly Mesh Tyre = MeshBuilder.Cylinder(0.36f, 0.24f, 20);

    /// <summary>
    /// Stacks count tyres upward from at, which is a point on the floor; a count of zero adds
    /// nothing.
    /// </summary>
    static void TyreStack(SceneObject parent, Vector3 at, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Shifts each tyre by up to 0.04 along X and Z so the pile looks hand-stacked. It
            // depends only on i, so the result is the same on every run and stacks share the same
            // pattern.
            var jitter = new Vector3(MathF.Sin(i * 2.1f) * 0.04f, 0f, MathF.Cos(i * 1.7f) * 0.04f);
            // Half a tyre's height, 0.12, lifts the first off the floor. The step of 0.245 is
            // slightly more than the 0.24 thickness, so neighbours do not overlap: tyre 4 is
            // centred at 0.12 + 0.98 = 1.10.
            Static(parent, "tyre", Tyre, Rubber, at + jitter + new Vector3(0f, 0.12f + i * 0.245f, 0f));
        }
    }

    static void ToolChest(SceneObject parent, Vector3 at)
    {
        Static(parent, "toolChest", MeshBuilder.Box(new Vector3(1.4f, 1.3f, 0.6f)), Chest, at + new Vector3(0f, 0.65f, 0f));
        // Five thin strips from y = 0.25 to 1.13 suggest drawers. The chest's front is at z =
        // -0.3, facing the camera, and the strips lie just outside it.
        for (int i = 0; i < 5; i++)
            Static(parent, "drawer", MeshBuilder.Box(new Vector3(1.2f, 0.03f, 0.02f)), ChestTrim, at + new Vector3(0f, 0.25f + i * 0.22f, -0.31f));
        Static(parent, "chestTop", MeshBuilder.Box(new Vector3(1.45f, 0.06f, 0.65f)), ChestTrim, at + new Vector3(0f, 1.33f, 0f));
    }
}
