using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// The replay's camera: follows behind the bike like the ride's chase camera, or orbits it freely
/// (hold the right mouse button and move to turn round it; W/S move closer and further, A/D turn).
/// </summary>
public class ReplayCamera : Behaviour
{
    public enum Mode { Follow, Orbit }

    public Transform? target;
    public Mode mode = Mode.Follow;
    public float followDistance = 6.5f, followHeight = 2.4f;
    public float orbitYaw = 30f, orbitPitch = 20f, orbitDistance = 7f;
    /// <summary>The map's open water: the camera stays above it when the bike sinks (the sea, the pond).</summary>
    public float waterLevel = float.NegativeInfinity;
    /// <summary>How far the camera keeps from the ground, the water and anything between it and the bike.</summary>
    public const float Clearance = 0.5f;

    [NotCopied] Vector3 smoothed;
    [NotCopied] bool placed;

    public void Toggle() => mode = mode == Mode.Follow ? Mode.Orbit : Mode.Follow;

    protected override void LateTick()
    {
        if (target == null) return;
        var focus = target.Position + new Vector3(0f, 1.1f, 0f);
        float dt = Time.UnscaledDeltaTime;
        Vector3 want;
        if (mode == Mode.Follow)
        {
            var fwd = target.Forward;
            fwd.Y = 0f;
            fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            want = target.Position - fwd * followDistance + new Vector3(0f, followHeight, 0f);
        }
        else
        {
            if (Input.GetKey(Key.MouseRight))
            {
                orbitYaw += Input.GetAxisRaw("Mouse X") * 3f;
                orbitPitch = Math.Clamp(orbitPitch - Input.GetAxisRaw("Mouse Y") * 3f, -10f, 80f);
            }
            if (Input.GetKey(Key.A)) orbitYaw -= 90f * dt;
            if (Input.GetKey(Key.D)) orbitYaw += 90f * dt;
            if (Input.GetKey(Key.W)) orbitDistance = MathF.Max(2f, orbitDistance - 6f * dt);
            if (Input.GetKey(Key.S)) orbitDistance = MathF.Min(40f, orbitDistance + 6f * dt);
            var rot = MathX.FromEuler(orbitPitch, orbitYaw, 0f);
            want = focus - Vector3.Transform(Vector3.UnitZ, rot) * orbitDistance;
        }
        want = Clear(focus, want);
        smoothed = placed ? Vector3.Lerp(smoothed, want, MathX.Clamp01(dt * 6f)) : want;
        placed = true;
        Transform.Position = smoothed;
        Transform.Rotation = MathX.LookRotation(focus - smoothed, Vector3.UnitY);
    }

    /// <summary>
    /// Pulls the wanted place in front of scenery between it and the bike, then lifts it over the ground
    /// and the water, so the view never looks out of a pier post or from under the sea.
    /// </summary>
    Vector3 Clear(Vector3 focus, Vector3 want)
    {
        var toWant = want - focus;
        float distance = toWant.Length();
        if (distance > 1e-3f)
        {
            var dir = toWant / distance;
            if (Physics.Raycast(focus, dir, out var hit, distance + Clearance, Physics.AllLayers, QueryTriggerInteraction.Ignore))
                want = focus + dir * MathF.Max(hit.Distance - Clearance, 0.5f);
        }
        // From no higher than the bike or the camera, so a pier or a tree overhead is not taken for ground.
        float top = MathF.Max(focus.Y, want.Y) + 1f;
        if (Physics.Raycast(new Vector3(want.X, top, want.Z), -Vector3.UnitY, out var ground, top - want.Y + 20f, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            want.Y = MathF.Max(want.Y, ground.Point.Y + Clearance);
        want.Y = MathF.Max(want.Y, waterLevel + Clearance);
        return want;
    }
}
