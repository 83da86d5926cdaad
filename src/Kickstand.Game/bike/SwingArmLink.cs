using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// Keeps the drawn swing arm on the rear axle as the rear wheel rides its spring: turns the arm about
/// its pivot to point at the axle and shortens the shock's spring by the share of the travel the
/// linkage gives it. Drawing only; the wheel's joint is the suspension.
/// </summary>
public class SwingArmLink : Behaviour
{
    public SceneObject? swingArm;
    public SceneObject? rearWheel;
    public SceneObject? spring;
    /// <summary>Metres the spring shortens per metre the axle rises.</summary>
    public float springRatio = 0.35f;
    /// <summary>The spring's length at rest, metres.</summary>
    public float springLength = 0.35f;

    [NotCopied] Quaternion restRotation = Quaternion.Identity;
    [NotCopied] Vector3 restArm;
    [NotCopied] Vector3 springScale = Vector3.One;
    [NotCopied] bool ready;

    protected override void Started()
    {
        if (swingArm == null || rearWheel == null)
        {
            Log.Error($"SwingArmLink on '{Name}': needs the swing arm and the rear wheel");
            return;
        }
        restRotation = swingArm.Transform.LocalRotation;
        restArm = Axle() - swingArm.Transform.LocalPosition;
        if (spring != null) springScale = spring.Transform.LocalScale;
        ready = restArm.LengthSquared() > 1e-6f;
    }

    Vector3 Axle() => Transform.InverseTransformPoint(rearWheel!.Transform.Position);

    protected override void FrameTick()
    {
        if (!ready) return;
        var arm = Axle() - swingArm!.Transform.LocalPosition;
        // Only the turn about the bike's x axis: the arm stays in the bike's side plane.
        var now = new Vector3(0f, arm.Y, arm.Z);
        var rest = new Vector3(0f, restArm.Y, restArm.Z);
        swingArm.Transform.LocalRotation = MathX.FromToRotation(rest, now) * restRotation;
        if (spring == null) return;
        float rise = arm.Y - restArm.Y;
        float share = MathX.Clamp(1f - springRatio * rise / MathF.Max(springLength, 1e-3f), 0.5f, 1.3f);
        spring.Transform.LocalScale = springScale with { Y = springScale.Y * share };
    }
}
