using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

/// <summary>
/// The ride-feel trials on the proving ground, run headless one physics tick a frame: standing still,
/// circles at full lock, wheelies from the keys and from the on-screen button, and the kickers. Each
/// trial puts a fresh bike down and reports what a player would judge it by. The table test and the
/// `ride` benchmark both read their figures from here.
/// </summary>
public sealed class RideTrials
{
    public const float Tick = 0.02f;

    readonly HeadlessHost host;
    readonly ProvingGroundDirector director;
    MobileController? touch;
    MobileButtonHandler? forwardButton, wheelieButton;

    /// <summary>On a host whose world has the game installed; loads the proving ground.</summary>
    public RideTrials(HeadlessHost host)
    {
        this.host = host;
        host.World.Scenes.LoadScene(ProvingGround.SceneName);
        ProvingGroundDirector? found = null;
        for (int i = 0; i < 30 && (found = host.World.FindFirstActive<ProvingGroundDirector>()) is not { Bike: not null }; i++) host.Step(Tick);
        director = found ?? throw new InvalidOperationException("the proving ground has no director");
    }

    public World World => host.World;
    public MotoController Bike { get; private set; } = null!;

    // --- driving ------------------------------------------------------------------------------------

    /// <summary>A fresh bike at the placement, settled on its tyres, rolling forward at <paramref name="speed"/>.</summary>
    public MotoController Spawn(int bike, Placement at, float speed = 0f)
    {
        ReleaseAll();
        director.bikeNumber = bike;
        Bike = director.Respawn(at) ?? throw new InvalidOperationException($"no bike {bike}");
        Run(0.5f);
        if (speed > 0f)
        {
            var forward = Bike.Transform.Forward;
            foreach (var body in Bike.GetComponentsInChildren<Rigidbody>())
            {
                body.Velocity = forward * speed;
                body.AngularVelocity = Vector3.Zero;
            }
            float spin = speed / BikeTemplates.WheelRadius;
            Bike.fWheelRb!.AngularVelocity = Bike.Transform.Right * spin;
            Bike.rWheelRb!.AngularVelocity = Bike.Transform.Right * spin;
        }
        return Bike;
    }

    public void Key(Key key, bool down) => World.Input.SetKey(key, down);

    void ReleaseAll()
    {
        foreach (var k in new[] { Kickstand.Engine.Key.W, Kickstand.Engine.Key.S, Kickstand.Engine.Key.A, Kickstand.Engine.Key.D, Kickstand.Engine.Key.LeftShift, Kickstand.Engine.Key.Space })
            Key(k, false);
        if (forwardButton != null) forwardButton.buttonPressed = 0;
        if (wheelieButton != null) wheelieButton.buttonPressed = 0;
    }

    /// <summary>Steps one physics tick.</summary>
    public void Step() => host.Step(Tick);

    public void Run(float seconds, Action? eachTick = null)
    {
        int n = (int)MathF.Round(seconds / Tick);
        for (int i = 0; i < n; i++)
        {
            Step();
            eachTick?.Invoke();
        }
    }

