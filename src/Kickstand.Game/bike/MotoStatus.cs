using System.Collections;
using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// Rider status on the bike's root: turns a steep hit or a fail volume into a crash (rider thrown off as
/// a ragdoll, controller off, fail panel, crash sound), takes the player's bike through a portal, and
/// stands the bike up or parks it.
/// </summary>
public class MotoStatus : Behaviour
{
    public const float CrashPitch = 25f;
    public const float ControllerToggleDelay = 0.25f;
    public const float RagdollScale = 1.16f;
    public const float ParkedLean = 5f;

    public const string CauseBikeHit = "bike hit", CauseRiderHit = "rider hit", CauseFailVolume = "fail volume";

    public bool onBike = true;
    public bool dislodged;
    public SceneObject? ragdollPrefab;
    public SceneObject? instantiatedRagdoll;
    public bool prevOnBike, prevDislodged;
    public SceneObject? inactiveColliders;
    public MotoController? motoController;
    public Rigidbody? rb;
    public bool shouldCollide;
    public bool isTransitioning;

    [NotCopied] string? crashCause, crashVolume;
    [NotCopied] Action<Utf8JsonWriter>? writeCrash;
    [NotCopied] SceneObject? heldRagdoll;
    // The thrown rider, copied with the ride (its copying took 94 KB and a millisecond of the crash's frame), and its template.
    [NotCopied] SceneObject? spareRagdoll, spareOf;

    protected override void Started()
    {
        motoController = GetComponent<MotoController>();
        rb = GetComponent<Rigidbody>();
        if (motoController == null) Log.Error($"MotoStatus on '{Name}': no bike controller beside it");
        StartRoutine(BikeStand(onBike ? 1 : 0));
        // The thrown rider's body is uploaded with the ride, not in the frame of the crash.
        heldRagdoll = ragdollPrefab;
        if (heldRagdoll != null) World.Current?.GetSystem<RenderRegistry>().Hold(heldRagdoll);
        CopyRagdollAhead();
    }

    void CopyRagdollAhead()
    {
        if (ragdollPrefab == null || (spareRagdoll != null && spareOf == ragdollPrefab)) return;
        ragdollPrefab.Transform.LocalScale = new Vector3(RagdollScale);
        spareRagdoll = SceneObject.CopyAhead(ragdollPrefab);
        spareOf = ragdollPrefab;
    }

    protected override void Destroyed()
    {
        if (heldRagdoll != null) World.Current?.GetSystem<RenderRegistry>().Release(heldRagdoll);
        heldRagdoll = null;
        spareRagdoll = spareOf = null;
        // A bike removed while its rider lies beside it takes the ragdoll with it (the proving ground's reset).
        if (instantiatedRagdoll != null) SceneObject.Destroy(instantiatedRagdoll);
        instantiatedRagdoll = null;
    }

    /// <summary>The bike's pitch p, nose-up negative.</summary>
    public float Pitch => MathX.Pitch(Transform.Rotation);

    /// <summary>The bike's air control; a bike without a controller counts as having it (it never pitch-crashes).</summary>
    public bool Freestyle => motoController?.airTimeSettings.freestyle ?? GetComponent<MotoController>()?.airTimeSettings.freestyle ?? true;

    /// <summary>True when a hit at the bike's present attitude ends the ride: steep and without air control.</summary>
    public bool SteepWithoutAirControl => SteepHitEndsRide(Pitch, Freestyle);

    /// <summary>A hit ends the ride beyond 25 degrees of pitch either way, unless air control is on.</summary>
    public static bool SteepHitEndsRide(float pitch, bool freestyle) => (pitch > CrashPitch || pitch < -CrashPitch) && !freestyle;

    protected override void CollisionEnter(Collision collision)
    {
        if (!shouldCollide) return;
        if (SteepWithoutAirControl) LevelFail(CauseBikeHit);
    }

    protected override void TriggerEnter(Collider other)
    {
        if (isTransitioning) return;
        var gate = other.SceneObject.GetComponent<GeneralCollisionDetector>();
        if (gate == null || !gate.portal) return;
        // Only the player's ride moves to the other map; an AI rider passing a gate changes nothing.
        if (!IsPlayersBike) return;
        isTransitioning = true;
        var from = GameStatHandler.scenes;
        if (GameStatHandler.scenes != Scenes.Park)
        {
            GameStatHandler.scenes = Scenes.Park;
            GameStatHandler.playerPosition = PlayerPosition.ParkPortal;
        }
        else
        {
            GameStatHandler.scenes = Scenes.Beach;
            GameStatHandler.playerPosition = PlayerPosition.BeachPortal;
        }
        TracePortal(from, GameStatHandler.scenes);
        StartRoutine(GameStatHandler.ChangeScene(GameContent.GameplayScene));
    }

    // Apart from the trigger hook: a lambda's captures there would cost every trigger touched an allocation.
    static void TracePortal(Scenes from, Scenes to) => Trace.Write("portal", w =>
    {
        w.WriteString("from", from.ToString());
        w.WriteString("to", to.ToString());
    });

    /// <summary>The player's bike is the one tagged "Player" (the AI bike is not).</summary>
    public bool IsPlayersBike => SceneObject.CompareTag(PlayerTag) && (motoController?.isPlayer ?? true);

    public const string PlayerTag = "Player";

