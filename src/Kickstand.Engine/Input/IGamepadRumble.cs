namespace Kickstand.Engine;

/// <summary>The gamepad's rumble motors, given by a backend that has them (none when headless).</summary>
public interface IGamepadRumble
{
    /// <summary>Whether a gamepad that can rumble is connected now.</summary>
    bool Connected { get; }

    /// <summary>Runs the heavy (low-frequency) and light (high-frequency) motors at 0..1 for <paramref name="seconds"/>.</summary>
    void Rumble(float heavy, float light, float seconds);
}
