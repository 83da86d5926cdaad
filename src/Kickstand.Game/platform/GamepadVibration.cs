using Kickstand.Engine;

/// <summary>
/// The desktop's vibration plug-in: each tap pattern is a log line ("[vibration] pop") and, with a
/// gamepad connected, a short rumble shaped like the phone's pattern.
/// </summary>
public sealed class GamepadVibration : IVibration
{
    // Not a "[vibration]" line: those are the pulses themselves, and a player with vibration off gets none.
    public void Init() => Log.Info("Haptics: desktop stand-in, " + (Input.Rumble?.Connected == true ? "rumbling the gamepad" : "no gamepad, pulses are logged only"));

    // pop: one crisp tap; peek: a lighter, shorter one; nope: a heavier buzz
    public void Pop() => Tap("pop", 0.35f, 0.8f, 0.06f);
    public void Peek() => Tap("peek", 0.15f, 0.5f, 0.035f);
    public void Nope() => Tap("nope", 0.8f, 0.4f, 0.16f);

    static void Tap(string pattern, float heavy, float light, float seconds)
    {
        var rumble = Input.Rumble;
        if (rumble?.Connected == true) rumble.Rumble(heavy, light, seconds);
        Log.Info("[vibration] " + pattern);
    }
}
