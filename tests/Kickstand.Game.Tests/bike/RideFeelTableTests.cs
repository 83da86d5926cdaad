/*
 * Holds each of the seven bikes to pass marks for standing still, turning, wheelies and jumps. A
 * case builds its own GameWorld, hands the host to RideTrials through the Trials helper, runs its
 * manoeuvres one after another in that world and checks the figures that come back. Nothing is
 * measured here: RideTrials rides and measures, and the asserts only compare. The world is
 * disposed when the case ends, pass or fail.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Bike;

/// <summary>
/// The ride-feel figures every bike must meet on the proving ground (the `ride` benchmark prints the
/// whole table). If a change to the bikes, the suspension or the kickers moves a figure past its mark,
/// this names the bike and the figure.
/// </summary>
[Collection("Engine")]
public class RideFeelTableTests
{
    public static TheoryData<int> AllBikes => new() { 1, 2, 3, 4, 5, 6, 7 };

    static RideTrials Trials(GameWorld g)
    {
        // With the flag stored as 1 the tutorial counts as done, so a nose lifted past 30 degrees
        // does not set off its freeze, which would stop the clock in the middle of a trial. It has
        // to be set before the first trial runs.
        GamePrefs.Tutorial = 1;
        return new RideTrials(g.Host);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void StandsStillThenTurnsTightAtLowAndRideSpeed(int bike)
    {
        using var g = new GameWorld();
        var t = Trials(g);
        var (fastest, drift) = t.Rest(bike);
        Assert.True(fastest < 0.3f && drift < 1f, $"bike {bike} at rest moved at {fastest} m/s and turned {drift} degrees");
        var slow = t.Turn(bike, 5f);
        Assert.True(slow.Radius <= 8f, $"bike {bike}: full lock at 5 m/s rides a {slow.Radius:F1} m circle");
        // A 25 m circle at 12 m/s asks for 144 / 25 = 5.8 m/s² of sideways pull, which a balanced
        // bike under ordinary gravity meets with about 30 degrees of lean. The roll band of 15 to
        // 50 below leaves room on both sides of that.
        var fast = t.Turn(bike, 12f);
        Assert.True(fast.Radius <= 25f, $"bike {bike}: full lock at 12 m/s rides a {fast.Radius:F1} m circle");
        Assert.False(fast.Fell, $"bike {bike} fell over in the 12 m/s circle");
        Assert.True(fast.WorstSlip < 15f, $"bike {bike} slid {fast.WorstSlip:F0} degrees in the 12 m/s circle");
        Assert.InRange(fast.WorstRoll, 15f, 50f);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void ThrottleAndWheelieLiftTheNoseIntoTheGreenBandAndLetItDown(int bike)
    {
        using var g = new GameWorld();
        var t = Trials(g);
        var keys = t.Wheelie(bike, onScreen: false);
        Assert.True(keys.TimeTo30 <= 3f, $"bike {bike}: W + Left Shift never lifted the nose past 30 degrees in 3 s");
        // The floor of 24 lies under the 30 degrees asked of the lift, so the nose may sag a
        // little once it is up without failing.
        Assert.True(keys.LowestHeld >= 24f && keys.HighestHeld <= 55f, $"bike {bike}: the wheelie wandered {keys.LowestHeld:F0}-{keys.HighestHeld:F0} degrees");
        Assert.True(keys.DownIn <= 1.5f, $"bike {bike}: the front wheel took {keys.DownIn} s to come down");
        Assert.True(keys.WorstBounce <= 10f, $"bike {bike}: the front bounced {keys.WorstBounce:F0} degrees nose-down");
        // The phone's way, with no key down: the drive button and the WHEELIE button ride the same wheelie.
        var button = t.Wheelie(bike, onScreen: true);
        Assert.True(button.TimeTo30 <= 3f, $"bike {bike}: the on-screen WHEELIE with drive never lifted the nose past 30 degrees in 3 s");
        Assert.True(button.LowestHeld >= 24f && button.HighestHeld <= 55f, $"bike {bike}: the on-screen wheelie wandered {button.LowestHeld:F0}-{button.HighestHeld:F0} degrees");
        Assert.True(button.DownIn <= 1.5f, $"bike {bike}: after the on-screen wheelie the front wheel took {button.DownIn} s to come down");
        Assert.True(button.WorstBounce <= 10f, $"bike {bike}: after the on-screen wheelie the front bounced {button.WorstBounce:F0} degrees nose-down");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void TheKickersGiveAirTheStuntStateAClearLandingAndRoomForAFlip(int bike)
    {
        using var g = new GameWorld();
        var t = Trials(g);
        var medium = t.Jump(bike, RampKind.KickerMedium, 12f);
        Assert.True(medium.Air >= 0.7f, $"bike {bike}: {medium.Air:F2} s of air off the medium kicker at 12 m/s");
        var big = t.Jump(bike, RampKind.KickerLarge, 15f);
        Assert.True(big.Air >= 1.15f, $"bike {bike}: {big.Air:F2} s of air off the big kicker at 15 m/s");
        Assert.True(big.StuntMode && big.StuntTime >= 0.5f, $"bike {bike}: the air stunt state held {big.StuntTime:F2} s");
        Assert.False(big.Tumbled, $"bike {bike} tumbled landing the big kicker");
        Assert.True(big.BothDownIn <= 0.5f, $"bike {bike}: both wheels were down only {big.BothDownIn:F2} s after the first touched, landing the big kicker");
        // Ridden in at 18 m/s rather than 15, because one whole turn of 360 degrees has to fit
        // into the time in the air.
        var flip = t.Jump(bike, RampKind.KickerLarge, 18f, flip: true);
        Assert.True(flip.Turned >= 360f, $"bike {bike} turned only {flip.Turned:F0} degrees holding Space off the big kicker");
    }
}
