using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>Both wheels ride springs: a landing compresses them visibly and the bike is still again within half a second.</summary>
[Collection("Engine")]
public class SuspensionTests
{
    [Fact]
    public void ALandingCompressesTheForkAndTheRearAndNothingBouncesAfterHalfASecond()
    {
        using var ride = new RideWorld(3);
        // At rest on its springs: the drawn arm's pose and each wheel's place on its slide.
        var arm = ride.Bike.Transform.Find("swingArm")!;
        var armAtRest = arm.LocalRotation;
        float forkRest = ride.Bike.motoGeometry.fPhysicsWheel!.GetComponent<ConfigurableJoint>()!.Displacement.Y;
        float rearRest = ride.Bike.motoGeometry.rPhysicsWheel!.GetComponent<ConfigurableJoint>()!.Displacement.Y;

        // Dropped level from 1.2 m.
        var bike = ride.Director.Respawn(ProvingGround.Start with { Position = ProvingGround.Start.Position + new Vector3(0f, 1.2f, 0f) })!;
        var fork = bike.motoGeometry.fPhysicsWheel!.GetComponent<ConfigurableJoint>()!;
        var rear = bike.motoGeometry.rPhysicsWheel!.GetComponent<ConfigurableJoint>()!;
        arm = bike.Transform.Find("swingArm")!;
        float forkMost = 0f, rearMost = 0f, armMost = 0f;
        bool landed = false;
        for (int i = 0; i < 150 && !(landed && i > 0 && !bike.isAirborne && MathF.Abs(bike.rb!.Velocity.Y) < 0.05f && forkMost > 0f); i++)
        {
            ride.Seconds(RideWorld.Tick);
            forkMost = MathF.Max(forkMost, fork.Displacement.Y - forkRest);
            rearMost = MathF.Max(rearMost, rear.Displacement.Y - rearRest);
            armMost = MathF.Max(armMost, MathX.Angle(armAtRest, arm.LocalRotation));
            if (fork.Displacement.Y - forkRest > 0.02f) landed = true;
        }
        Assert.True(forkMost > 0.025f, $"the fork took only {forkMost * 100:F1} cm");
        Assert.True(rearMost > 0.025f, $"the rear took only {rearMost * 100:F1} cm");
        Assert.True(armMost > 2f, $"the drawn swing arm turned only {armMost:F1} degrees");

        // Half a second after the hardest compression: settled.
        ride.Seconds(0.5f);
        float f0 = fork.Displacement.Y, r0 = rear.Displacement.Y;
        float worst = 0f;
        ride.Seconds(0.5f, () => worst = MathF.Max(worst, MathF.Max(MathF.Abs(fork.Displacement.Y - f0), MathF.Abs(rear.Displacement.Y - r0))));
        Assert.True(worst < 0.003f, $"still working {worst * 1000:F1} mm");
        Assert.True(MathF.Abs(bike.rb!.Velocity.Y) < 0.02f);
    }
}
