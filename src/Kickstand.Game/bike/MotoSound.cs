using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// The engine note of one bike on a looping source: every frame its pitch and volume follow the
/// throttle, gear and speed, so the note climbs through a gear, drops at the shift, rises in the air
/// and falls to half volume off the throttle. It belongs to the bike it sits on, so with an AI rider
/// about each bike drives its own note: the player's is heard as it is, an AI bike's by its distance
/// from the camera and quieter.
/// </summary>
public class MotoSound : Behaviour
{
    public AudioSource? audioSource;
    public MotoController? motoController;
    /// <summary>Extra pitch against gear ratio plus a tenth of the gear number.</summary>
    public KeyframedCurve engineRPM = KeyframedCurve.Linear(0f, 0f, 1.7f, 1.1f);
    public float prevPitch;
    /// <summary>How fast pitch and volume follow their targets, per second.</summary>
    public float EngineFlow = 6f;

    /// <summary>An AI bike's note: its share of the player's loudness and the distance it stays full within.</summary>
    public float aiVolume = 0.55f, aiMinDistance = 6f, aiMaxDistance = 160f;

    [NotCopied] float pitch = 1f, volume = 1f;

    public float Pitch => pitch;
    public float Volume => volume;

    protected override void Activated() => EventsManager.HandleBikeSound += HandleBikeSound;
    protected override void Deactivated() => EventsManager.HandleBikeSound -= HandleBikeSound;

    protected override void Started()
    {
        audioSource ??= GetComponent<AudioSource>();
        motoController ??= GetComponent<MotoController>() ?? GetComponentInParent<MotoController>();
        if (audioSource == null) Log.Error($"MotoSound on '{SceneObject.Name}': no audio source");
        if (motoController == null) Log.Error($"MotoSound on '{SceneObject.Name}': no bike controller on its bike");
        if (audioSource != null)
        {
            pitch = audioSource.Pitch;
            volume = audioSource.Volume;
        }
    }

    /// <summary>Switches the note on (true) or off (false); the tick keeps moving pitch and volume either way.</summary>
    public void HandleBikeSound(bool status)
    {
        if (audioSource != null) audioSource.Enabled = status;
    }

    protected override void FrameTick()
    {
        var bike = motoController;
        if (bike == null || audioSource == null) return;
        float speed = bike.rb?.Velocity.Length() ?? 0f;
        Follow(ref pitch, ref volume, ref prevPitch, bike.rawCustomAccelerationAxis > 0f, bike.isAirborne,
            bike.engineSettings.gearRatio, bike.engineSettings.currentGear, speed, Math.Clamp(Time.DeltaTime * EngineFlow, 0f, 1f), engineRPM);

        audioSource.Pitch = pitch;
        // a bike whose controller is off (on show in the garage, or wrecked) has no running engine,
        // and a frozen ride (the back key's freeze) holds its breath rather than droning on
        audioSource.Mute = !bike.IsActiveAndEnabled || Time.Scale == 0f;
        bool player = bike.isPlayer;
        audioSource.Volume = player ? volume : volume * aiVolume;
        audioSource.SpatialBlend = player ? 0f : 1f;
        audioSource.MinDistance = aiMinDistance;
        audioSource.MaxDistance = aiMaxDistance;
    }

    /// <summary>
    /// One frame of the note. On the throttle on the ground the pitch heads for the curve's value at
    /// the engine position plus a little per metre a second, at full volume; otherwise for an idle
    /// that sits higher in higher gears (and higher still in the air), at half volume. The pitch of
    /// the last throttle frame is kept, so the throttle picks up from where it left off.
    /// </summary>
    public static void Follow(ref float pitch, ref float volume, ref float prevPitch, bool throttle, bool airborne,
        float gearRatio, int gear, float speed, float k, KeyframedCurve engineRPM)
    {
        if (throttle && !airborne)
        {
            float target = engineRPM.Evaluate(gearRatio + 0.1f * gear) + 1f + 0.05f * speed;
            pitch = prevPitch + (target - prevPitch) * k;
            volume += (1f - volume) * k;
            prevPitch = pitch;
        }
        else
        {
            float target = airborne ? 0.2f * gear + 1.5f + engineRPM.Evaluate(1f) : 0.2f * gear + 1f;
            pitch += (target - pitch) * k;
            volume += (0.5f - volume) * k;
        }
    }
}
