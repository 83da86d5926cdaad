using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

/// <summary>
/// Builds the ride bike templates "GameplayBikes/1".."GameplayBikes/7": the body with its box collider,
/// the two wheel bodies on sprung six-axis joints (the front one the fork), the swing arm and shock
/// spring that follow the rear wheel, handlebar, visual front wheel, first-person mount, the jointed rider, and the
/// dirt-bike bodywork. The root's origin sits on the ground under the tyre line
/// (see <see cref="Frame"/>), so the ground probe reads about 1 at rest.
/// </summary>
public static class BikeTemplates
{
    public const string ResourcePrefix = "GameplayBikes/";
    public const int Count = 7;

    /// <summary>
    /// Where the bike's parts sit from the root: the root's origin is on the ground under the tyre line,
    /// a little ahead of the rear axle, so the ground probe cast from it still finds the ground within
    /// reach with the nose high in a wheelie (and the roll snap turns the bike about its tyre line).
    /// The positions below are measured from the middle between the wheels; every child adds this.
    /// </summary>
    public static readonly Vector3 Frame = new(0f, 0f, 0.6f);

    // Geometry shared by every bike (metres, from the middle between the wheels on the ground).
    public const float WheelRadius = 0.42f;
    public const float WheelBase = 1.9f;
    public static readonly Vector3 FrontAxle = new(0f, WheelRadius, WheelBase / 2f);
    public static readonly Vector3 RearAxle = new(0f, WheelRadius, -WheelBase / 2f);
    /// <summary>
    /// The body box spans bike and seated rider, nose to tail: its length gives the body the pitch
    /// inertia the wheelie torque (an angular acceleration) needs to lift the front.
    /// </summary>
    public static readonly Vector3 BodyBoxCenter = new(0f, 1.5f, 0f);
    public static readonly Vector3 BodyBoxSize = new(0.5f, 1.2f, 2.4f);
    /// <summary>Where the steering axis meets the frame; the axis runs from here through the front axle.</summary>
    public static readonly Vector3 SteeringHead = BikeMeshes.ToBike(BikeMeshes.DesignHead);
    public const float WheelMass = 6f;
    public static void Install(World world)
    {
        for (int i = 1; i <= Count; i++)
        {
            int number = i;
            world.Resources.RegisterLazy(ResourcePrefix + number, () => Build(BikeTable.Find(number)!));
        }
    }

