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
            height -= centre.Y;
            lookAtHeight -= centre.Y;
        }
        else
        {
            target = bike.Transform;
            motoController = bike;
        }
    }

    protected override void LateTick()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        var dt = Time.DeltaTime;
        if (perfectMouseLook != null) perfectMouseLook.autoRotate = !(motoController?.stunt ?? false);

        wantedHeight = target.Position.Y + height;
        currentHeight = Transform.Position.Y;
        wantedRotationAngle = target.EulerAngles.Y;
        currentRotationAngle = Transform.EulerAngles.Y;

        if (perfectMouseLook == null || !perfectMouseLook.movement)
            currentRotationAngle = MathX.SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, dt);

        currentHeight += (wantedHeight - currentHeight) * MathX.Clamp01(heightDamping * Time.FixedDeltaTime);

        wantedPosition = new Vector3(target.Position.X, currentHeight, target.Position.Z);
        usedDistance = MathX.SmoothDampAngle(usedDistance, distance, ref zVelocity, 0.1f, dt);
        wantedPosition += Vector3.Transform(new Vector3(0, 0, -usedDistance), MathX.FromEuler(0, currentRotationAngle, 0));

        Transform.Position = wantedPosition;
        Transform.LookAt(target.Position + lookAtVector);
        lookAtVector = new Vector3(0, lookAtHeight, 0);
    }
}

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

    protected override void Started()
    {
        var e = Transform.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    protected override void LateTick()
    {
        var rest = MathX.FromEuler(targetDirection.X, targetDirection.Y, 0);
        var d = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * sensitivity * smoothing;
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
        if (clampInDegrees.X < 360f) _mouseAbsolute.X = MathX.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = MathX.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        var pitch = MathX.AngleAxis(-_mouseAbsolute.Y, Vector3.Transform(Vector3.UnitX, rest));
        var local = pitch * rest;
        var worldUpLocal = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(local));
        Transform.LocalRotation = local * MathX.AngleAxis(_mouseAbsolute.X, worldUpLocal);
    }
}

/// <summary>Re-aims the chase camera: at a character off the bike, at the ragdoll's hips after a crash, else at the bike.</summary>
[ExecutionOrder(90)]
public class MotoTPSCamSwitch : Behaviour
{
    public SceneObject? target;
    public SceneObject? externalCharacter;
    public MotoCamera? motoCamera;
    public MotoStatus? motoStatus;

    protected override void Started()
    {
        motoCamera = SceneManager.FindFirstActive<MotoCamera>();
        motoStatus = SceneManager.FindFirstActive<MotoStatus>();
    }

    protected override void LateTick()
    {
        if (motoCamera == null) return;
        if (externalCharacter != null)
        {
            if (externalCharacter.ActiveInHierarchy) motoCamera.target = externalCharacter.Transform;
            return;
        }
        if (motoStatus != null && motoStatus.dislodged && motoStatus.instantiatedRagdoll != null)
        {
            var hips = motoStatus.instantiatedRagdoll.Transform.Find("mixamorig:Hips")
                       ?? motoStatus.instantiatedRagdoll.Transform.FindDeep("mixamorig:Hips");
            if (hips != null) motoCamera.target = hips;
            return;
        }
        if (target != null) motoCamera.target = target.Transform.Root;
    }
}
