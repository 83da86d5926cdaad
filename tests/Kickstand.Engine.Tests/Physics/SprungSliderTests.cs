using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

/// <summary>A slider with a position drive is a spring solved with the rest of the world: it settles where spring and load balance.</summary>
[Collection("Engine")]
public class SprungSliderTests
{
    static (ConfigurableJoint joint, Rigidbody load) Hang(float mass, float spring, float damper, float target = 0f)
    {
        var frame = new SceneObject("frame");
        var fb = frame.AddComponent<Rigidbody>();
        fb.IsKinematic = true;
        var load = new SceneObject("load");
        load.Transform.Position = new Vector3(0f, -1f, 0f);
        var lb = load.AddComponent<Rigidbody>();
        lb.Mass = mass;
        var j = load.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = fb;
        j.XMotion = ConfigurableJointMotion.Locked;
        j.ZMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Limited;
        j.LinearLimit = new SoftJointLimit(0.5f);
        j.LinearLimitSpring = new SoftJointLimitSpring(10000f, 500f);
        j.YDrive = new JointDrive(spring, damper);
        j.TargetPosition = new Vector3(0f, target, 0f);
        return (j, lb);
    }

    [Theory]
    [InlineData(8f, 2000f, 100f, 0f)]       // a light wheel on a soft spring
    [InlineData(60f, 30000f, 1500f, 0f)]    // a heavy load on a stiff one: no longer limited by the light side
    [InlineData(60f, 30000f, 1500f, 0.02f)] // preloaded: the target lifts the rest point
    public void ALoadSagsByItsWeightOverTheSpringAndSettles(float mass, float spring, float damper, float target)
    {
        using var w = new TestWorld();
        var (j, load) = Hang(mass, spring, damper, target);
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        float expected = target - mass * 9.81f / spring;
        Assert.Equal(expected, j.Displacement.Y, 3);
        Assert.True(load.Velocity.Length() < 0.01f, $"still moving at {load.Velocity.Length()} m/s");
    }
}