    /// <summary>The crash. Returns false when it does nothing: no ragdoll (the AI bike), or already crashed.</summary>
    public bool LevelFail() => LevelFail(CauseBikeHit);

    /// <summary>The crash, with what caused it for the trace; <paramref name="volume"/> names a fail volume.</summary>
    public bool LevelFail(string cause, string? volume = null)
    {
        if (ragdollPrefab == null || dislodged) return false;
        dislodged = true;
        var bike = motoController ?? GetComponent<MotoController>();
        if (bike != null)
        {
            bike.isBackflipping = false;
            bike.stunt = false;
        }
        EventsManager.PlaySFX.Raise(SFXClips.Crash);
        EventsManager.ActivePanel.Raise(Panel.Fail);
        EventsManager.HandleBikeSound.Raise(false);
        MyAdsScript.Vibrate();
        EventsManager.PlayBG.Raise(BGClips.Gameplay, false);
        crashCause = cause;
        crashVolume = volume;
        Trace.Write("crash", writeCrash ??= WriteCrash);
        return true;
    }

    void WriteCrash(Utf8JsonWriter w)
    {
        w.WriteString("object", (motoController?.isPlayer ?? true) ? "player" : "ai");
        w.WriteString("cause", crashCause);
        if (crashVolume != null) w.WriteString("volume", crashVolume);
    }

    protected override void FrameTick()
    {
        if (dislodged != prevDislodged)
        {
            if (dislodged) TakeCrash();
            else RiderBack();
        }
        prevDislodged = dislodged;
        if (onBike != prevOnBike) StartRoutine(BikeStand(onBike && !dislodged ? 1 : 0));
        prevOnBike = onBike;
    }

    void TakeCrash()
    {
        if (inactiveColliders != null)
        {
            SetWheelColliders(false);
            inactiveColliders.SetActive(true);
            if (motoController != null) motoController.Enabled = false;
        }
        else StartRoutine(MotocontrollerToggle(false));

        var box = GetComponent<BoxCollider>();
        if (rb != null && box != null) rb.CenterOfMass = box.Center;

        if (ragdollPrefab == null) return;
        SceneObject copy;
        if (spareRagdoll != null && spareOf == ragdollPrefab) copy = SceneObject.Place(spareRagdoll);
        else
        {
            ragdollPrefab.Transform.LocalScale = new Vector3(RagdollScale);
            copy = SceneObject.Instantiate(ragdollPrefab);
        }
        spareRagdoll = spareOf = null;
        // The copy flies off with this bike, not with whichever bike a scene search finds first.
        var imitation = copy.GetComponent<MotoRagdollJointImitation>();
        if (imitation != null) imitation.motoController = motoController;
        instantiatedRagdoll = copy;
    }

    void RiderBack()
    {
        if (inactiveColliders != null)
        {
            SetWheelColliders(true);
            inactiveColliders.SetActive(false);
            if (motoController != null) motoController.Enabled = true;
        }
        else StartRoutine(MotocontrollerToggle(true));
        if (rb != null && motoController != null) rb.CenterOfMass = motoController.centerOfMassOffset;
        if (instantiatedRagdoll != null) SceneObject.Destroy(instantiatedRagdoll);
        instantiatedRagdoll = null;
        CopyRagdollAhead();
    }

    void SetWheelColliders(bool on)
    {
        var g = motoController?.motoGeometry;
        if (g == null) return;
        foreach (var wheel in new[] { g.fPhysicsWheel, g.rPhysicsWheel })
        {
            if (wheel == null) continue;
            foreach (var c in wheel.GetComponents<Collider>()) c.Enabled = on;
        }
    }

    /// <summary>Switches the bike controller on or off a quarter second later.</summary>
    public IEnumerator MotocontrollerToggle(bool toggle)
    {
        yield return new WaitSeconds(ControllerToggleDelay);
        if (motoController != null) motoController.Enabled = toggle;
    }

    /// <summary>1 stands the bike up and hands it to the controller; 0 turns the bar left, switches off and leans it onto its stand.</summary>
    public IEnumerator BikeStand(int instruction)
    {
        var t = Transform;
        if (instruction == 1)
        {
            float k = 0f;
            do
            {
                k += Time.DeltaTime * 5f;
                var e = t.EulerAngles;
                var upright = MathX.FromEuler(e.X, e.Y, 0f);
                t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, upright, MathX.Clamp01(k)));
                yield return null;
            } while (k <= 1f);
            if (motoController != null) motoController.Enabled = true;
            if (rb != null) rb.Constraints = RigidbodyConstraints.None;
        }
        else if (instruction == 0)
        {
            float k = 0f;
            do
            {
                k += Time.DeltaTime * 5f;
                if (motoController != null) motoController.customSteerAxis = -k;
                yield return null;
            } while (k <= 1f);
            if (motoController != null) motoController.Enabled = false;
            yield return new WaitSeconds(1f);
            float l = 0f;
            do
            {
                l += Time.DeltaTime * 5f;
                var e = t.EulerAngles;
                t.Rotation = MathX.FromEuler(e.X, e.Y, ParkedLean * l);
                yield return null;
            } while (l <= 1f);
            var f = t.EulerAngles;
            t.Rotation = MathX.FromEuler(f.X, f.Y, ParkedLean);
            if (rb != null) rb.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }
}
