using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// Turns its object about the world's up axis while a finger (or the mouse) drags across it, and eases
/// it back to its starting pitch and roll with zero yaw once let go. Needs a collider on the object or
/// below it: a drag counts only when it begins on this object and not on a widget.
/// </summary>
public class SwipeRotateWithCollider : Behaviour
{
    public float rotationSpeed = 0.3f;
    public float resetSpeed = 5f;
    public bool invertDirection;
    public bool isDragging;
    public bool touchedThisObject;
    public Quaternion startRotation = Quaternion.Identity;
    public Camera? mainCam;

    Vector2 lastMouse;
    bool mouseHeld;

    protected override void Started()
    {
        mainCam = Camera.Main;
        startRotation = Transform.Rotation;
    }

    protected override void FrameTick()
    {
        HandleTouch();
        if (isDragging) return;
        var e = MathX.ToEuler(startRotation);
        var rest = MathX.FromEuler(e.X, 0f, e.Z);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, rest, MathX.Clamp01(Time.DeltaTime * resetSpeed));
    }

    void HandleTouch()
    {
        if (!FirstTouch(out var touch)) return;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                touchedThisObject = isDragging = Hits(touch.Position);
                TraceSwipe("begin");
                break;
            case TouchPhase.Moved:
                if (isDragging && touchedThisObject)
                {
                    float sign = invertDirection ? 1f : -1f;
                    Transform.Rotation = MathX.AngleAxis(sign * rotationSpeed * touch.DeltaPosition.X, Vector3.UnitY) * Transform.Rotation;
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (isDragging) TraceSwipe("end");
                touchedThisObject = isDragging = false;
                break;
        }
    }

    void TraceSwipe(string phase)
    {
        if (!Trace.Enabled) return;
        var yaw = MathX.ToEuler(Transform.Rotation).Y;
        Trace.Write("swipe", w =>
        {
            w.WriteString("object", SceneObject.Name);
            w.WriteString("phase", phase);
            w.WriteBoolean("onObject", touchedThisObject);
            w.WriteNumber("yaw", MathF.Round(yaw, 1));
        });
    }

    // The first finger; on the desktop the mouse's left button stands for it.
    bool FirstTouch(out Touch touch)
    {
        var touches = Input.Touches;
        if (touches.Count > 0)
        {
            touch = touches[0];
            return true;
        }
        var pos = Input.PointerPosition;
        touch = new Touch { FingerId = 0, Position = pos, DeltaPosition = pos - lastMouse };
        bool had = mouseHeld;
        mouseHeld = Input.PointerHeld;
        lastMouse = pos;
        if (Input.PointerDown) { touch.Phase = TouchPhase.Began; touch.DeltaPosition = Vector2.Zero; return true; }
        if (Input.PointerUp) { touch.Phase = TouchPhase.Ended; return true; }
        if (had && mouseHeld)
        {
            touch.Phase = touch.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            return true;
        }
        return false;
    }

    bool Hits(Vector2 screen)
    {
        if (mainCam == null || !mainCam.IsActiveAndEnabled) mainCam = Camera.Main;
        if (mainCam == null) return false;
        // A press on a button in front of the model is the button's.
        if (World.Current?.GetSystem<UiSystem>().IsOverUi(screen) == true) return false;
        var (origin, dir) = mainCam.ScreenPointToRay(screen);
        if (!Physics.Raycast(origin, dir, out var hit, mainCam.FarClipPlane)) return false;
        return hit.Collider.Transform.IsChildOf(Transform);
    }
}
