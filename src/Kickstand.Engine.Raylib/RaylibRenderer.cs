using System.Numerics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Kickstand.Engine.Raylib;

/// <summary>Counts of the last drawn frame, for the stats overlay and the draw benchmark.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int ShadowCasters;
    public int StaticBatches;
    public int StaticBatchesDrawn;
    public int StaticObjectsDrawn;
}

/// <summary>
/// Draws a world's renderers through Raylib: sky, optional sun shadow map, merged static scenery, then
/// the per-object pass. Keeps uploaded meshes and textures keyed by the engine objects and drops them
/// once nothing registered uses them. Every per-frame path is allocation-free once warmed up.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable, IPictureRenderer
{
    const int MaxIndexedVertices = 65535;
    const int SweepEveryFrames = 600;

    readonly LitSet smooth, flat, flatPlain;
    // The lit programs linked so far: the flat-shaded sets link a build only once a map's scenery needs it.
    readonly List<LitProgram> programs = new(12);
    // Where this frame's shadow maps reach, for picking the shader of each batch.
    ShadowLayer? reachStatic, reachDynamic;
    Matrix4x4 reachToSun;
    RL.Shader sky, depth;
    RL.Material depthMaterial;
    RL.Texture2D white;
    int locSkyInv, locSkyRes, locSkyTop, locSkyHorizon, locSkyGround, locSkySun, locSkySunColor;

    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> inUse = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> meshGarbage = new(64);
    readonly List<Texture> textureGarbage = new(64);
    readonly List<Mesh> batchMeshes = new();
    int batchVersion = -1, heldVersion = -1;

    float[] sortKeys = new float[256];
    int[] sortItems = new int[256];
    readonly List<MeshRenderer> transparent = new(64);

    ShadowLayer? staticShadow, staticNext, dynamicShadow;
    // The next scenery map is drawn a few batches a frame, then swapped in, so riding along never
    // pays for the whole scenery in one frame.
    readonly List<int> nextCasters = new();
    int nextCursor = -1;
    const int ShadowTrianglesPerFrame = 20000;
    bool shadowsAvailable;
    long frame;

    /// <summary>
    /// One depth map of the sun's view over a square box. The scenery's map is big and is only drawn
    /// again when the camera has moved well inside it; the moving objects' map is small, sharp and
    /// drawn every frame. The lit shader takes the darker of the two.
    /// </summary>
    sealed class ShadowLayer
    {
        public RL.RenderTexture2D Target;
        public int Size;
        public float Radius, Near, Far;
        public Vector3 Center;             // in the sun's frame
        public Vector3 Scale, Offset;      // sun frame -> map coordinates and depth
        public bool Valid;
        public bool Empty;                 // cleared, with nothing drawn into it since
        public Vector3 Sun;
        public int Version = -1;
        public float Distance;
        public LightingSettings? Lighting;
    }

    public RenderStats Stats;
    /// <summary>Off turns the sun's shadow map off whatever the scene asks (e.g. a slow machine).</summary>
    public bool ShadowsEnabled { get; set; } = true;
    /// <summary>
    /// Merged batches drawn between driver flushes (0: never flush mid-frame). A flush lets the
    /// rasterizer threads start on the near scenery, but each one also makes them store and load every
    /// tile it touched, and starts another of a software driver's scenes, each with memory of its own:
    /// every 32 batches (two flushes in a park frame) keeps the frame as fast as every 16 and the ride
    /// about 8 MB smaller; no mid-frame flush makes the 95th-percentile frame 5 ms slower.
    /// </summary>
    public int FlushEvery { get; set; } = int.TryParse(Environment.GetEnvironmentVariable("KS_FLUSH"), out var f) ? f : 32;

    sealed class GpuMesh
    {
        public int Version;
        public bool Welded;
        public RL.Mesh[] Parts = [];
        public int Triangles;
    }

    /// <summary>A lit surface shader with the locations of its per-frame and per-draw uniforms.</summary>
    sealed class LitProgram
    {
        public RL.Shader Shader;
        public RL.Material Material;
        public int SunDir, SunColor, AmbSky, AmbGround, FogColor, FogRange, ViewPos, Unlit, Gloss, UvScale;
        public int LightRotation, ScaleS, OffsetS, ScaleD, OffsetD, ShadowOn;

        public static LitProgram Load(string vertex, string fragment)
        {
            var sh = LoadShaderFromMemory(vertex, fragment);
            if (!IsShaderValid(sh)) throw new InvalidOperationException("The GPU driver refused the game's shaders (OpenGL 3.3 is needed)");
            sh.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = GetShaderLocation(sh, "matModel");
            sh.Locs[(int)RL.ShaderLocationIndex.MatrixNormal] = GetShaderLocation(sh, "matNormal");
            // Material maps 1 and 2 carry the two shadow maps.
            sh.Locs[(int)RL.ShaderLocationIndex.MapSpecular] = GetShaderLocation(sh, "shadowMap");
            sh.Locs[(int)RL.ShaderLocationIndex.MapNormal] = GetShaderLocation(sh, "shadowMapDynamic");
            var p = new LitProgram
            {
                Shader = sh,
                SunDir = GetShaderLocation(sh, "sunDir"),
                SunColor = GetShaderLocation(sh, "sunColor"),
                AmbSky = GetShaderLocation(sh, "ambientSky"),
                AmbGround = GetShaderLocation(sh, "ambientGround"),
                FogColor = GetShaderLocation(sh, "fogColor"),
                FogRange = GetShaderLocation(sh, "fogRange"),
                ViewPos = GetShaderLocation(sh, "viewPos"),
                Unlit = GetShaderLocation(sh, "unlit"),
                Gloss = GetShaderLocation(sh, "gloss"),
                UvScale = GetShaderLocation(sh, "uvScale"),
                LightRotation = GetShaderLocation(sh, "lightRotation"),
                ScaleS = GetShaderLocation(sh, "shadowScaleS"),
                OffsetS = GetShaderLocation(sh, "shadowOffsetS"),
                ScaleD = GetShaderLocation(sh, "shadowScaleD"),
                OffsetD = GetShaderLocation(sh, "shadowOffsetD"),
                ShadowOn = GetShaderLocation(sh, "shadowOn"),
            };
            p.Material = LoadMaterialDefault();
            p.Material.Shader = sh;
            return p;
        }
    }

    /// <summary>
    /// One lit shader built with the shadow lookups and without them, each with the highlight and without,
    /// each linked when first asked for: a linked program holds about a megabyte of the driver's memory
    /// and a map's scenery needs half of the flat-shaded builds at most.
    /// </summary>
    sealed class LitSet(string vertex, string fragment, Action<LitProgram> linked, LitSet? fallback = null)
    {
        readonly LitProgram?[] builds = new LitProgram?[4];
        // The builds the scenery merged last asked for; the others are let go after each merge.
        readonly bool[] wanted = new bool[4];

        public LitProgram Unshadowed => Get(false, false);
        public LitProgram For(bool shadowed, Material material) => Get(shadowed, material.Gloss <= 0f);

        /// <summary>Links both shadow builds a surface of this material may be drawn with.</summary>
        public void Prepare(Material material) => Prepare(material.Gloss <= 0f);

        public void Prepare(bool matte)
        {
            Get(true, matte);
            Get(false, matte);
            wanted[matte ? 2 : 0] = wanted[matte ? 3 : 1] = true;
        }

        /// <summary>Starts over the list of builds the next merge asks for.</summary>
        public void ForgetWanted() => Array.Clear(wanted);

        /// <summary>
        /// Unlinks the builds the last merge did not ask for: the menu's glossy workshop props leave four
        /// flat builds linked that a ride never draws, about five megabytes of driver memory. A scene that
        /// wants them back links them again while it loads.
        /// </summary>
        public void DropUnwanted(Action<LitProgram> unlink)
        {
            for (int i = 0; i < builds.Length; i++)
            {
                if (wanted[i] || builds[i] is not { } p) continue;
                builds[i] = null;
                // A build the driver refused stands in with the fallback's, which stays.
                if (fallback == null || !fallback.Holds(p)) unlink(p);
            }
        }

        bool Holds(LitProgram p) => Array.IndexOf(builds, p) >= 0;

        LitProgram Get(bool shadows, bool matte)
        {
            int i = (shadows ? 0 : 1) + (matte ? 2 : 0);
            return builds[i] ??= Link(shadows, matte);
        }

        LitProgram Link(bool shadows, bool matte)
        {
            string v = vertex, f = fragment;
            if (shadows) { v = RaylibShaders.With(v, "SHADOWS"); f = RaylibShaders.With(f, "SHADOWS"); }
            if (matte) { v = RaylibShaders.With(v, "MATTE"); f = RaylibShaders.With(f, "MATTE"); }
            LitProgram p;
            try { p = LitProgram.Load(v, f); }
            catch (InvalidOperationException) when (fallback != null)
            {
                // A map is loading, and failing now would end the session: the smooth build draws it instead.
                Log.Error("The GPU driver refused a flat-shaded scenery shader; drawing that scenery smooth-shaded");
                return fallback.Get(shadows, matte);
            }
            linked(p);
            return p;
        }
    }

    sealed class GpuTexture
    {
        public int Version;
        public RL.Texture2D Texture;
    }

    public RaylibRenderer(int shadowMapSize = 2048)
    {
        smooth = new LitSet(RaylibShaders.LitVertex, RaylibShaders.LitFragment, Linked);
        flat = new LitSet(RaylibShaders.With(RaylibShaders.FlatVertex, "TEXTURED"), RaylibShaders.With(RaylibShaders.FlatFragment, "TEXTURED"), Linked, smooth);
        flatPlain = new LitSet(RaylibShaders.FlatVertex, RaylibShaders.FlatFragment, Linked, smooth);
        // Moving objects are all drawn smooth, with any gloss: those builds are needed in every scene,
        // and linking them here finds a driver without the GL version the game needs at once.
        smooth.Prepare(matte: false);
        smooth.Prepare(matte: true);
        sky = LoadShaderFromMemory(RaylibShaders.SkyVertex, RaylibShaders.SkyFragment);
        depth = LoadShaderFromMemory(RaylibShaders.DepthVertex, RaylibShaders.DepthFragment);
        if (!IsShaderValid(sky) || !IsShaderValid(depth))
            throw new InvalidOperationException("The GPU driver refused the game's shaders (OpenGL 3.3 is needed)");
        locSkyInv = GetShaderLocation(sky, "invViewProj");
        locSkyRes = GetShaderLocation(sky, "resolution");
        locSkyTop = GetShaderLocation(sky, "skyTop");
        locSkyHorizon = GetShaderLocation(sky, "skyHorizon");
        locSkyGround = GetShaderLocation(sky, "skyGround");
        locSkySun = GetShaderLocation(sky, "sunDir");
        locSkySunColor = GetShaderLocation(sky, "sunColor");

        white = smooth.Unshadowed.Material.Maps[0].Texture;
        depthMaterial = LoadMaterialDefault();
        depthMaterial.Shader = depth;
        BindUnloads();

        if (shadowMapSize > 0)
        {
            staticShadow = CreateShadowLayer(shadowMapSize);
            staticNext = staticShadow != null ? CreateShadowLayer(shadowMapSize) : null;
            dynamicShadow = staticNext != null ? CreateShadowLayer(Math.Max(256, shadowMapSize / 2)) : null;
            shadowsAvailable = staticShadow != null && staticNext != null && dynamicShadow != null;
        }
    }

    /// <summary>
    /// The first call into a native routine binds it, and binding allocates: the routines that free a
    /// texture or a mesh are first needed mid-ride (the sweep dropping an ad's old face), so they are
    /// bound here instead, on something made for the purpose.
    /// </summary>
    static void BindUnloads()
    {
        var image = GenImageColor(1, 1, RL.Color.White);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        UnloadTexture(texture);
        var mesh = GenMeshPlane(1f, 1f, 1, 1);
        UnloadMesh(mesh);
    }

    static ShadowLayer? CreateShadowLayer(int size)
    {
        uint fbo = RL.Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        RL.Rlgl.EnableFramebuffer(fbo);
        // 16 bits: a 2048-texel map takes 8 MB instead of the 16 of the driver's own choice, and a depth
        // step is still about 5 mm over the park's 350 m deep box (a few edge pixels of a view change).
        uint depthId = GlNative.CreateShadowDepthTexture(size);
        if (depthId == 0) depthId = RL.Rlgl.LoadTextureDepth(size, size, false);
        RL.Rlgl.FramebufferAttach(fbo, depthId, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = RL.Rlgl.FramebufferComplete(fbo);
        RL.Rlgl.DisableFramebuffer();
        ok = ok && GlNative.MakeShadowSampler(depthId);
        var target = new RL.RenderTexture2D
        {
            Id = fbo,
            Texture = new RL.Texture2D { Id = 0, Width = size, Height = size },
            Depth = new RL.Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = (RL.PixelFormat)19 },
        };
        if (!ok)
        {
            Log.Warning("Shadow map framebuffer is not supported here; drawing without shadows");
            UnloadRenderTexture(target);
            return null;
        }
        return new ShadowLayer { Target = target, Size = size };
    }

    static Matrix4x4 Gl(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    void SetVec3(RL.Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec3);
    void SetVec3(RL.Shader s, int loc, Color c) => SetShaderValue(s, loc, c.ToVector3(), RL.ShaderUniformDataType.Vec3);
    void SetFloat(RL.Shader s, int loc, float v) => SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Float);

    /// <summary>Draws the world as its main camera sees it into the current frame buffer of the given size.</summary>
    public void Draw(World world, int width, int height)
    {
        frame++;
        Stats = default;
        var registry = world.GetSystem<RenderRegistry>();
        var lighting = registry.CurrentLighting;
        var camera = registry.MainCamera;
        var background = ToRl(lighting.Fog ? lighting.FogColor : lighting.SkyHorizon);
        if (camera == null || width <= 0 || height <= 0)
        {
            ClearBackground(background);
            Sweep(registry);
            return;
        }

        float aspect = width / (float)height;
        var camPos = camera.Transform.Position;
        var camRot = camera.Transform.Rotation;
        float far = camera.FarClipPlane;
        // Nothing past the end of the fog shows; cutting there saves most of a big map's vertices.
        if (lighting.Fog) far = MathF.Min(far, MathF.Max(lighting.FogEnd * 1.02f, camera.NearClipPlane + 1f));
        var view = RenderMath.GlViewMatrix(camPos, camRot);
        var proj = RenderMath.Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, far);
        var viewProj = view * proj;
        var frustum = Frustum.FromViewProjection(viewProj);

        var batches = registry.GetStaticBatches();
        if (registry.StaticVersion != batchVersion) ReplaceBatches(registry, batches, registry.StaticVersion);
        if (registry.HeldVersion != heldVersion) UploadHeld(registry);
        Stats.StaticBatches = batches.Count;

        bool shadows = ShadowsEnabled && shadowsAvailable && lighting.Shadows && !lighting.SunDirection.Equals(Vector3.Zero);
        reachStatic = reachDynamic = null;
        shadowS = shadowD = null;
        if (shadows) DrawShadows(registry, batches, lighting, camPos, Vector3.Transform(Vector3.UnitZ, camRot));
        // Cleared after the shadow maps: a clear before them would be a frame of its own for a software
        // driver (every tile cleared and stored), and the scenery drawn after them would load every tile back.
        ClearBackground(background);
        frameLighting = lighting;
        frameCamPos = camPos;
        foreach (var prog in programs) SetFrameUniforms(prog);

        Begin3D(proj, view);

        // Merged scenery, nearest first so the depth test rejects what is hidden behind it; the ground
        // after what stands on it (its nearest cell contains the camera, so by distance alone it would
        // come first and be shaded under every tree, wall and path), paths before the terrain they lie on.
        int n = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var bounds = b.Bounds;
            float d2 = bounds.DistanceSquared(camPos);
            if (d2 > b.CullDistance * b.CullDistance || !frustum.Intersects(bounds)) continue;
            Push(ref n, (int)b.Ground * GroundLayerKey + MathF.Sqrt(d2), i);
            Stats.StaticObjectsDrawn += b.SourceCount;
        }
        Array.Sort(sortKeys, sortItems, 0, n);
        Stats.StaticBatchesDrawn = n;
        for (int k = 0; k < n; k++)
        {
            var b = batches[sortItems[k]];
            var mesh = b.MeshAt(b.Bounds.DistanceSquared(camPos), out bool flatShaded);
            var prog = SetFor(flatShaded, b.Material).For(InShadowReach(b.Bounds), b.Material);
            DrawSurface(prog, mesh, b.Material, Matrix4x4.Identity, uvScale: false, weld: flatShaded);
            // Let the rasterizer threads start on the near scenery while the far one is still being set up.
            if (FlushEvery > 0 && k % FlushEvery == FlushEvery - 1) GlNative.Flush();
        }

        // Moving objects; see-through ones wait until the opaque world is down.
        transparent.Clear();
        var dynamic = registry.DynamicRenderers;
        for (int i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (r.Mesh == null || r.Material == null) continue;
            if (!frustum.Intersects(r.WorldBounds))
            {
                // Out of view, uploaded all the same: a mesh made mid-ride (an ad's face) goes up now,
                // not in the frame it first comes into view.
                Upload(r.Mesh);
                if (r.Material.Texture is { } texture) UploadTexture(texture);
                continue;
            }
            if (r.Material.Color.A < 0.999f) { transparent.Add(r); continue; }
            DrawSurface(smooth.For(InShadowReach(r.WorldBounds), r.Material), r.Mesh, r.Material, r.Transform.LocalToWorldMatrix, uvScale: true, weld: false);
        }
        End3D();
        DrawSky(lighting, viewProj, width, height);

        if (transparent.Count > 0)
        {
            Begin3D(proj, view);
            n = 0;
            for (int i = 0; i < transparent.Count; i++) Push(ref n, -transparent[i].WorldBounds.DistanceSquared(camPos), i);
            Array.Sort(sortKeys, sortItems, 0, n);
            RL.Rlgl.DisableDepthMask();
            for (int k = 0; k < n; k++)
            {
                var r = transparent[sortItems[k]];
                DrawSurface(smooth.For(InShadowReach(r.WorldBounds), r.Material!), r.Mesh!, r.Material!, r.Transform.LocalToWorldMatrix, uvScale: true, weld: false);
            }
            RL.Rlgl.EnableDepthMask();
            End3D();
        }

        if (frame % SweepEveryFrames == 0) Sweep(registry);
    }

    LitSet SetFor(bool flatShaded, Material material) => !flatShaded ? smooth : material.Texture != null ? flat : flatPlain;

    // Sort keys of one ground layer start here: further than anything is drawn.
    const float GroundLayerKey = 1e5f;

    void Push(ref int n, float key, int item)
    {
        if (n == sortKeys.Length)
        {
            Array.Resize(ref sortKeys, n * 2);
            Array.Resize(ref sortItems, n * 2);
        }
        sortKeys[n] = key;
        sortItems[n] = item;
        n++;
    }

    bool in3D, inTexture;

    /// <summary>After a failed frame: closes whatever drawing mode the failure left open.</summary>
    public void Recover()
    {
        if (in3D) { EndMode3D(); in3D = false; }
        if (inTexture) { EndTextureMode(); inTexture = false; }
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
    }

    void End3D()
    {
        EndMode3D();
        in3D = false;
    }

    void Begin3D(in Matrix4x4 proj, in Matrix4x4 view)
    {
        in3D = true;
        // BeginMode3D pushes the 2-D projection so EndMode3D can restore it; our matrices replace its own.
        BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(Gl(proj));
        RL.Rlgl.SetMatrixModelView(Gl(view));
    }

    void DrawSky(LightingSettings lighting, in Matrix4x4 viewProj, int width, int height)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        SetShaderValueMatrix(sky, locSkyInv, Gl(inv));
        SetShaderValue(sky, locSkyRes, new Vector2(width, height), RL.ShaderUniformDataType.Vec2);
        SetVec3(sky, locSkyTop, lighting.SkyTop);
        SetVec3(sky, locSkyHorizon, lighting.SkyHorizon);
        SetVec3(sky, locSkyGround, lighting.SkyGround);
        SetVec3(sky, locSkySun, lighting.SunDirection == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(lighting.SunDirection));
        SetVec3(sky, locSkySunColor, lighting.SunColor);
        // Depth-tested at the far plane: only pixels the world left uncovered are shaded.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthTest();
        BeginShaderMode(sky);
        DrawRectangle(0, 0, width, height, RL.Color.White);
        EndShaderMode();
        RL.Rlgl.DisableDepthTest();
        Stats.DrawCalls++;
    }

    void DrawShadows(RenderRegistry registry, IReadOnlyList<StaticBatch> batches, LightingSettings lighting, Vector3 camPos, Vector3 camForward)
    {
        var sun = Vector3.Normalize(lighting.SunDirection);
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathX.LookRotation(sun, up);
        var toSun = Quaternion.Inverse(rot);
        float distance = MathF.Max(lighting.ShadowDistance, 5f);

        var s = staticShadow!;
        var sFocus = Vector3.Transform(camPos + camForward * (distance * 0.35f), toSun);
        float drift = MathF.Max(MathF.Abs(sFocus.X - s.Center.X), MathF.Abs(sFocus.Y - s.Center.Y));
        bool changed = !s.Valid || s.Sun != sun || s.Version != registry.StaticVersion || s.Distance != distance || !ReferenceEquals(s.Lighting, lighting);
        if (changed || drift > distance * 0.4f)
        {
            // New scenery, new light or a jump: redraw now, whatever it costs this frame.
            nextCursor = -1;
            Place(s, sFocus, distance, rot);
            RenderLayer(s, rot, batches, null);
            Stamp(s, sun, registry.StaticVersion, distance, lighting);
        }
        else
        {
            var n = staticNext!;
            if (nextCursor < 0 && drift > distance * 0.15f)
            {
                Place(n, sFocus, distance, rot);
                StartLayer(n, rot, batches);
            }
            if (nextCursor >= 0 && ContinueLayer(n, rot, batches))
            {
                Stamp(n, sun, registry.StaticVersion, distance, lighting);
                (staticShadow, staticNext) = (n, s);
                s = n;
            }
        }

        // The moving objects' map follows the spot a chase camera looks at; with nothing moving in
        // its box it stays as it was last cleared.
        var d = dynamicShadow!;
        Place(d, Vector3.Transform(camPos + camForward * 8f, toSun), 12f, rot);
        bool casters = HasCasters(d, rot, registry.DynamicRenderers);
        if (casters || !d.Empty) RenderLayer(d, rot, null, registry.DynamicRenderers);
        d.Empty = !casters;
        if (FlushEvery > 0) GlNative.Flush();

        reachStatic = s;
        reachDynamic = d.Empty ? null : d;
        reachToSun = Matrix4x4.CreateFromQuaternion(toSun);
        shadowS = s;
        shadowD = d;
    }

    // This frame's light, camera and shadow maps, as every lit program gets them before the draws
    // (and one linked mid-frame gets them when it is linked).
    LightingSettings? frameLighting;
    Vector3 frameCamPos;
    ShadowLayer? shadowS, shadowD;

    void SetFrameUniforms(LitProgram prog)
    {
        var sh = prog.Shader;
        if (shadowS != null && shadowD != null)
        {
            SetShaderValueMatrix(sh, prog.LightRotation, Gl(reachToSun));
            SetShaderValue(sh, prog.ScaleS, shadowS.Scale, RL.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, prog.OffsetS, shadowS.Offset, RL.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, prog.ScaleD, shadowD.Scale, RL.ShaderUniformDataType.Vec3);
            SetShaderValue(sh, prog.OffsetD, shadowD.Offset, RL.ShaderUniformDataType.Vec3);
            SetFloat(sh, prog.ShadowOn, 1f);
            prog.Material.Maps[1].Texture = shadowS.Target.Depth;
            prog.Material.Maps[2].Texture = shadowD.Target.Depth;
        }
        else
        {
            SetFloat(sh, prog.ShadowOn, 0f);
            prog.Material.Maps[1].Texture = default;
            prog.Material.Maps[2].Texture = default;
        }
        var lighting = frameLighting!;
        var sun = Vector3.Normalize(lighting.SunDirection == Vector3.Zero ? -Vector3.UnitY : lighting.SunDirection);
        SetVec3(sh, prog.SunDir, sun);
        SetVec3(sh, prog.SunColor, lighting.SunColor * lighting.SunIntensity);
        SetVec3(sh, prog.AmbSky, lighting.AmbientSky);
        SetVec3(sh, prog.AmbGround, lighting.AmbientGround);
        SetVec3(sh, prog.FogColor, lighting.FogColor);
        SetShaderValue(sh, prog.FogRange, lighting.Fog ? new Vector2(lighting.FogStart, lighting.FogEnd) : new Vector2(1e8f, 1e9f), RL.ShaderUniformDataType.Vec2);
        SetVec3(sh, prog.ViewPos, frameCamPos);
        SetShaderValue(sh, prog.UvScale, Vector2.One, RL.ShaderUniformDataType.Vec2);
    }

    void Linked(LitProgram prog)
    {
        programs.Add(prog);
        if (frameLighting != null) SetFrameUniforms(prog);
    }

    void Unlink(LitProgram prog)
    {
        programs.Remove(prog);
        // The shadow maps and the white texture are shared: only the program and the map list go.
        prog.Material.Maps[0].Texture = white;
        prog.Material.Maps[1].Texture = white;
        prog.Material.Maps[2].Texture = white;
        UnloadMaterial(prog.Material);
    }

    /// <summary>Whether any part of the box lies where this frame's shadow maps can darken it.</summary>
    bool InShadowReach(in Bounds bounds)
    {
        if (reachStatic == null) return false;
        // The box's extent across the sun's rays.
        ref readonly var m = ref reachToSun;
        var c = Vector3.Transform(bounds.Center, m);
        var e = bounds.Extents;
        float rx = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        float ry = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        return Overlaps(reachStatic, c, rx, ry) || (reachDynamic != null && Overlaps(reachDynamic, c, rx, ry));
    }

    static bool Overlaps(ShadowLayer layer, Vector3 center, float rx, float ry) =>
        MathF.Abs(center.X - layer.Center.X) < layer.Radius + rx && MathF.Abs(center.Y - layer.Center.Y) < layer.Radius + ry;

    static void Stamp(ShadowLayer layer, Vector3 sun, int version, float distance, LightingSettings lighting)
    {
        layer.Valid = true;
        layer.Sun = sun;
        layer.Version = version;
        layer.Distance = distance;
        layer.Lighting = lighting;
    }

    /// <summary>Places the next scenery map's build at its start and lists the batches that cast into it.</summary>
    void StartLayer(ShadowLayer layer, Quaternion rot, IReadOnlyList<StaticBatch> batches)
    {
        var (view, proj) = LayerMatrices(layer, rot);
        var frustum = Frustum.FromViewProjection(view * proj);
        nextCasters.Clear();
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].CastShadows && frustum.Intersects(batches[i].Bounds)) nextCasters.Add(i);
        // Cleared with its first share of casters: a clear of its own would be a pass of its own for a
        // software driver, storing the whole map only for the first share to load it back.
        nextCursor = 0;
    }

    /// <summary>Draws the next share of casters into the map being built; true once it is complete.</summary>
    bool ContinueLayer(ShadowLayer layer, Quaternion rot, IReadOnlyList<StaticBatch> batches)
    {
        var (view, proj) = LayerMatrices(layer, rot);
        BeginTextureMode(layer.Target);
        inTexture = true;
        if (nextCursor == 0) ClearBackground(RL.Color.White);
        Begin3D(proj, view);
        RL.Rlgl.DisableBackfaceCulling();
        int triangles = 0;
        while (nextCursor < nextCasters.Count && triangles < ShadowTrianglesPerFrame)
        {
            var b = batches[nextCasters[nextCursor++]];
            DrawDepth(b.Mesh, Matrix4x4.Identity, b.FlatShaded);
            triangles += b.Mesh.TriangleCount;
        }
        RL.Rlgl.EnableBackfaceCulling();
        End3D();
        EndTextureMode();
        inTexture = false;
        if (nextCursor < nextCasters.Count) return false;
        nextCursor = -1;
        return true;
    }

    /// <summary>Centres a layer's box on a point of the sun's frame, snapped to whole texels so edges do not crawl.</summary>
    static void Place(ShadowLayer layer, Vector3 focus, float radius, Quaternion rot)
    {
        float texel = 2 * radius / layer.Size;
        layer.Radius = radius;
        layer.Center = new Vector3(MathF.Floor(focus.X / texel) * texel, MathF.Floor(focus.Y / texel) * texel, focus.Z);
        // From well up the sun's ray, so tall things between the sun and the box still cast.
        float back = radius * 3f;
        layer.Near = 0.5f;
        layer.Far = back + radius * 2f;
        float eyeZ = layer.Center.Z - back;
        float inv = 1f / (2 * radius);
        layer.Scale = new Vector3(inv, inv, 1f / (layer.Far - layer.Near));
        layer.Offset = new Vector3(0.5f - layer.Center.X * inv, 0.5f - layer.Center.Y * inv, -(eyeZ + layer.Near) / (layer.Far - layer.Near));
    }

    static (Matrix4x4 View, Matrix4x4 Proj) LayerMatrices(ShadowLayer layer, Quaternion rot)
    {
        float back = layer.Radius * 3f;
        var eye = Vector3.Transform(new Vector3(layer.Center.X, layer.Center.Y, layer.Center.Z - back), rot);
        return (RenderMath.GlViewMatrix(eye, rot), RenderMath.Orthographic(2 * layer.Radius, 2 * layer.Radius, layer.Near, layer.Far));
    }

    // Glow and mostly see-through surfaces (glass, water, portal light) cast no shadow.
    static bool CastsShadow(MeshRenderer r) => r.CastShadows && r.Mesh != null && r.Material != null && !r.Material.Unlit && r.Material.Color.A >= 0.5f;

    static bool HasCasters(ShadowLayer layer, Quaternion rot, IReadOnlyList<MeshRenderer> renderers)
    {
        var (view, proj) = LayerMatrices(layer, rot);
        var frustum = Frustum.FromViewProjection(view * proj);
        for (int i = 0; i < renderers.Count; i++)
            if (CastsShadow(renderers[i]) && frustum.Intersects(renderers[i].WorldBounds)) return true;
        return false;
    }

    void RenderLayer(ShadowLayer layer, Quaternion rot, IReadOnlyList<StaticBatch>? batches, IReadOnlyList<MeshRenderer>? renderers)
    {
        var (view, proj) = LayerMatrices(layer, rot);
        var frustum = Frustum.FromViewProjection(view * proj);

        BeginTextureMode(layer.Target);
        inTexture = true;
        ClearBackground(RL.Color.White);
        Begin3D(proj, view);
        // Both sides: open shapes (terrain, signs, awnings) cast too; the bias keeps lit faces clean.
        RL.Rlgl.DisableBackfaceCulling();
        if (batches != null)
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.CastShadows && frustum.Intersects(b.Bounds)) DrawDepth(b.Mesh, Matrix4x4.Identity, b.FlatShaded);
            }
        if (renderers != null)
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                // Moving things cast with their coarse copies.
                if (CastsShadow(r) && frustum.Intersects(r.WorldBounds)) DrawDepth(ShadowProxy(r.Mesh!), r.Transform.LocalToWorldMatrix, weld: false);
            }
        RL.Rlgl.EnableBackfaceCulling();
        End3D();
        EndTextureMode();
        inTexture = false;
    }

    void DrawDepth(Mesh mesh, in Matrix4x4 model, bool weld)
    {
        // The same upload as the colour pass: the depth pass needs positions only.
        var gpu = Upload(mesh, weld);
        var m = Gl(model);
        for (int p = 0; p < gpu.Parts.Length; p++) DrawMesh(gpu.Parts[p], depthMaterial, m);
        Stats.DrawCalls += gpu.Parts.Length;
        Stats.ShadowCasters++;
    }

    void DrawSurface(LitProgram prog, Mesh mesh, Material material, in Matrix4x4 model, bool uvScale, bool weld)
    {
        var gpu = Upload(mesh, weld);
        if (gpu.Parts.Length == 0) return;
        var sh = prog.Shader;
        prog.Material.Maps[0].Color = ToRl(material.Color);
        prog.Material.Maps[0].Texture = material.Texture != null ? UploadTexture(material.Texture) : white;
        SetFloat(sh, prog.Unlit, material.Unlit ? 1f : 0f);
        SetFloat(sh, prog.Gloss, material.Gloss);
        if (uvScale) SetShaderValue(sh, prog.UvScale, material.TextureScale, RL.ShaderUniformDataType.Vec2);
        var m = Gl(model);
        for (int p = 0; p < gpu.Parts.Length; p++) DrawMesh(gpu.Parts[p], prog.Material, m);
        Stats.DrawCalls += gpu.Parts.Length;
        Stats.Triangles += gpu.Triangles;
    }

    // --- uploads ------------------------------------------------------------------------

    /// <summary>
    /// Corners closer than this share one in a moving object's shadow: under two texels of its map, and
    /// it takes a bike and rider from about 22,000 triangles to about 8,000 (every triangle costs the
    /// one thread that does the vertex work).
    /// </summary>
    public const float ShadowProxyCell = 0.04f;

    /// <summary>The coarse copy of a moving mesh its shadow is drawn with.</summary>
    sealed class ShadowCopy
    {
        public int Version;
        public Mesh Mesh = null!;
    }

    readonly Dictionary<Mesh, ShadowCopy> proxies = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> proxyGarbage = new(64);

    /// <summary>The coarse copy a moving mesh casts its shadow with, made once per version of the mesh.</summary>
    Mesh ShadowProxy(Mesh mesh)
    {
        if (proxies.TryGetValue(mesh, out var p) && p.Version == mesh.Version) return p.Mesh;
        p ??= new ShadowCopy();
        if (p.Mesh != null && meshes.Remove(p.Mesh, out var old)) Unload(old);
        p.Version = mesh.Version;
        p.Mesh = MeshBuilder.Clustered(mesh, ShadowProxyCell);
        proxies[mesh] = p;
        return p.Mesh;
    }

    GpuMesh Upload(Mesh mesh, bool weld = false)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version && gpu.Welded == weld) return gpu;
        if (gpu != null) Unload(gpu);
        gpu ??= new GpuMesh();
        gpu.Version = mesh.Version;
        gpu.Welded = weld;
        // A welded mesh is drawn flat-shaded, by shaders that work the face normal out per pixel:
        // its normals would be a buffer nothing reads.
        try { gpu.Parts = BuildParts(weld ? MeshBuilder.ShareCorners(mesh) : mesh, normals: !weld); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
        {
            // Arrays edited in place into a broken mesh: skip it until it changes again.
            Log.Error($"Mesh '{mesh.Name}' cannot be drawn: {e.Message}");
            gpu.Parts = [];
        }
        gpu.Triangles = mesh.TriangleCount;
        meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>Uploads a mesh, split into parts of at most 65,535 vertices for Raylib's 16-bit indices.</summary>
    static RL.Mesh[] BuildParts(Mesh mesh, bool normals)
    {
        var idx = RenderMath.FlipWinding(mesh.Indices);
        if (idx.Length == 0 || mesh.VertexCount == 0) return [];
        // The GPU would read past the vertex arrays; refuse here instead.
        if (mesh.Indices.Length % 3 != 0) throw new ArgumentException($"{mesh.Indices.Length} indices do not make whole triangles");
        foreach (var i in idx)
            if ((uint)i >= (uint)mesh.VertexCount) throw new ArgumentException($"index {i} is outside its {mesh.VertexCount} vertices");
        if (mesh.VertexCount <= MaxIndexedVertices) return [UploadPart(mesh, idx, 0, idx.Length, null, normals)];
        var parts = new List<RL.Mesh>();
        var remap = new int[mesh.VertexCount];
        int start = 0;
        while (start < idx.Length)
        {
            Array.Fill(remap, -1);
            int used = 0, end = start;
            while (end < idx.Length)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (remap[idx[end + k]] < 0) fresh++;
                if (used + fresh > MaxIndexedVertices) break;
                for (int k = 0; k < 3; k++) if (remap[idx[end + k]] < 0) remap[idx[end + k]] = used++;
                end += 3;
            }
            parts.Add(UploadPart(mesh, idx, start, end, remap, normals));
            start = end;
        }
        return parts.ToArray();
    }

    static RL.Mesh UploadPart(Mesh mesh, int[] idx, int start, int end, int[]? remap, bool normals)
    {
        int vertexCount;
        int[]? source; // part vertex -> mesh vertex; null: the same vertex
        if (remap == null)
        {
            vertexCount = mesh.VertexCount;
            source = null;
        }
        else
        {
            vertexCount = 0;
            for (int i = 0; i < remap.Length; i++) if (remap[i] >= 0) vertexCount = Math.Max(vertexCount, remap[i] + 1);
            source = new int[vertexCount];
            for (int i = 0; i < remap.Length; i++) if (remap[i] >= 0) source[remap[i]] = i;
        }
        var rm = new RL.Mesh(vertexCount, (end - start) / 3);
        rm.AllocVertices();
        if (normals) rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        bool colors = mesh.Colors != null;
        if (colors) rm.AllocColors();
        var pos = rm.VerticesAs<Vector3>();
        var nor = normals ? rm.NormalsAs<Vector3>() : default;
        var uv = rm.TexCoordsAs<Vector2>();
        var col = colors ? rm.ColorsAs<RL.Color>() : default;
        var ps = mesh.Positions;
        var ns = mesh.Normals.Length == ps.Length ? mesh.Normals : null;
        var us = mesh.Uvs.Length == ps.Length ? mesh.Uvs : null;
        for (int v = 0; v < vertexCount; v++)
        {
            int s = source?[v] ?? v;
            pos[v] = ps[s];
            if (normals) nor[v] = ns != null ? ns[s] : Vector3.UnitY;
            // Image rows go top first, so UV v = 1 is texture row 0.
            uv[v] = us != null ? new Vector2(us[s].X, 1f - us[s].Y) : Vector2.Zero;
            if (colors) col[v] = ToRl(mesh.Colors![s]);
        }
        var ix = rm.IndicesAs<ushort>();
        for (int i = start; i < end; i++) ix[i - start] = (ushort)(remap == null ? idx[i] : remap[idx[i]]);
        UploadMesh(ref rm, false);
        DropVertexCopies(ref rm);
        return rm;
    }

    /// <summary>
    /// Frees raylib's CPU copy of the vertex arrays once they are in buffers: nothing reads them again
    /// (a changed mesh is built and uploaded afresh from our own arrays), and on a software GL the
    /// buffers already hold a copy in main memory. The indices stay: DrawMesh draws indexed only while
    /// they are set, and they are a small part of a mesh.
    /// </summary>
    static void DropVertexCopies(ref RL.Mesh rm)
    {
        if (rm.VboId == null || rm.VboId[0] == 0) return; // no buffers: the arrays are all there is
        MemFree(rm.Vertices); rm.Vertices = null;
        MemFree(rm.Normals); rm.Normals = null;
        MemFree(rm.TexCoords); rm.TexCoords = null;
        MemFree(rm.Colors); rm.Colors = null;
    }

    RL.Texture2D UploadTexture(Texture texture)
    {
        if (textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version) return gpu.Texture;
        if (gpu != null) UnloadTexture(gpu.Texture);
        gpu ??= new GpuTexture();
        gpu.Version = texture.Version;
        var image = new RL.Image
        {
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = RL.PixelFormat.UncompressedR8G8B8A8,
            Data = MemAlloc((uint)(texture.Width * texture.Height * 4)),
        };
        fixed (uint* src = texture.Pixels)
            Buffer.MemoryCopy(src, image.Data, (long)texture.Width * texture.Height * 4, (long)texture.Width * texture.Height * 4);
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        bool mips = texture.Mipmaps && texture.Filter != TextureFilter.Point;
        if (mips) GenTextureMipmaps(ref tex);
        // Nearest mip level, bilinear within it: blending two levels costs the software rasterizer dearly.
        SetTextureFilter(tex, texture.Filter == TextureFilter.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        SetTextureWrap(tex, texture.Wrap == TextureWrap.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
        gpu.Texture = tex;
        textures[texture] = gpu;
        return tex;
    }

    // --- clean-up -----------------------------------------------------------------------

    /// <summary>The registry merged some scenery again: free the uploads of batches that are gone, keep the rest.</summary>
    void ReplaceBatches(RenderRegistry registry, IReadOnlyList<StaticBatch> batches, int version)
    {
        // New scenery mostly means a new scene: what the one it replaced left on the GPU (the menu's
        // showroom, its textures) goes before this one's uploads, not up to a sweep later with both held.
        Sweep(registry);
        inUse.Clear();
        for (int i = 0; i < batches.Count; i++)
        {
            inUse.Add(batches[i].Mesh);
            if (batches[i].FarMesh is { } far) inUse.Add(far);
        }
        foreach (var m in batchMeshes)
            if (!inUse.Contains(m) && meshes.Remove(m, out var gpu)) Unload(gpu);
        batchMeshes.Clear();
        // Upload all of it now (scenes load behind the loading screen), not when each cell first comes into view.
        flat.ForgetWanted();
        flatPlain.ForgetWanted();
        for (int i = 0; i < batches.Count; i++)
        {
            batchMeshes.Add(batches[i].Mesh);
            UploadBatch(batches[i].Mesh, batches[i].FlatShaded);
            SetFor(batches[i].FlatShaded, batches[i].Material).Prepare(batches[i].Material);
            if (batches[i].Material.Texture is { } texture) UploadTexture(texture);
            if (batches[i].FarMesh is { } far)
            {
                batchMeshes.Add(far);
                UploadBatch(far, batches[i].FarFlatShaded);
                SetFor(batches[i].FarFlatShaded, batches[i].Material).Prepare(batches[i].Material);
            }
        }
        flat.DropUnwanted(Unlink);
        flatPlain.DropUnwanted(Unlink);
        // And whatever moves in it, out of view or not yet: bikes, riders, the AI rider far down the road.
        var dynamic = registry.DynamicRenderers;
        for (int i = 0; i < dynamic.Count; i++) UploadRenderer(dynamic[i]);
        // A shadow map lists its casters as the camera moves, and the sweep lists what is in use: room for
        // all of it and some to spare (objects made mid-ride), so no ride frame grows them.
        nextCasters.EnsureCapacity(batches.Count);
        inUse.EnsureCapacity(2 * (batches.Count + dynamic.Count) + 512);
        if (sortKeys.Length < batches.Count)
        {
            Array.Resize(ref sortKeys, batches.Count);
            Array.Resize(ref sortItems, batches.Count);
        }
        batchVersion = version;
    }

    /// <summary>
    /// A merged mesh is drawn from its buffers only, and merging again starts from the sources: once it
    /// is on the GPU its arrays (most of a map's managed memory) go.
    /// </summary>
    void UploadBatch(Mesh mesh, bool weld)
    {
        if (Upload(mesh, weld).Parts.Length > 0) mesh.ReleaseData();
    }

    /// <summary>The renderers of held templates go up now, with their shadow copies: not in the frame a copy first shows.</summary>
    void UploadHeld(RenderRegistry registry)
    {
        heldVersion = registry.HeldVersion;
        var held = registry.HeldRenderers;
        for (int i = 0; i < held.Count; i++) UploadRenderer(held[i]);
    }

    void UploadRenderer(MeshRenderer r)
    {
        if (r.Mesh is { } mesh)
        {
            Upload(mesh);
            if (shadowsAvailable && CastsShadow(r)) Upload(ShadowProxy(mesh));
        }
        if (r.Material?.Texture is { } texture) UploadTexture(texture);
    }

    /// <summary>Frees uploads no registered renderer, held template or batch refers to any more.</summary>
    void Sweep(RenderRegistry registry)
    {
        inUse.Clear();
        var dynamic = registry.DynamicRenderers;
        for (int i = 0; i < dynamic.Count; i++)
        {
            if (dynamic[i].Mesh is { } m) inUse.Add(m);
            if (dynamic[i].Material?.Texture is { } t) inUse.Add(t);
        }
        var held = registry.HeldRenderers;
        for (int i = 0; i < held.Count; i++)
        {
            if (held[i].Mesh is { } m) inUse.Add(m);
            if (held[i].Material?.Texture is { } t) inUse.Add(t);
        }
        var batches = registry.GetStaticBatches();
        for (int i = 0; i < batches.Count; i++)
        {
            inUse.Add(batches[i].Mesh);
            if (batches[i].FarMesh is { } far) inUse.Add(far);
            if (batches[i].Material.Texture is { } t) inUse.Add(t);
        }
        proxyGarbage.Clear();
        foreach (var (m, p) in proxies)
        {
            if (inUse.Contains(m)) inUse.Add(p.Mesh);
            else proxyGarbage.Add(m);
        }
        foreach (var m in proxyGarbage) proxies.Remove(m);
        meshGarbage.Clear();
        foreach (var (m, _) in meshes) if (!inUse.Contains(m)) meshGarbage.Add(m);
        foreach (var m in meshGarbage) { Unload(meshes[m]); meshes.Remove(m); }
        textureGarbage.Clear();
        foreach (var (t, _) in textures) if (!inUse.Contains(t)) textureGarbage.Add(t);
        foreach (var t in textureGarbage) { UnloadTexture(textures[t].Texture); textures.Remove(t); }
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts) UnloadMesh(p);
        gpu.Parts = [];
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Unload(gpu);
        meshes.Clear();
        proxies.Clear();
        foreach (var t in textures.Values) UnloadTexture(t.Texture);
        textures.Clear();
        if (staticShadow != null) UnloadRenderTexture(staticShadow.Target);
        if (staticNext != null) UnloadRenderTexture(staticNext.Target);
        if (dynamicShadow != null) UnloadRenderTexture(dynamicShadow.Target);
        foreach (var prog in programs)
        {
            prog.Material.Maps[0].Texture = white;
            prog.Material.Maps[1].Texture = default;
            prog.Material.Maps[2].Texture = default;
            UnloadShader(prog.Shader);
        }
        UnloadShader(sky);
        UnloadShader(depth);
    }
}