    public static SceneObject Build(BikeTuning tune)
    {
        var root = SceneObject.CreateTemplate($"Bike{tune.Number}");
        root.Layer = Layers.IgnoreRaycast; // the bike's own colliders must not stop its probes
        root.Tag = "Player";

        var body = root.AddComponent<Rigidbody>();
        body.Mass = tune.Mass;
        body.Drag = tune.Drag;
        body.AngularDrag = 1f;
        body.SolverIterations = 10;
        // The ride switches the body's interpolation on once the bike stands at its start point.
        body.Interpolation = RigidbodyInterpolation.None;
        var box = root.AddComponent<BoxCollider>();
        box.Center = Frame + BodyBoxCenter;
        box.Size = BodyBoxSize;

        var bike = root.AddComponent<MotoController>();
        var status = root.AddComponent<MotoStatus>();
        status.shouldCollide = true;
        status.ragdollPrefab = Resources.Load<SceneObject>(RagdollTemplate.PathFor(tune.Number));
        root.AddComponent<MotoTraceSampler>();
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = GameSounds.Engine;
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.OutputAudioMixerGroup = World.Current?.GetSystem<AudioSystem>().Mixer.FindGroup(GameAudioGroups.Sfx);
        root.AddComponent<MotoSound>().audioSource = engine;

        var e = bike.engineSettings;
        e.numOfGears = tune.Gears;
        e.torque = tune.Torque;
        e.accelerationCurve = tune.AccelerationCurve();
        e.reversingSpeed = tune.ReversingSpeed;
        e.topSpeed = tune.TopSpeedEstimate;
        bike.steerAngle = tune.SteerCurve();
        bike.steerControls = new Vector2(tune.SteerRise, tune.SteerFall);
        bike.leanCurve = tune.LeanCurve();
        bike.axisAngle = 8f;
        bike.centerOfMassOffset = Frame + tune.CenterOfMass;
        bike.airTimeSettings.airTimeRotationSensitivity = tune.AirSensitivity;
        bike.airTimeSettings.heightThreshold = tune.HeightThreshold;
        bike.airTimeSettings.groundSnapSensitivity = tune.GroundSnap;

        var frontTyre = new PhysicsMaterial($"Bike{tune.Number} front tyre", tune.FrontGrip, tune.FrontGrip);
        var rearTyre = new PhysicsMaterial($"Bike{tune.Number} rear tyre", tune.RearGrip, tune.RearGrip);
        bike.wheelFrictionSettings.fPhysicMaterial = frontTyre;
        bike.wheelFrictionSettings.rPhysicMaterial = rearTyre;
        bike.wheelFrictionSettings.fFriction = new Vector2(tune.FrontGrip, tune.FrontGrip);
        bike.wheelFrictionSettings.rFriction = new Vector2(tune.RearGrip, tune.RearGrip);

        var look = BikeMeshes.For(tune);

        // Steering: a raked head whose local y is the steering axis, so the fork turns about it.
        var head = Child(root, "steeringHead", Frame + SteeringHead);
        var axis = Vector3.Normalize(SteeringHead - FrontAxle);
        head.Transform.LocalRotation = MathX.FromToRotation(Vector3.UnitY, axis);
        var handles = Child(head, "handles", Vector3.Zero);
        look.AddSteeredParts(handles, head.Transform, lowersApart: true);
        bike.motoGeometry.handles = handles;

        // Suspension: each wheel's joint slides on a spring along the frame's vertical, the front
        // one as the fork (its manager springs it), the rear one under the swing arm, which is drawn
        // on an object that follows the rear axle round the pivot.
        var front = Wheel(root, "fPhysicsWheel", Frame + FrontAxle, frontTyre, body);
        var rear = Wheel(root, "rPhysicsWheel", Frame + RearAxle, rearTyre, body);
        var rearJoint = rear.GetComponent<ConfigurableJoint>()!;
        rearJoint.YMotion = ConfigurableJointMotion.Limited;
        rearJoint.LinearLimit = new SoftJointLimit(0.01f);
        rearJoint.LinearLimitSpring = new SoftJointLimitSpring(10000f, 500f);
        rearJoint.YDrive = new JointDrive(RearSpring, RearDamper);
        rearJoint.TargetPosition = new Vector3(0f, -RearPreload, 0f);
        var swingArm = Child(root, "swingArm", Frame + SwingArmPivot);
        look.AddSwingArm(swingArm, SwingArmPivot);
        look.AddWheelMesh(Child(rear, "mesh", Vector3.Zero), rear: true);
        bike.motoGeometry.fPhysicsWheel = front;
        bike.motoGeometry.rPhysicsWheel = rear;

        var visualFront = Child(root, "fVisualWheel", Frame + FrontAxle);
        look.AddWheelMesh(Child(visualFront, "mesh", Vector3.Zero), rear: false);
        bike.motoGeometry.fVisualWheel = visualFront;
        var forkLegs = Child(visualFront, "forkLegs", Vector3.Zero);
        look.AddForkLowers(forkLegs, head.Transform);

        look.AddBodywork(Child(root, "bodywork", Frame), suspensionApart: true);
        var springTop = BikeMeshes.ToBike(BikeMeshes.ShockSpringTop);
        var spring = Child(root, "shockSpring", Frame + springTop);
        spring.Transform.LocalRotation = MathX.FromToRotation(-Vector3.UnitY, BikeMeshes.ToBike(BikeMeshes.ShockSpringBottom) - springTop);
        spring.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        look.AddRearSpring(spring);

        // Preloaded so the bike stands at its drawn height on its springs.
        front.GetComponent<ConfigurableJoint>()!.TargetPosition = new Vector3(0f, -FrontPreload, 0f);
        var suspension = root.AddComponent<MotoSuspensionManager>();
        suspension.fSuspension = front;
        suspension.frontSpring = FrontSpring;
        suspension.frontDamper = FrontDamper;
        suspension.rearSpring = RearSpring;
        suspension.rearDamper = RearDamper;
        suspension.frontSuspensionMesh = forkLegs;
        var link = root.AddComponent<SwingArmLink>();
        link.swingArm = swingArm;
        link.rearWheel = rear;
        link.spring = spring;
        link.springLength = Vector3.Distance(springTop, BikeMeshes.ToBike(BikeMeshes.ShockSpringBottom));

        bike.fpsTransform = Child(root, "fpsTransform", Frame + BikeMeshes.ToBike(new Vector3(0f, 1.62f, 0.05f)));

        var rider = Child(root, "Rider", Frame);
        RiderRig.Build(handles, rider, RiderLook.ForBike(tune.Look));
        RagdollTemplate.AddCrashColliders(root, RiderBuilder.Find(rider.Transform, RiderBuilder.Hips)!, status);
        return root;
    }

    /// <summary>Where the drawn swing arm turns on the frame.</summary>
    public static readonly Vector3 SwingArmPivot = BikeMeshes.ToBike(BikeMeshes.DesignPivot);
    /// <summary>
    /// Spring and damper of each wheel's slide (N/m, N·s/m), on top of the stiff spring past its
    /// first centimetre, and the preload (m) that stands the bike at its drawn height: a few
    /// centimetres of travel on a big landing, settled inside half a second. The fork is the softer:
    /// a nose-first landing sinks into it instead of kicking the nose up, which on a bike that
    /// carries its weight this far back would send it over backwards on the rear wheel.
    /// </summary>
    public const float FrontSpring = 20000f, FrontDamper = 1500f, RearSpring = 40000f, RearDamper = 2000f;
    public const float FrontPreload = 171f / FrontSpring, RearPreload = 0.022f;

    static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var c = parent.AddChild(name);
        c.Layer = parent.Layer;
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    /// <summary>A wheel body: a sphere tyre on a joint to <paramref name="body"/> that lets it spin about its axle and nothing else.</summary>
    static SceneObject Wheel(SceneObject root, string name, Vector3 axle, PhysicsMaterial tyre, Rigidbody body)
    {
        var wheel = Child(root, name, axle);
        var rb = wheel.AddComponent<Rigidbody>();
        rb.Mass = WheelMass;
        rb.AngularDrag = 0.8f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var sphere = wheel.AddComponent<SphereCollider>();
        sphere.Radius = WheelRadius;
        sphere.Material = tyre;

        var joint = wheel.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = body;
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = ConfigurableJointMotion.Locked;
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
        return wheel;
    }
}
