using System.Collections;
using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// The ride's touch controls: reads the six buttons (or the tilt) on every physics tick and writes the
/// bike's input fields before the bike's own tick reads them.
/// </summary>
[ExecutionOrder(-100)]
public class MobileController : Behaviour
{
    public MotoController? motoController;
    public MobileButtonHandler? forward, backward, left, right, wheelie, backflip;
    public float tiltSensitivity = 2f;
    public float tiltSmooth = 5f;
    public float tiltValue;
    public RectTransform? back;
    public RectTransform? gyroPos;
    public RectTransform? controlPos;

    protected override void Created()
    {
        foreach (var b in Buttons())
            b?.GetComponent<Button>()?.OnClick.AddListener(MyAdsScript.Vibrate);
    }

    IEnumerable<MobileButtonHandler?> Buttons() => [forward, backward, left, right, wheelie, backflip];

    // On the desktop the keyboard path writes the same fields every frame; the touch controls take
    // them over only while one of their buttons is in use (and, for the axes, until they have fallen
    // back to rest), so keys and buttons both work in one ride.
    bool touchSteering, throttleWasHeld, wheelieWasHeld;

    protected override void PhysicsTick()
    {
        var bike = motoController;
        if (bike == null || bike.IsDestroyed) return;

        int t = 0;
        bool tilt = GamePrefs.Control == 1;
        if (tilt)
        {
            var a = MathX.Clamp(Input.Acceleration.X * tiltSensitivity, -1f, 1f);
            tiltValue += (a - tiltValue) * MathX.Clamp01(Time.FixedDeltaTime * tiltSmooth);
            bike.customSteerAxis = tiltValue;
            bike.customLeanAxis = tiltValue;
            left?.SceneObject.SetActive(false);
            right?.SceneObject.SetActive(false);
            if (back != null)
            {
                back.AnchorMin = back.AnchorMax = Vector2.Zero;
                if (gyroPos != null) back.AnchoredPosition = gyroPos.AnchoredPosition;
            }
        }
        else
        {
            left?.SceneObject.SetActive(true);
            right?.SceneObject.SetActive(true);
            if (back != null)
            {
                back.AnchorMin = back.AnchorMax = new Vector2(1, 0);
                if (controlPos != null) back.AnchoredPosition = controlPos.AnchoredPosition;
            }
            t = (left?.buttonPressed ?? 0) + (right?.buttonPressed ?? 0);
            bool sideHeld = (left?.buttonPressed ?? 0) != 0 || (right?.buttonPressed ?? 0) != 0;
            if (sideHeld) touchSteering = true;
            else if (Input.GetAxisRaw("Horizontal") != 0f || (bike.customSteerAxis == 0f && bike.customLeanAxis == 0f)) touchSteering = false;
            if (touchSteering)
            {
                bike.customSteerAxis = MobileInput(t, ref bike.customSteerAxis, bike.steerControls.X, bike.steerControls.Y, false);
                bike.customLeanAxis = MobileInput(t, ref bike.customLeanAxis, bike.steerControls.X, bike.steerControls.Y, false);
            }
        }
        if (tilt || touchSteering)
            bike.customLeanAxis = MobileInput(t, ref bike.customLeanAxis, bike.steerControls.X, bike.steerControls.Y, false);

        var w = wheelie?.buttonPressed ?? 0;
        var f = backflip?.buttonPressed ?? 0;
        var fw = forward?.buttonPressed ?? 0;
        var bw = backward?.buttonPressed ?? 0;
        bool throttleHeld = fw != 0 || bw != 0 || w != 0;
        if (throttleHeld || throttleWasHeld) bike.rawCustomAccelerationAxis = 2f * (fw + bw + w);
        throttleWasHeld = throttleHeld;
        // The on-screen WHEELIE is W + Left Shift: the wheelie input and a full smoothed throttle, which
        // the ride's wheelie torque scales with. Without them that torque (and its steadying drag) never
        // acts on a phone, and the button's constant nose-up push alone cannot hold the nose: it either
        // never lifts it or, once gravity's pull has eased with height, throws the bike over.
        if (w != 0)
        {
            bike.wheelieInput = true;
            bike.customAccelerationAxis = 1f;
        }
        else if (wheelieWasHeld) bike.wheelieInput = false;
        wheelieWasHeld = w != 0;
        // On the ground the wheelie torque above lifts and holds the nose; the button's constant nose-up
        // push on top of it would carry the nose past the balance point and over. In the air it is the
        // nose-up flip.
        if (w == 1 && bike.isAirborne)
        {
            bike.isBackflipping = true;
            bike.backflipTorqueVal = 10f;
        }
        if (f == 1)
        {
            bike.isBackflipping = true;
            bike.backflipTorqueVal = -20f;
        }
        if (w != 0 || f != 0) bike.airTimeSettings.freestyle = false;
    }

    /// <summary>The touch twin of the bike's keyboard axis: rises at the sensitivity, falls back at the gravity.</summary>
    public float MobileInput(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw)
    {
        float r = 2f * instruction;
        float dt = Time.UnscaledDeltaTime;
        if (isRaw) axis = r;
        else if (r != 0f) axis = MathX.Clamp(axis + r * sensitivity * dt, -1f, 1f);
        else
        {
            var m = MathX.Clamp01(MathF.Abs(axis) - dt * gravity);
            axis = axis >= 0f ? m : -m;
        }
        return axis;
    }

    /// <summary>Bound to the tutorial's brake step.</summary>
    public void BrakeTutorialFun() => StartRoutine(BrakeFun());

    IEnumerator BrakeFun()
    {
        if (GameStatHandler.tutorialNo != 1) yield break;
        Time.Scale = 1f;
        yield return new WaitSeconds(2f);
        EventsManager.UpdateTutorial.Raise(Tutorial.WheelieAgain);
        MyAdsScript.LogEvent("Tut_Break_clk");
        EventsManager.HandleBikeSound.Raise(true);
    }
}
