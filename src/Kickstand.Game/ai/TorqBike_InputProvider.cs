using System.Reflection;
using System.Runtime.CompilerServices;
using Kickstand.Engine;
using TorqScripts;

namespace RoamAi;

/// <summary>
/// Puts an input source onto a bike controller each late tick, after every frame tick, so the next
/// frame's physics ticks ride on these values. In AI mode it smooths and shapes the AI controller's
/// outputs; in player mode it reads the keyboard axes. The bike's inputs are addressed by field name;
/// a name the bike does not have is skipped.
/// </summary>
// After the AI controller's late tick, so the bike gets this frame's decisions.
[ExecutionOrder(20)]
public class TorqBike_InputProvider : Behaviour
{
    public enum InputType { Player = 0, Ai = 1 }

    public MotoController? bicycleController;
    public AIVehicleController? aiVehicleController;
    public bool useLerpSteering = true;
    public bool useLerpAcceleration;
    public float lerpSteerSpeed = 5f;
    public float lerpAccelerationSpeed = 5f;
    public InputType inputType = InputType.Player;
    public bool dontUsePlayerInputs = true;
    public float AccelerationInput { get; set; }
    public float SteerInput { get; set; }
    public float LeanInput { get; set; }
    public bool WheelieInput { get; set; }
    public int BunnyHopInputState { get; set; }
    public float steerLerp;
    public float accelerationLerp;

    public const string MissingAi = "AI Vehicle Controller is not assigned.";
    public const string MissingBike = "Bicycle controller is not assigned.";

    /// <summary>The bike's input fields in the order they are written, each with its value from the bridge.</summary>
    static readonly (string Name, Action<MotoController, TorqBike_InputProvider>? Set)[] Inputs =
    [
        Bind("customSteerAxis", typeof(float), (m, b) => SteerAxis(m) = b.SteerInput),
        Bind("customAccelerationAxis", typeof(float), (m, b) => AccelerationAxis(m) = b.AccelerationInput),
        Bind("rawCustomAccelerationAxis", typeof(float), (m, b) => RawAccelerationAxis(m) = b.AccelerationInput),
        Bind("customLeanAxis", typeof(float), (m, b) => LeanAxis(m) = b.LeanInput),
        Bind("wheelieInput", typeof(bool), (m, b) => Wheelie(m) = b.WheelieInput),
        Bind("bunnyHopInputState", typeof(int), (m, b) => BunnyHop(m) = b.BunnyHopInputState),
    ];

    /// <summary>Keeps the setter only when the bike has a public field of that name and type; null otherwise.</summary>
    static (string, Action<MotoController, TorqBike_InputProvider>?) Bind(string name, Type type, Action<MotoController, TorqBike_InputProvider> set)
    {
        var field = typeof(MotoController).GetField(name, BindingFlags.Public | BindingFlags.Instance);
        return (name, field != null && field.FieldType == type ? set : null);
    }

    // The fields are reached by name when first written, so a name the bike lacks costs nothing until
    // it is used (and Bind never lets it be). These replace compiled expression trees, which pulled the
    // expression compiler and its code into every ride for six assignments.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "customSteerAxis")]
    static extern ref float SteerAxis(MotoController bike);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "customAccelerationAxis")]
    static extern ref float AccelerationAxis(MotoController bike);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "rawCustomAccelerationAxis")]
    static extern ref float RawAccelerationAxis(MotoController bike);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "customLeanAxis")]
    static extern ref float LeanAxis(MotoController bike);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "wheelieInput")]
    static extern ref bool Wheelie(MotoController bike);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bunnyHopInputState")]
    static extern ref int BunnyHop(MotoController bike);

    /// <summary>Whether the bike controller has an input field of this name that the bridge writes.</summary>
    public static bool WritesField(string name) => Inputs.Any(i => i.Name == name && i.Set != null);

    protected override void LateTick()
    {
        if (inputType == InputType.Ai) ProvideAiInput();
        else ProvidePlayerInput();
        ApplyInputsToBicycle();
    }

    public void ProvidePlayerInput()
    {
        if (dontUsePlayerInputs) return;
        float dt = Time.DeltaTime;
        AccelerationInput = Input.GetAxis("Vertical");
        SteerInput = Input.GetAxis("Horizontal");
        float h = Input.GetAxis("Horizontal");
        steerLerp += (h - steerLerp) * MathX.Clamp(lerpSteerSpeed * dt, 0f, 1f);
        SteerInput = useLerpSteering ? steerLerp : h;
        LeanInput = steerLerp;
        WheelieInput = Input.GetKey(Key.LeftControl);
        BunnyHopInputState = Input.GetKey(Key.Space) ? 1 : Input.GetKeyUp(Key.Space) ? -1 : 0;
    }

    public void ProvideAiInput()
    {
        var ai = aiVehicleController;
        if (ai == null)
        {
            Log.Error(MissingAi);
            return;
        }
        float dt = Time.DeltaTime;
        float a = ai.accelerationInput;
        accelerationLerp += (a - accelerationLerp) * MathX.Clamp(lerpAccelerationSpeed * dt, 0f, 1f);
        AccelerationInput = useLerpAcceleration ? accelerationLerp : a;

        // The AI's steering is doubled before it reaches the bike.
        float s = MathX.Clamp(ai.steerInput * 2f, -1f, 1f);
        steerLerp += (s - steerLerp) * MathX.Clamp(lerpSteerSpeed * dt, 0f, 1f);
        SteerInput = useLerpSteering ? steerLerp : s;
        LeanInput = steerLerp;

        float forward = ai.LocalVehiclevelocity.Z;
        // Below the slow-down angle and at the same time past it plus the buffer: holds only for a
        // negative buffer, so with the AI's own turn slowing in charge this stays quiet.
        if (ai.pathAngle < ai.turnSlowDownAngle && ai.pathAngle >= ai.turnSlowDownAngle + ai.bufferAngle
            && forward > ai.turnSlowDownSpeed + ai.bufferSpeed)
            AccelerationInput = -1f;
        if (ai.handBrakeInput > 0.5f && forward > 0.1f) AccelerationInput = -1f;
    }

    public void ApplyInputsToBicycle()
    {
        if (inputType == InputType.Player && dontUsePlayerInputs) return;
        var bike = bicycleController;
        if (bike == null)
        {
            Log.Error(MissingBike);
            return;
        }
        foreach (var (_, set) in Inputs) set?.Invoke(bike, this);
    }
}
