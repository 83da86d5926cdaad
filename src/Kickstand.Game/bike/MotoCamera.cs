/*
 * Places the camera behind the bike after the frame's other movement, easing heading, height and
 * distance separately. Started picks the target, SnapBehindTarget sets the eased values outright,
 * and LateTick moves them on from the camera's present transform. A MotoPerfectMouseLook on the
 * same object can take over the heading.
 */
using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>Chase camera: trails the bike at a set distance and height and turns smoothly with its heading.</summary>
[ExecutionOrder(100)]
public class MotoCamera : Behaviour
{
    public Transform? target;
    public MotoController? motoController;
    public bool stuntCamera;
    public float distance = 6.5f;
    public float height = 2.4f;
    public float heightDamping = 3f;
    public float lookAtHeight = 1.1f;
    public float rotationSnapTime = 0.35f;
    public Vector3 lookAtVector = new(0, 1.1f, 0);
    /// <summary>
    /// Starts at 0, so without SnapBehindTarget the camera eases out from the target to distance.
    /// </summary>
    public float usedDistance;
    public float wantedRotationAngle, currentRotationAngle;
    public float wantedHeight, currentHeight;
    public Vector3 wantedPosition;
    public float yVelocity, zVelocity;
    public MotoPerfectMouseLook? perfectMouseLook;

    protected override void Started()
    {
        perfectMouseLook = GetComponent<MotoPerfectMouseLook>();
        var bike = SceneManager.FindFirstActive<MotoController>();
        if (bike == null) return;
        if (stuntCamera)
        {
            var follow = new SceneObject("Follow");
            follow.Transform.SetParent(bike.Transform);
            var centre = bike.GetComponent<BoxCollider>()?.Center ?? Vector3.Zero;
            follow.Transform.Position = bike.Transform.Position + centre;
            target = follow.Transform;
            motoController = bike;
            // The target now sits centre.Y higher, so both heights drop by as much: with centre.Y
            // 0.5, height goes from 2.4 to 1.9 and the camera stays level.
            height -= centre.Y;
            lookAtHeight -= centre.Y;
        }
        else
        {
            target = bike.Transform;
            motoController = bike;
        }
    }

    /// <summary>Jumps to the follow position behind the target at once (when the bike has just been placed).</summary>
    public void SnapBehindTarget()
    {
        if (target == null) return;
        // Left-over smoothing speeds would pull the camera off this position on the next LateTick.
        yVelocity = zVelocity = 0f;
        usedDistance = distance;
        currentRotationAngle = wantedRotationAngle = target.EulerAngles.Y;
        currentHeight = wantedHeight = target.Position.Y + height;
        // Only the yaw turns the offset, so the bike's pitch and roll do not swing the camera. At
        // yaw 0 and distance 6.5, a bike at z = 20 puts it at z = 13.5.
        wantedPosition = new Vector3(target.Position.X, currentHeight, target.Position.Z)
            + Vector3.Transform(new Vector3(0, 0, -usedDistance), MathX.FromEuler(0, currentRotationAngle, 0));
        Transform.Position = wantedPosition;
        Transform.LookAt(target.Position + new Vector3(0, lookAtHeight, 0));
    }

    protected override void LateTick()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        var dt = Time.DeltaTime;
        if (perfectMouseLook != null) perfectMouseLook.autoRotate = !(motoController?.stunt ?? false);

        wantedHeight = target.Position.Y + height;
        currentHeight = Transform.Position.Y;
        wantedRotationAngle = target.EulerAngles.Y;
        // Read back from the transform, so a turn made by other code is carried on.
        currentRotationAngle = Transform.EulerAngles.Y;

        if (perfectMouseLook == null || !perfectMouseLook.movement)
            currentRotationAngle = MathX.SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, dt);

        // Closes a share of the gap per call; the clamp stops it passing the wanted height.
        currentHeight += (wantedHeight - currentHeight) * MathX.Clamp01(heightDamping * Time.FixedDeltaTime);

        wantedPosition = new Vector3(target.Position.X, currentHeight, target.Position.Z);
        usedDistance = MathX.SmoothDampAngle(usedDistance, distance, ref zVelocity, 0.1f, dt);
        wantedPosition += Vector3.Transform(new Vector3(0, 0, -usedDistance), MathX.FromEuler(0, currentRotationAngle, 0));

        Transform.Position = wantedPosition;
        Transform.LookAt(target.Position + lookAtVector);
        // Restored after use, so a lookAtVector set from outside lasts one LateTick.
        lookAtVector = new Vector3(0, lookAtHeight, 0);
    }
}
