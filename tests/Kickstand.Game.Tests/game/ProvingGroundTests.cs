/*
 * Rides the proving ground through RideWorld with keys held for set times, then reads the clock's
 * scale and the bike's position. One test tips the bike past the tutorial's angle with the
 * tutorial not done; the other goes through pause, resume and restart in a single ride.
 */
using System.Numerics;
using Kickstand.Engine;
using Kickstand.Game.Tests.Bike;
using TorqScripts;

namespace Kickstand.Game.Tests.Game;

/// <summary>The proving ground is a free ride, with fresh data too: no tutorial freeze, Escape pauses, R starts over at rest.</summary>
[Collection("Engine")]
public class ProvingGroundTests
{
    [Fact]
    public void WithFreshDataAWheeliePastThirtyDegreesNeverFreezesTheRide()
    {
        using var ride = new RideWorld(3, tutorialDone: false);
        Assert.Equal(0, GamePrefs.Tutorial);
        // Sets the pitch directly, five degrees past the thirty, so no wheelie has to be ridden.
        ride.Bike.Transform.Rotation = MathX.FromEuler(-35f, 0f, 0f);
        ride.Seconds(0.1f);
        Assert.Equal(1f, ride.World.Time.Scale);
        Assert.Equal(0, GamePrefs.Tutorial); // the stored flag is left alone
    }

    [Fact]
    public void EscapeFreezesAndResumesAndRPutsTheBikeBackAtRest()
    {
        using var ride = new RideWorld(5);
        // Three seconds of throttle take the bike away from its start, so the return on R has
        // something to undo.
        ride.Hold(Key.W);
        ride.Seconds(3f);
        ride.Hold(Key.W, false);
        ride.Hold(Key.Escape);
        ride.Seconds(0.04f);
        ride.Hold(Key.Escape, false);
        ride.Seconds(0.04f);
        Assert.Equal(0f, ride.World.Time.Scale);
        var frozenAt = ride.Bike.Transform.Position;
        ride.Seconds(0.5f);
        // The positions must be exactly equal: a frozen ride may not even creep.
        Assert.Equal(frozenAt, ride.Bike.Transform.Position);
        ride.Hold(Key.Escape);
        ride.Seconds(0.04f);
        ride.Hold(Key.Escape, false);
        ride.Seconds(0.04f);
        Assert.Equal(1f, ride.World.Time.Scale);

        ride.Hold(Key.R);
        ride.Seconds(0.04f);
        ride.Hold(Key.R, false);
        var bike = ride.Director.Bike!;
        ride.Seconds(1f, () => Assert.True(bike.rb!.Velocity.Length() < 0.3f, $"moving at {bike.rb.Velocity}"));
        Assert.True(Vector3.Distance(bike.Transform.Position, ProvingGround.Start.Position) < 0.05f);
        Assert.InRange(MathX.DeltaAngle(bike.Transform.EulerAngles.Y, ProvingGround.Start.Yaw), -1f, 1f);
    }
}
