using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The look of one bike, built from primitives: knobbly wheels, frame, engine, tank, shrouds, seat,
/// fork, swing arm, exhaust, number plates, mudguards and a seated rider. Parts are gathered per
/// finish (glossy paint and metal, matte rubber and plastic) and merged into one mesh each.
/// </summary>
public sealed class BikeMeshes
{
    readonly BikeTuning tune;
    readonly BikeLook look;
    readonly Color paint, trim, frame, seat, jersey, helmet;
    static readonly Color Rubber = Color.Hex("#1b1b1b"), Metal = Color.Hex("#b9bcc2"), DarkMetal = Color.Hex("#4a4c52"),
        Black = Color.Hex("#121212"), Gold = Color.Hex("#d9a632"), Pants = Color.Hex("#2a2d33"), Boot = Color.Hex("#e9e9e9"),
        Visor = Color.Hex("#20262e"), Chain = Color.Hex("#3a3a3a"), Skin = Color.Hex("#d9a27e");

    BikeMeshes(BikeTuning tune)
    {
        this.tune = tune;
        look = tune.Look;
        paint = Color.Hex(look.Paint);
        trim = Color.Hex(look.Trim);
        frame = Color.Hex(look.Frame);
        seat = Color.Hex(look.Seat);
        jersey = Color.Hex(look.Rider);
        helmet = Color.Hex(look.Helmet);
    }

    public static BikeMeshes For(BikeTuning tune) => new(tune);

    // The bodywork is drawn at the size of a 1.44 m, 0.36 m-wheel bike and stretched to the ride's proportions.
    public static readonly Vector3 DesignScale = new(1.12f, BikeTemplates.WheelRadius / 0.36f, BikeTemplates.WheelBase / 1.44f);
    public static readonly Vector3 DesignHead = new(0f, 1.02f, 0.46f), DesignFrontAxle = new(0f, 0.36f, 0.72f), DesignRearAxle = new(0f, 0.36f, -0.72f);
    public const float DesignWheelRadius = 0.36f;
    static readonly Matrix4x4 Design = Matrix4x4.CreateScale(DesignScale);

    /// <summary>A point of the drawing in the bike's local space.</summary>
    public static Vector3 ToBike(Vector3 design) => design * DesignScale;

    static readonly Material Glossy = new(Color.White, name: "bike gloss") { Gloss = 0.6f };
    static readonly Material Matte = new(Color.White, name: "bike matte") { Gloss = 0.05f };

    /// <summary>Parts of one object, by finish.</summary>
    sealed class Parts
    {
        public readonly List<MeshPart> Gloss = new(), Flat = new();
        public Matrix4x4 Space = Matrix4x4.Identity; // bike-local to the object's local space

        List<MeshPart> Of(bool gloss) => gloss ? Gloss : Flat;

        public void Add(Mesh mesh, Matrix4x4 m, Color c, bool gloss) => Of(gloss).Add(new MeshPart(mesh, m * Space, c));

        public void Box(Vector3 center, Vector3 size, Color c, bool gloss = false, Quaternion? rotation = null) =>
            Add(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center), c, gloss);