    /// <summary>Steps until the condition holds; false when the time ran out.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, Action? eachTick = null)
    {
        int n = (int)MathF.Round(maxSeconds / Tick);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Step();
            eachTick?.Invoke();
        }
        return condition();
    }

    /// <summary>Holds the speed near <paramref name="target"/> with the throttle, the way a rider would.</summary>
    public void Govern(float target) => Key(Kickstand.Engine.Key.W, Speed < target);

    public float Speed => Bike.rb!.Velocity.Length();
    public float Heading => Bike.Transform.EulerAngles.Y;
    public float Roll => MathX.SignedAngle(Bike.Transform.EulerAngles.Z);
    /// <summary>Nose up, in degrees (the bike's pitch with its sign turned).</summary>
    public float NoseUp => -Bike.Pitch;

    /// <summary>Whether a wheel touches something: the ground right under its tyre.</summary>
    public bool WheelDown(Rigidbody wheel) =>
        Physics.Raycast(wheel.Transform.Position, -Vector3.UnitY, out var hit) && hit.Distance < BikeTemplates.WheelRadius + 0.06f;

    public bool BothWheelsUp => !WheelDown(Bike.fWheelRb!) && !WheelDown(Bike.rWheelRb!);

    /// <summary>The on-screen controls, as the ride's interface has them, pressed by the trial.</summary>
    void PressTouch(bool forward, bool wheelie)
    {
        if (touch == null)
        {
            var root = new SceneObject("TouchControls");
            touch = root.AddComponent<MobileController>();
            MobileButtonHandler Button(string name, int direction)
            {
                var b = root.AddChild(name).AddComponent<MobileButtonHandler>();
                b.direction = direction;
                return b;
            }
            touch.forward = forwardButton = Button("forward", 1);
            touch.backward = Button("backward", -1);
            touch.left = Button("left", -1);
            touch.right = Button("right", 1);
            touch.wheelie = wheelieButton = Button("wheelie", 1);
            touch.backflip = Button("backflip", 1);
        }
        touch.motoController = Bike;
        forwardButton!.buttonPressed = forward ? 1 : 0;
        wheelieButton!.buttonPressed = wheelie ? 1 : 0;
    }

    // --- the trials ---------------------------------------------------------------------------------

    /// <summary>Two seconds at the start without input: the fastest it moved and how far its heading strayed.</summary>
    public (float fastest, float headingDrift) Rest(int bike)
    {
        Spawn(bike, ProvingGround.Start);
        float fastest = 0f, drift = 0f;
        Run(2f, () =>
        {
            fastest = MathF.Max(fastest, Speed);
            drift = MathF.Max(drift, MathF.Abs(MathX.DeltaAngle(Heading, ProvingGround.Start.Yaw)));
        });
        return (fastest, drift);
    }

    public readonly record struct TurnResult(float Radius, float Speed, float WorstRoll, float WorstSlip, bool Fell);

    /// <summary>
    /// Full lock to the right at a held speed: the radius of the circle the bike settles on, its lean,
    /// and how far the tyres slid (the angle between heading and travel).
    /// </summary>
    public TurnResult Turn(int bike, float speed)
    {
        Spawn(bike, ProvingGround.TurningArea, speed);
        Run(1f, () => Govern(speed));
        Key(Kickstand.Engine.Key.D, true);
        bool fell = false;
        float worstRoll = 0f, worstSlip = 0f;
        void Watch()
        {
            Govern(speed);
            if (MathF.Abs(Roll) > 70f || Bike.Transform.Up.Y < 0.3f) fell = true;
        }
        Run(3f, Watch);
        // Measure over whole seconds of the settled circle: turn rate against speed.
        float turned = 0f, speeds = 0f, last = Heading;
        int n = 0;
        Run(3f, () =>
        {
            Watch();
            turned += MathX.DeltaAngle(last, Heading);
            last = Heading;
            speeds += Speed;
            n++;
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Roll));
            var v = Bike.rb!.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            var f = Bike.Transform.Forward;
            if (flat.Length() > 1f)
                worstSlip = MathF.Max(worstSlip, MathX.Angle(Vector3.Normalize(new Vector3(f.X, 0f, f.Z)), Vector3.Normalize(flat)));
        });
        Key(Kickstand.Engine.Key.D, false);
        float meanSpeed = speeds / n;
        float rate = MathF.Abs(turned) / (n * Tick) * MathX.Deg2Rad;
        float radius = rate > 1e-4f ? meanSpeed / rate : float.PositiveInfinity;
        return new TurnResult(radius, meanSpeed, worstRoll, worstSlip, fell);
    }

    public readonly record struct WheelieResult(float TimeTo30, float LowestHeld, float HighestHeld, float DownIn, float WorstBounce);

    /// <summary>
    /// From 8 m/s, throttle and wheelie together (W + Left Shift, or the on-screen WHEELIE with the
    /// on-screen drive button and no key): how soon the nose passes 30 degrees, the lowest and highest it sits over the next 5 s,
    /// then, on letting go, how soon the front wheel is down and how far the nose dips below level.
    /// </summary>
    public WheelieResult Wheelie(int bike, bool onScreen)
    {
        // Riding at 8 m/s with the throttle already open, then the wheelie.
        Spawn(bike, ProvingGround.Start, 7f);
        // On screen it is the phone's way: the drive button, no keys at all.
        if (onScreen) PressTouch(forward: true, wheelie: false);
        else Key(Kickstand.Engine.Key.W, true);
        RunUntil(() => Speed >= 8f, 3f);
        if (onScreen) PressTouch(forward: true, wheelie: true);
        else Key(Kickstand.Engine.Key.LeftShift, true);
        float t = 0f;
        bool up = RunUntil(() => NoseUp > 30f, 3f, () => t += Tick);
        float low = float.MaxValue, high = float.MinValue;
        if (up)
            Run(5f, () =>
            {
                low = MathF.Min(low, NoseUp);
                high = MathF.Max(high, NoseUp);
            });
        else { low = high = NoseUp; t = float.PositiveInfinity; }

        if (onScreen) PressTouch(forward: true, wheelie: false);
        else Key(Kickstand.Engine.Key.LeftShift, false);
        float down = 0f;
        bool landed = RunUntil(() => WheelDown(Bike.fWheelRb!), 3f, () => down += Tick);
        float bounce = 0f;
        Run(2f, () => bounce = MathF.Max(bounce, -NoseUp));
        ReleaseAll();
        return new WheelieResult(t, low, high, landed ? down : float.PositiveInfinity, bounce);
    }

    public readonly record struct JumpResult(float Air, bool StuntMode, float StuntTime, float Turned, float BothDownIn, float WorstRoll, float WorstPitchAfter, bool Tumbled);

    /// <summary>
    /// A run at a kicker at a held speed; off the lip the rider lets go of the throttle or keeps it open
    /// (or holds Space for a flip). The time with both wheels off the ground, whether the air stunt state engaged and for
    /// how long the stunt flag held, how far the bike pitched round in the air (degrees), how soon both
    /// wheels were down after the first touched, and how it rode away.
    /// </summary>
    public JumpResult Jump(int bike, RampKind kicker, float speed, bool flip = false, bool throttleInAir = false)
    {
        var at = kicker == RampKind.KickerLarge ? ProvingGround.BigKickerApproach : ProvingGround.MediumKickerApproach;
        var start = new Placement(at.Position + new Vector3(0f, 0f, ProvingGround.KickerLaneFoot - 25f), at.Yaw);
        Spawn(bike, start, speed);
        float foot = ProvingGround.KickerLaneFoot;
        RunUntil(() => Bike.Transform.Position.Z > foot - 0.5f, 6f, () => Govern(speed));
        // Up the face: keep the throttle on until the wheels leave it.
        bool flew = RunUntil(() => BothWheelsUp, 3f, () => Key(Kickstand.Engine.Key.W, true));
        Key(Kickstand.Engine.Key.W, throttleInAir);
        if (!flew) return new JumpResult(0f, false, 0f, 0f, float.PositiveInfinity, 0f, 0f, false);
        if (flip) Key(Kickstand.Engine.Key.Space, true);

        float air = 0f, stuntTime = 0f, turned = 0f;
        bool stuntMode = false;
        var lastForward = Bike.Transform.Forward;
        void Track()
        {
            if (Bike.stuntMode) stuntMode = true;
            if (Bike.stunt) stuntTime += Tick;
            var f = Bike.Transform.Forward;
            turned += MathX.Angle(lastForward, f);
            lastForward = f;
        }
        // A skip off the face of the kicker is not the jump: the flight is the longest stretch with both wheels up.
        float stretch = 0f;
        for (int i = 0; i < 6f / Tick; i++)
        {
            if (BothWheelsUp) stretch += Tick;
            else
            {
                if (stretch >= 0.3f) break;
                stretch = 0f;
            }
            air = MathF.Max(air, stretch);
            Step();
            Track();
        }
        if (BothWheelsUp) return new JumpResult(air, stuntMode, stuntTime, turned, float.PositiveInfinity, 0f, 0f, true);
        Key(Kickstand.Engine.Key.Space, false);
        float both = 0f;
        bool down = RunUntil(() => WheelDown(Bike.fWheelRb!) && WheelDown(Bike.rWheelRb!), 2f, () => { both += Tick; Track(); });
        float worstRoll = 0f, worstPitch = 0f;
        bool tumbled = false;
        Run(2f, () =>
        {
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Roll));
            worstPitch = MathF.Max(worstPitch, MathF.Abs(Bike.Pitch));
            if (Bike.Transform.Up.Y < 0.5f) tumbled = true;
        });
        return new JumpResult(air, stuntMode, stuntTime, turned, down ? both : float.PositiveInfinity, worstRoll, worstPitch, tumbled);
    }
}
