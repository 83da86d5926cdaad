/*
 * Forwards input reads to the running world's InputState, so callers need no world reference.
 * Nothing is cached here, and the values are those InputState holds at the moment of the call.
 * Rumble looks the world up through World.Current instead and gives null when there is none.
 */
using System.Numerics;

namespace Kickstand.Engine;

/// <summary>Static view of the running world's input.</summary>
public static class Input
{
    static InputState S => World.Require.Input;
    public static bool GetKey(Key key) => S.GetKey(key);
    /// <summary>
    /// True for the one frame in which the latched state turns from up to held, unless a reader
    /// such as the UI has consumed the key.
    /// </summary>
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetPadButton(PadButton b) => S.GetPadButton(b);
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    public static bool GetPadButtonUp(PadButton b) => S.GetPadButtonUp(b);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static Vector3 Acceleration => S.Acceleration;
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static int TouchCount => S.Touches.Count;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerUp;
    /// <summary>The gamepad's rumble, or null without a backend that has one.</summary>
    public static IGamepadRumble? Rumble => World.Current?.Input.Rumble;
}
