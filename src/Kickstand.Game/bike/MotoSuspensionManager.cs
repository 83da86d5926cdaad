using System.Numerics;
using Kickstand.Engine;

namespace TorqScripts;

/// <summary>
/// The bike's suspension: at start turns the front fork's joint into a short sliding spring and the
/// rear swing arm's joint into a sprung hinge (or locks both); each frame turns the visible fork with
/// the handlebar and squashes the rear spring mesh with the swing arm's pitch.
/// </summary>
public class MotoSuspensionManager : Behaviour
{
    public bool enable = true;
    public SceneObject? fSuspension;
    public SceneObject? rSuspension;
    public float frontSpring, frontDamper;
    public float rearSpring, rearDamper;
    public SceneObject? frontSuspensionMesh;
    public SceneObject? spring;
    public MotoController? motoController;
    public JointDrive fDrive, rDrive;
    public SoftJointLimit fLimit;
    public SoftJointLimitSpring fSpring;
    public Vector3 initialSpringScale = Vector3.One;

    protected override void Started()
    {
        // The bike this manager sits on; a scene-wide search would find the other rider's bike.
        motoController = GetComponentInParent<MotoController>() ?? SceneManager.FindFirstActive<MotoController>();
        var front = Joint(fSuspension, "fSuspension");
        var rear = Joint(rSuspension, "rSuspension");
        if (enable)
        {
            if (front != null)
            {
                front.YMotion = ConfigurableJointMotion.Limited;
                fLimit = new SoftJointLimit(0.01f);
                front.LinearLimit = fLimit;
                fSpring = new SoftJointLimitSpring(10000f, 500f);
                front.LinearLimitSpring = fSpring;
                fDrive = new JointDrive(frontSpring, frontDamper, float.PositiveInfinity);
                front.YDrive = fDrive;
            }
            if (rear != null)
            {
                rear.AngularXMotion = ConfigurableJointMotion.Free;
                rDrive = new JointDrive(rearSpring, rearDamper, float.PositiveInfinity);
                rear.AngularXDrive = rDrive;
            }
        }
        else
        {
            if (front != null) front.YMotion = ConfigurableJointMotion.Locked;
            if (rear != null) rear.AngularXMotion = ConfigurableJointMotion.Locked;
        }
        if (spring != null) initialSpringScale = spring.Transform.LocalScale;
    }

    ConfigurableJoint? Joint(SceneObject? holder, string field)
    {
        if (holder == null) return null;
        var j = holder.GetComponent<ConfigurableJoint>();
        if (j == null) Log.Error($"MotoSuspensionManager on '{Name}': {field} '{holder.Name}' carries no six-axis joint");
        return j;
    }

    protected override void FrameTick()
    {
        if (!enable) return;
        var handles = motoController?.motoGeometry.handles;
        if (frontSuspensionMesh != null && handles != null) frontSuspensionMesh.Transform.Rotation = handles.Transform.Rotation;
        if (spring != null && rSuspension != null)
        {
            float angle = rSuspension.Transform.EulerAngles.X;
            if (angle > 0f && angle < 20f)
                spring.Transform.LocalScale = new Vector3(initialSpringScale.X, initialSpringScale.Y - MathX.Clamp(angle / 20f, 0f, 1f), initialSpringScale.Z);
        }
    }
}
