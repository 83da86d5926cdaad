/*
 * Builds a local rotation each late tick from a resting direction plus an accumulated, smoothed
 * yaw and pitch. While the pointer is idle and autoRotate is set it writes no rotation, and
 * instead adopts the transform's present angles as the new resting direction. The next look then
 * starts from wherever the view has been turned meanwhile.
 */
using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Smoothed free-look from the pointer; the chase camera switches it between free and automatic.</summary>
[ExecutionOrder(110)]
public class MotoPerfectMouseLook : Behaviour
{
    public Vector2 _mouseAbsolute;
    public Vector2 _smoothMouse;
    public Vector2 clampInDegrees = new(360, 180);
    public Vector2 sensitivity = new(2, 2);
    public Vector2 smoothing = new(3, 3);
    public Vector2 targetDirection;
    public bool movement;
    public bool autoRotate;
    /// <summary>The pointer turns the view only while this is held (Key.None: always), so moving it to a HUD button never does.</summary>
    public Key lookButton = Key.MouseRight;

    protected override void Started()
    {
        var e = Transform.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    protected override void LateTick()
    {
        var rest = MathX.FromEuler(targetDirection.X, targetDirection.Y, 0);
        bool looking = lookButton == Key.None || Input.GetKey(lookButton);
        var d = looking ? new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * sensitivity * smoothing : Vector2.Zero;
        // The input was multiplied by smoothing above and is divided by it here: at smoothing 3
        // and sensitivity 2, a one-unit move adds 2 this frame, then 1.33, then 0.89.
        _smoothMouse.X += (d.X - _smoothMouse.X) * MathX.Clamp01(1f / smoothing.X);
        _smoothMouse.Y += (d.Y - _smoothMouse.Y) * MathX.Clamp01(1f / smoothing.Y);
        _mouseAbsolute += _smoothMouse;

        if (_smoothMouse.LengthSquared() < 1e-10f && autoRotate)
        {
            var e = Transform.LocalEulerAngles;
            targetDirection = new Vector2(e.X, e.Y);
            _mouseAbsolute = Vector2.Zero;
            movement = false;
            return;
        }

        movement = true;
        // Limits are full widths: 180 allows 90 degrees either way, and 360 or more leaves the
        // axis free.
        if (clampInDegrees.X < 360f) _mouseAbsolute.X = MathX.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = MathX.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        var pitch = MathX.AngleAxis(-_mouseAbsolute.Y, Vector3.Transform(Vector3.UnitX, rest));
        var local = pitch * rest;
        // The yaw axis is the parent's vertical seen from the pitched frame, so looking sideways
        // adds no roll.
        var worldUpLocal = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(local));
        Transform.LocalRotation = local * MathX.AngleAxis(_mouseAbsolute.X, worldUpLocal);
    }
}