        /// <summary>A round tube from a to b.</summary>
        public void Tube(Vector3 a, Vector3 b, float radius, Color c, bool gloss = false, int segments = 10)
        {
            var d = b - a;
            float len = d.Length();
            if (len < 1e-5f) return;
            var rot = MathX.FromToRotation(Vector3.UnitY, d / len);
            Add(Cylinder(segments), Matrix4x4.CreateScale(radius, len, radius) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) * 0.5f), c, gloss);
        }

        /// <summary>A tube along a path of points, with a ball at each bend.</summary>
        public void Bent(Color c, float radius, bool gloss, params Vector3[] path)
        {
            for (int i = 0; i + 1 < path.Length; i++) Tube(path[i], path[i + 1], radius, c, gloss);
            for (int i = 1; i + 1 < path.Length; i++) Ball(path[i], radius, c, gloss);
        }

        public void Ball(Vector3 center, float radius, Color c, bool gloss = false) =>
            Add(UnitSphere, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(center), c, gloss);

        public void Ellipsoid(Vector3 center, Vector3 radii, Quaternion rotation, Color c, bool gloss = false) =>
            Add(UnitSphere, Matrix4x4.CreateScale(radii) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), c, gloss);

        /// <summary>A side profile (z, y) pushed out across the bike to <paramref name="width"/>, centred at x.</summary>
        public void Profile(Vector2[] zy, float width, float x, Color c, bool gloss = false)
        {
            var mesh = MeshBuilder.Extrude(zy, width);
            // Extrusion axes (u, v, w) become bike (z, y, -x).
            var toBike = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
            Add(mesh, toBike * Matrix4x4.CreateTranslation(x, 0f, 0f), c, gloss);
        }

        public void Render(SceneObject obj, string name)
        {
            // Shared: the two wheels are the same shape, and so is every bike of one model.
            if (Gloss.Count > 0) MeshRenderer.Add(obj, MeshBuilder.CombineShared(Gloss, name + " gloss"), Glossy);
            if (Flat.Count > 0) MeshRenderer.Add(obj, MeshBuilder.CombineShared(Flat, name + " matte"), Matte);
        }
    }

    static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One);
    static readonly Mesh UnitSphere = MeshBuilder.Sphere(1f, 14, 10);
    static readonly Dictionary<int, Mesh> cylinders = new();

    static Mesh Cylinder(int segments)
    {
        lock (cylinders)
        {
            if (!cylinders.TryGetValue(segments, out var m)) cylinders[segments] = m = MeshBuilder.Cylinder(1f, 1f, segments);
            return m;
        }
    }

    // --- wheels ----------------------------------------------------------------------------------

    /// <summary>A knobbly wheel about its local x axis.</summary>
    public void AddWheelMesh(SceneObject obj, bool rear)
    {
        var p = new Parts();
        float r = BikeTemplates.WheelRadius;
        p.Add(Torus(r - 0.055f, 0.062f, 0.055f), Matrix4x4.Identity, Rubber, false);
        // Knobs: two staggered rows on the tread and a row on each shoulder.
        int n = look.Knobs;
        for (int i = 0; i < n * 2; i++)
        {
            float a = MathF.Tau * i / (n * 2);
            var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f - a);
            float x = (i % 2 == 0 ? 1 : -1) * 0.026f;
            p.Box(dir * (r - 0.004f) + new Vector3(x, 0, 0), new Vector3(0.038f, 0.026f, 0.042f), Rubber, rotation: rot);
            if (i % 2 == 0)
                p.Box(dir * (r - 0.03f) + new Vector3(-x * 2.3f, 0, 0), new Vector3(0.022f, 0.036f, 0.04f), Rubber, rotation: rot);
        }
        var rimColor = look.GoldRims ? Gold : DarkMetal;
        p.Add(Torus(r - 0.11f, 0.028f, 0.012f), Matrix4x4.Identity, rimColor, true);
        p.Tube(new Vector3(-0.08f, 0, 0), new Vector3(0.08f, 0, 0), 0.045f, Metal, true);
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.Tau * i / 16f;
            var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            float side = i % 2 == 0 ? 0.05f : -0.05f;
            p.Tube(new Vector3(side, 0, 0) + dir * 0.04f, dir * (r - 0.115f), 0.0045f, Metal, true, 4);
        }
        // Brake disc, and the sprocket on the rear.
        p.Tube(new Vector3(-0.075f, 0, 0), new Vector3(-0.068f, 0, 0), 0.11f, Metal, true, 18);
        if (rear) p.Tube(new Vector3(0.066f, 0, 0), new Vector3(0.074f, 0, 0), 0.1f, DarkMetal, true, 18);
        p.Render(obj, rear ? "rear wheel" : "front wheel");
    }

    /// <summary>A ring about the x axis: centre radius <paramref name="radius"/>, half width and half height of its section.</summary>
    static Mesh Torus(float radius, float halfWidth, float halfHeight, int segments = 28, int sides = 12)
    {
        var rows = new List<(float Y, float R, Vector2 N)>();
        for (int k = 0; k <= sides; k++)
        {
            float t = MathF.Tau * k / sides;
            float c = MathF.Cos(t), s = MathF.Sin(t);
            rows.Add((halfWidth * s, radius + halfHeight * c, Vector2.Normalize(new Vector2(c / halfHeight, s / halfWidth))));
        }
        var b = new MeshBuilder();
        b.AddLathe(rows, segments);
        var lathe = b.ToMesh("ring");
        // The lathe turns about y; the wheel turns about x.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f));
        return MeshBuilder.Combine([new MeshPart(lathe, m, Color.White)], "ring");
    }

    // --- bodywork ------------------------------------------------------------------------------

    /// <summary>The frame, engine and bodywork; with <paramref name="suspensionApart"/> the swing arm and the shock's spring are left to <see cref="AddSwingArm"/> and <see cref="AddRearSpring"/>.</summary>
    public void AddBodywork(SceneObject obj, bool suspensionApart = false)
    {
        var p = new Parts { Space = Design };
        var head = DesignHead;
        var axis = Vector3.Normalize(head - DesignFrontAxle);
        var rear = DesignRearAxle;

        // Head tube and frame: twin spars to the swing-arm pivot, a cradle under the engine, the subframe.
        p.Tube(head - axis * 0.1f, head + axis * 0.06f, 0.035f, frame, true);
        foreach (float sx in new[] { -1f, 1f })
        {
            var pivot = new Vector3(sx * 0.085f, 0.53f, -0.2f);
            p.Bent(frame, 0.022f, true, head + new Vector3(sx * 0.02f, 0f, -0.03f), new Vector3(sx * 0.1f, 0.9f, -0.08f), pivot);
            p.Bent(frame, 0.018f, true, head + new Vector3(sx * 0.015f, -0.08f, 0f), new Vector3(sx * 0.06f, 0.3f, 0.16f), new Vector3(sx * 0.07f, 0.3f, -0.12f), pivot);
            p.Tube(new Vector3(sx * 0.09f, 0.86f, -0.12f), new Vector3(sx * 0.075f, 0.97f, -0.68f), 0.014f, frame, true);
            p.Tube(new Vector3(sx * 0.085f, 0.6f, -0.24f), new Vector3(sx * 0.075f, 0.95f, -0.6f), 0.012f, frame, true);
            // Swing arm to the rear axle, and the footpeg.
            if (!suspensionApart) SwingArmSide(p, pivot, rear, sx);
            p.Box(new Vector3(sx * 0.2f, 0.4f, -0.13f), new Vector3(0.12f, 0.03f, 0.05f), DarkMetal, true);
        }
        p.Tube(new Vector3(-0.1f, 0.53f, -0.2f), new Vector3(0.1f, 0.53f, -0.2f), 0.025f, DarkMetal, true);
        if (!suspensionApart) p.Tube(new Vector3(-0.11f, rear.Y, rear.Z), new Vector3(0.11f, rear.Y, rear.Z), 0.015f, Metal, true);

        // Engine: crankcase, slanted cylinder with fins, covers.
        p.Box(new Vector3(0f, 0.46f, 0.02f), new Vector3(0.2f, 0.25f, 0.34f), DarkMetal, true);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
        p.Box(new Vector3(0f, 0.68f, 0.1f), new Vector3(0.15f, 0.22f, 0.15f), Metal, true, tilt);
        for (int i = 0; i < 4; i++)
            p.Box(new Vector3(0f, 0.62f + i * 0.045f, 0.08f + i * 0.014f), new Vector3(0.2f, 0.012f, 0.19f), DarkMetal, true, tilt);
        p.Tube(new Vector3(0.1f, 0.45f, 0f), new Vector3(0.14f, 0.45f, 0f), 0.09f, Metal, true, 16);
        p.Tube(new Vector3(-0.1f, 0.47f, 0.08f), new Vector3(-0.13f, 0.47f, 0.08f), 0.06f, Metal, true, 14);
        // Chain from the countershaft to the sprocket.
        p.Box(new Vector3(0.07f, 0.42f, -0.33f), new Vector3(0.012f, 0.02f, 0.78f), Chain, false,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.02f));

        // Radiators behind the shrouds.
        foreach (float sx in new[] { -1f, 1f })
            p.Box(new Vector3(sx * 0.12f, 0.78f, 0.3f), new Vector3(0.05f, 0.22f, 0.17f), Black, false, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));

        // Tank, shrouds with a stripe, seat, side number boards, rear fender.
        float tl = look.TankLength;
        p.Profile([new(0.42f, 0.86f), new(0.44f, 1.02f), new(0.3f, 1.1f), new(0.42f - tl, 1.07f), new(0.34f - tl, 0.95f), new(0.06f, 0.84f)], 0.3f, 0f, paint, true);
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Profile([new(0.48f, 0.76f), new(0.44f, 1.0f), new(0.2f, 0.99f), new(0.06f, 0.74f), new(0.3f, 0.6f)], 0.02f, sx * 0.175f, paint, true);
            p.Profile([new(0.45f, 0.9f), new(0.43f, 0.96f), new(0.14f, 0.86f), new(0.16f, 0.8f)], 0.022f, sx * 0.178f, trim, true);
        }
        p.Profile([new(0.06f, 0.97f), new(0.02f, 1.08f), new(-0.3f, 1.07f), new(-0.74f, 1.05f), new(-0.8f, 1.0f), new(-0.7f, 0.95f), new(-0.02f, 0.94f)], 0.24f, 0f, seat, false);
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Profile([new(-0.12f, 0.97f), new(-0.6f, 0.98f), new(-0.52f, 0.72f), new(-0.16f, 0.7f)], 0.02f, sx * 0.14f, trim, true);
            SevenSegment(p, tune.Number, new Vector3(sx * 0.152f, 0.84f, -0.36f), 0.16f, sx > 0 ? Vector3.UnitZ : -Vector3.UnitZ, Vector3.UnitY, Black, 0.004f);
        }
        float sweep = look.FenderSweep;
        p.Profile([new(-0.5f, 0.975f), new(-0.52f - sweep, 1.08f), new(-0.53f - sweep, 1.105f), new(-0.5f, 1.005f)], 0.2f, 0f, trim, true);
        p.Box(new Vector3(0f, 1.06f, -0.5f - sweep * 0.75f), new Vector3(0.1f, 0.025f, 0.05f), Color.Hex("#c0201b"), true);

        // Shock absorber with its spring.
        p.Tube(new Vector3(0f, 0.44f, -0.42f), new Vector3(0f, 0.86f, -0.2f), 0.018f, Metal, true);
        if (!suspensionApart) p.Tube(ShockSpringBottom, ShockSpringTop, 0.04f, paint, true, 12);

        // Exhaust: header round the cylinder and a silencer under the fender.
        float ex = look.ExhaustLeft ? -1f : 1f;
        p.Bent(DarkMetal, 0.024f, true,
            new Vector3(0f, 0.7f, 0.2f), new Vector3(ex * 0.08f, 0.62f, 0.28f), new Vector3(ex * 0.15f, 0.56f, 0.14f),
            new Vector3(ex * 0.16f, 0.62f, -0.12f), new Vector3(ex * 0.15f, 0.86f, -0.34f));
        p.Tube(new Vector3(ex * 0.15f, 0.86f, -0.34f), new Vector3(ex * 0.14f, 0.95f, -0.78f), 0.055f, Metal, true, 14);
        p.Tube(new Vector3(ex * 0.14f, 0.95f, -0.78f), new Vector3(ex * 0.14f, 0.955f, -0.81f), 0.04f, Black, false, 12);

        p.Render(obj, $"bike {tune.Number}");
    }

    /// <summary>Swing-arm pivot and the shock spring's ends, in the drawing's units.</summary>
    public static readonly Vector3 DesignPivot = new(0f, 0.53f, -0.2f), ShockSpringBottom = new(0f, 0.5f, -0.39f), ShockSpringTop = new(0f, 0.78f, -0.24f);

    void SwingArmSide(Parts p, Vector3 pivot, Vector3 rear, float sx) =>
        p.Box(((pivot + rear) * 0.5f) with { X = sx * 0.09f }, new Vector3(0.035f, 0.06f, Vector3.Distance(pivot, rear)), frame, true,
            MathX.FromToRotation(Vector3.UnitZ, Vector3.Normalize(rear - pivot)));

    /// <summary>The swing arm and rear axle, for an object at <paramref name="origin"/> (bike-local) in the bike's axes.</summary>
    public void AddSwingArm(SceneObject obj, Vector3 origin)
    {
        var p = new Parts { Space = Design * Matrix4x4.CreateTranslation(-origin) };
        foreach (float sx in new[] { -1f, 1f })
        {
            SwingArmSide(p, DesignPivot with { X = sx * 0.085f }, DesignRearAxle, sx);
        }
        p.Tube(new Vector3(-0.1f, DesignPivot.Y, DesignPivot.Z), new Vector3(0.1f, DesignPivot.Y, DesignPivot.Z), 0.025f, DarkMetal, true);
        p.Tube(new Vector3(-0.11f, DesignRearAxle.Y, DesignRearAxle.Z), new Vector3(0.11f, DesignRearAxle.Y, DesignRearAxle.Z), 0.015f, Metal, true);
        // The shock's lower eye on its link.
        p.Box(new Vector3(0f, 0.45f, -0.38f), new Vector3(0.06f, 0.05f, 0.08f), DarkMetal, true);
        p.Render(obj, $"bike {tune.Number} swing arm");
    }

    /// <summary>The shock's coil spring for an object at its top end whose local −y runs down the spring; drawn half as long, to be stretched by its scale.</summary>
    public void AddRearSpring(SceneObject obj)
    {
        float len = Vector3.Distance(ToBike(ShockSpringTop), ToBike(ShockSpringBottom)) * 0.5f;
        var p = new Parts();
        p.Tube(Vector3.Zero, new Vector3(0f, -len, 0f), 0.03f, DarkMetal, true, 10);
        for (int i = 0; i <= 7; i++)
            p.Ellipsoid(new Vector3(0f, -len * i / 7f, 0f), new Vector3(0.05f, 0.012f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f), paint, true);
        p.Render(obj, $"bike {tune.Number} spring");
    }

    /// <summary>
    /// The fork's lower legs and axle, for an object at the front axle that the suspension turns with
    /// the handlebar: they slide over the upper tubes as the fork works.
    /// </summary>
    public void AddForkLowers(SceneObject obj, Transform steeringHead)
    {
        var axleInHandles = Vector3.Transform(BikeTemplates.FrontAxle - BikeTemplates.SteeringHead, Quaternion.Conjugate(steeringHead.LocalRotation));
        var p = new Parts
        {
            Space = Design * Matrix4x4.CreateTranslation(-BikeTemplates.SteeringHead) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(steeringHead.LocalRotation))
                * Matrix4x4.CreateTranslation(-axleInHandles),
        };
        var axle = DesignFrontAxle;
        var axis = Vector3.Normalize(DesignHead - axle);
        foreach (float sx in new[] { -1f, 1f })
        {
            var o = Vector3.UnitX * (sx * 0.085f);
            p.Tube(axle + o - axis * 0.03f, axle + o + axis * 0.34f, 0.026f, Metal, true);
        }
        p.Tube(axle - Vector3.UnitX * 0.11f, axle + Vector3.UnitX * 0.11f, 0.014f, Metal, true);
        p.Render(obj, $"bike {tune.Number} fork legs");
    }

    /// <summary>The fork, clamps, handlebar, number plate and front fender, turned with the handlebar; with <paramref name="lowersApart"/> the fork's lower legs are left to <see cref="AddForkLowers"/>.</summary>
    public void AddSteeredParts(SceneObject handles, Transform steeringHead, bool lowersApart = false)
    {
        var p = new Parts
        {
            // Built in bike-local terms, then moved into the handlebar's frame.
            Space = Design * Matrix4x4.CreateTranslation(-BikeTemplates.SteeringHead) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(steeringHead.LocalRotation)),
        };
        var head = DesignHead;
        var axle = DesignFrontAxle;
        var axis = Vector3.Normalize(head - axle);
        var side = Vector3.UnitX;
        var up = axis;
        var fwd = Vector3.Cross(side, up);
        var forkTop = head + axis * 0.14f;
        foreach (float sx in new[] { -1f, 1f })
        {
            var o = side * (sx * 0.085f);
            if (!lowersApart) p.Tube(axle + o - axis * 0.03f, axle + o + axis * 0.34f, 0.026f, Metal, true);
            p.Tube(axle + o + axis * 0.3f, forkTop + o, 0.032f, look.GoldRims ? Gold : DarkMetal, true);
        }
        if (!lowersApart) p.Tube(axle - side * 0.11f, axle + side * 0.11f, 0.014f, Metal, true);
        var lowerClamp = head - axis * 0.1f;
        p.Box(lowerClamp, new Vector3(0.26f, 0.035f, 0.08f), DarkMetal, true, MathX.FromToRotation(Vector3.UnitY, axis));
        p.Box(forkTop, new Vector3(0.26f, 0.035f, 0.08f), DarkMetal, true, MathX.FromToRotation(Vector3.UnitY, axis));

        // Handlebar with risers, crossbar pad and grips.
        var bar = forkTop + axis * 0.06f - fwd * 0.05f;
        p.Tube(forkTop, bar, 0.015f, DarkMetal, true);
        p.Bent(DarkMetal, 0.012f, true, bar + new Vector3(-0.38f, 0.05f, -0.04f), bar + new Vector3(-0.2f, 0.02f, 0f), bar + new Vector3(0.2f, 0.02f, 0f), bar + new Vector3(0.38f, 0.05f, -0.04f));
        p.Box(bar + new Vector3(0, 0.05f, 0), new Vector3(0.18f, 0.04f, 0.04f), paint, true);
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Tube(bar + new Vector3(sx * 0.28f, 0.04f, -0.03f), bar + new Vector3(sx * 0.4f, 0.05f, -0.045f), 0.018f, Black, false);
            p.Box(bar + new Vector3(sx * 0.26f, 0.03f, 0.06f), new Vector3(0.14f, 0.01f, 0.015f), DarkMetal, true);
        }

        // Number plate in front of the head, with the bike's number.
        var plateCenter = head + fwd * 0.09f + axis * 0.02f;
        var plateRot = MathX.LookRotation(fwd, axis);
        p.Box(plateCenter, new Vector3(0.27f, 0.24f, 0.02f), trim, true, plateRot);
        SevenSegment(p, tune.Number, plateCenter + fwd * 0.012f, 0.15f, -side, axis, Black, 0.004f);

        // Front fender: a high arc over the tyre, hung under the lower clamp.
        float fr = DesignWheelRadius + 0.07f;
        for (int i = 0; i < 9; i++)
        {
            float a0 = MathX.Deg2Rad * (10f + i * 14f), a1 = MathX.Deg2Rad * (10f + (i + 1) * 14f);
            var q0 = axle + fwd * (MathF.Cos(a0) * fr) + up * (MathF.Sin(a0) * fr);
            var q1 = axle + fwd * (MathF.Cos(a1) * fr) + up * (MathF.Sin(a1) * fr);
            var d = q1 - q0;
            var rot = MathX.LookRotation(d, Vector3.Cross(d, side));
            p.Box((q0 + q1) * 0.5f, new Vector3(0.17f, 0.012f, d.Length() + 0.01f), trim, true, rot);
        }
        p.Render(handles, $"bike {tune.Number} steering");
    }

    /// <summary>A number in seven-segment strokes on a plate, facing along <paramref name="normal"/>'s side.</summary>
    static void SevenSegment(Parts p, int number, Vector3 center, float height, Vector3 across, Vector3 up, Color c, float depth)
    {
        var digits = number.ToString();
        float w = height * 0.5f, t = height * 0.14f;
        float pitch = w + t * 1.5f;
        float start = -(digits.Length - 1) * pitch * 0.5f;
        var normal = Vector3.Cross(across, up);
        var rot = MathX.LookRotation(normal, up);
        for (int k = 0; k < digits.Length; k++)
        {
            int d = digits[k] - '0';
            var origin = center + across * (start + k * pitch);
            // a b c d e f g, in the usual order.
            int mask = Segments[d];
            void Seg(int bit, float x, float y, bool horizontal)
            {
                if ((mask & (1 << bit)) == 0) return;
                var size = horizontal ? new Vector3(w, t, depth) : new Vector3(t, height * 0.5f, depth);
                p.Box(origin + across * x + up * y, size, c, false, rot);
            }
            float h2 = height * 0.5f;
            Seg(0, 0, h2 - t / 2, true);
            Seg(1, w / 2, h2 / 2, false);
            Seg(2, w / 2, -h2 / 2, false);
            Seg(3, 0, -h2 + t / 2, true);
            Seg(4, -w / 2, -h2 / 2, false);
            Seg(5, -w / 2, h2 / 2, false);
            Seg(6, 0, 0, true);
        }
    }

    static readonly int[] Segments = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    // --- rider stand-in ---------------------------------------------------------------------------

    /// <summary>A rider seated on the bike, hands on the grips and boots on the pegs.</summary>
    public void AddSeatedRider(SceneObject obj)
    {
        var p = new Parts { Space = Design };
        var hips = new Vector3(0f, 1.17f, -0.24f);
        var chest = new Vector3(0f, 1.5f, -0.02f);
        p.Tube(hips, chest, 0.16f, jersey, false, 14);
        p.Ball(chest, 0.17f, jersey);
        p.Ball(hips, 0.16f, Pants);
        // Helmet with visor, peak and chin guard.
        var headC = new Vector3(0f, 1.76f, 0.1f);
        p.Tube(chest + new Vector3(0, 0.1f, 0.02f), headC, 0.06f, Skin);
        p.Ball(headC, 0.145f, helmet, true);
        p.Box(headC + new Vector3(0, 0.01f, 0.12f), new Vector3(0.16f, 0.06f, 0.05f), Visor, true);
        p.Box(headC + new Vector3(0, 0.09f, 0.13f), new Vector3(0.2f, 0.02f, 0.12f), paint, true, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
        p.Box(headC + new Vector3(0, -0.08f, 0.12f), new Vector3(0.13f, 0.08f, 0.07f), helmet, true);
        var bar = DesignHead + Vector3.Normalize(DesignHead - DesignFrontAxle) * 0.2f;
        foreach (float sx in new[] { -1f, 1f })
        {
            var shoulder = chest + new Vector3(sx * 0.2f, 0.06f, 0f);
            var elbow = new Vector3(sx * 0.34f, 1.32f, 0.14f);
            var hand = bar + new Vector3(sx * 0.33f, 0.04f, -0.06f);
            p.Bent(jersey, 0.058f, false, shoulder, elbow, hand);
            p.Ball(shoulder, 0.075f, jersey);
            p.Ball(hand, 0.045f, Black);
            var hip = hips + new Vector3(sx * 0.11f, 0f, 0f);
            var knee = new Vector3(sx * 0.21f, 1.02f, 0.2f);
            var ankle = new Vector3(sx * 0.21f, 0.5f, -0.1f);
            p.Bent(Pants, 0.075f, false, hip, knee, ankle);
            p.Box(ankle + new Vector3(0, -0.04f, 0.05f), new Vector3(0.1f, 0.12f, 0.24f), Boot, true);
            p.Box(ankle + new Vector3(0, 0.1f, 0f), new Vector3(0.11f, 0.2f, 0.13f), Boot, true);
        }
        p.Render(obj, "rider");
    }
}
