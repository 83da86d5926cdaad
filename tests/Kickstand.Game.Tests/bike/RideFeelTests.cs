/*
 * Rides real bikes on the proving ground with held keys and checks limits on speed, pitch, roll
 * and position. All but the last test go through RideWorld, whose constructor loads the scene,
 * places the bike and lets it settle for half a second; Seconds and Until then step the world by
 * 0.02 s, and Seconds can run a check after each tick. Negative pitch means nose up and positive
 * pitch nose down. The last test instead runs the whole game headless through GameMain and reads
 * the trace it writes.
 */
using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>How the bikes ride, judged the way a player would: smooth, settled, controllable, never NaN.</summary>
[Collection("Engine")]
public class RideFeelTests
{
    public static TheoryData<int> AllBikes => new() { 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void HoldingThrottleOnTheStraightAcceleratesSmoothlyToTopSpeed(int number)
    {
        using var ride = new RideWorld(number);
        var bike = ride.Bike;
        // The extremes start at values that the first tick is bound to replace, so height is
        // judged by its own spread and not against a fixed ride height.
        float lastSpeed = 0f, worstPitch = 0f, worstRoll = 0f, lowest = float.MaxValue, highest = float.MinValue;
        ride.Hold(Key.W);
        ride.Seconds(30f, () =>
        {
            Assert.True(RideWorld.Finite(bike.Transform.Position) && RideWorld.Finite(bike.rb!.Velocity), "NaN in the ride");
            float s = ride.Speed;
            // Compared with the tick before, not with the best speed so far: a loss of up to 0.05
            // m/s in one tick is let through, which leaves room for the moments without drive at a
            // gear change.
            Assert.True(s > lastSpeed - 0.05f, $"speed dropped from {lastSpeed} to {s}");
            lastSpeed = s;
            worstPitch = MathF.Max(worstPitch, MathF.Abs(bike.Pitch));
            worstRoll = MathF.Max(worstRoll, MathF.Abs(ride.Roll));
            lowest = MathF.Min(lowest, bike.Transform.Position.Y);
            highest = MathF.Max(highest, bike.Transform.Position.Y);
        });
        Assert.True(worstPitch < 2f, $"pitched {worstPitch} degrees");
        Assert.True(worstRoll < 1f, $"rolled {worstRoll} degrees");
        Assert.True(highest - lowest < 0.05f, $"bounced {highest - lowest} m");
        Assert.True(MathF.Abs(bike.Transform.Position.X) < 0.5f, $"wandered {bike.Transform.Position.X} m off line");
        Assert.True(ride.Speed > 16f, $"top speed only {ride.Speed}");
        // Gaining less than 0.6 m/s in two more seconds means an average pull under 0.3 m/s²,
        // which is taken as having levelled off.
        float before = ride.Speed;
        ride.Seconds(2f);
        Assert.True(ride.Speed - before < 0.6f, "still far from its top speed after 30 s");
    }

    [Theory]
    [InlineData(Key.D, -1f)]
    [InlineData(Key.A, 1f)]
    public void SteeringTurnsTheBikeAndLeansItIntoTheTurn(Key key, float rollSign)
    {
        using var ride = new RideWorld(4);
        ride.Hold(Key.W);
        // Steering starts only once the bike is moving well, and W stays down through the turn and
        // after it, so the closing speed check is made under throttle.
        Assert.True(ride.Until(() => ride.Speed > 12f, 10f));
        float yaw0 = ride.Yaw;
        ride.Hold(key);
        ride.Seconds(3f, () => Assert.True(RideWorld.Finite(ride.Bike.rb!.AngularVelocity)));
        float turned = MathX.DeltaAngle(yaw0, ride.Yaw);
        // The sign folds both cases into one check. For D, rollSign is -1, so the heading must
        // grow by more than 15 degrees and the roll must lie between -35 and -15; for A both signs
        // flip.
        Assert.True(-rollSign * turned > 15f, $"turned {turned} degrees");
        Assert.True(rollSign * ride.Roll > 15f && rollSign * ride.Roll < 35f, $"leaned {ride.Roll}");
        ride.Hold(key, false);
        ride.Seconds(2f);
        Assert.True(MathF.Abs(ride.Roll) < 3f, $"still leaning {ride.Roll} after the turn");
        Assert.True(MathF.Abs(ride.Bike.Pitch) < 3f);
        Assert.True(ride.Speed > 10f);
    }

    [Fact]
    public void LeftShiftLiftsAWheelieThatHoldsAndSettlesBack()
    {
        using var ride = new RideWorld(7);
        ride.Hold(Key.W);
        Assert.True(ride.Until(() => ride.Speed > 8f, 10f));
        ride.Hold(Key.LeftShift);
        Assert.True(ride.Until(() => ride.Bike.Pitch < -12f, 1.5f), $"nose only at {ride.Bike.Pitch}");
        ride.Seconds(1.5f, () =>
        {
            Assert.InRange(ride.Bike.Pitch, -45f, 0f); // up, but never over backwards
            Assert.False(ride.Bike.isAirborne);
        });
        // A nose higher than 20 degrees must count as a stunt. At -25 the stunt flag has to be
        // set, while at -15 the line passes either way.
        Assert.True(ride.Bike.stunt || ride.Bike.Pitch > -20f);
        ride.Hold(Key.LeftShift, false);
        Assert.True(ride.Until(() => MathF.Abs(ride.Bike.Pitch) < 2f, 2f), $"front never came down: {ride.Bike.Pitch}");
    }

    /// <summary>
    /// Letting go of everything high in a wheelie (as the guided ride's brake step has a player do) drops
    /// the nose: the bike used to go over onto its tail and stay standing there.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllBikes))]
    public void LettingGoOfThrottleAndWheelieHighInAWheelieBringsTheNoseDown(int number)
    {
        using var ride = new RideWorld(number);
        ride.Hold(Key.W);
        ride.Hold(Key.LeftShift);
        Assert.True(ride.Until(() => ride.Bike.Pitch < -28f, 6f), $"bike {number}: nose only at {ride.Bike.Pitch}");
        ride.Hold(Key.W, false);
        ride.Hold(Key.LeftShift, false);
        // Nose up is negative, so the highest lift is the smallest pitch, hence Min. Pitches of
        // -30, -38 and -12 leave -38 here, which is still short of the -45 limit.
        float highest = 0f;
        ride.Seconds(2.5f, () => highest = MathF.Min(highest, ride.Bike.Pitch));
        Assert.True(highest > -45f, $"bike {number} went over to {highest}");
        Assert.True(MathF.Abs(ride.Bike.Pitch) < 5f, $"bike {number}: the front never came down, {ride.Bike.Pitch}");
    }

    [Fact]
    public void ABikeAtRestStaysStill()
    {
        using var ride = new RideWorld(5);
        ride.Seconds(1f);
        var p0 = ride.Bike.Transform.Position;
        var r0 = ride.Bike.Transform.Rotation;
        float fastest = 0f;
        // The distance check only compares the two ends of the ten seconds. The peak speed also
        // catches a bike that trembles and returns to where it stood.
        ride.Seconds(10f, () => fastest = MathF.Max(fastest, ride.Speed));
        Assert.True(Vector3.Distance(p0, ride.Bike.Transform.Position) < 0.005f);
        Assert.True(MathX.Angle(r0, ride.Bike.Transform.Rotation) < 0.2f);
        Assert.True(fastest < 0.02f, $"jittered at {fastest} m/s");
        Assert.False(ride.Bike.stunt);
        Assert.False(ride.Bike.isAirborne);
    }

    [Fact]
    public void TheKickerThrowsTheBikeIntoTheAirAndItLandsRiding()
    {
        using var ride = new RideWorld(4, ProvingGround.KickerApproach);
        ride.Hold(Key.W);
        Assert.True(ride.Until(() => ride.Bike.isAirborne, 8f), "never left the ground");
        Assert.True(ride.Bike.stunt);
        Assert.True(ride.Until(() => !ride.Bike.isAirborne, 4f), "never came down");
        ride.Seconds(2f, () => Assert.True(RideWorld.Finite(ride.Bike.Transform.Position)));
        Assert.True(MathF.Abs(ride.Roll) < 5f && MathF.Abs(ride.Bike.Pitch) < 15f, $"landed at roll {ride.Roll}, pitch {ride.Bike.Pitch}");
        Assert.True(ride.Speed > 4f, $"stalled at {ride.Speed}");
        // Being past the lip shows that the bike cleared the kicker, and did not merely lose
        // contact and roll back down it.
        Assert.True(ride.Bike.Transform.Position.Z > ProvingGround.KickerLip);
    }

    [Fact]
    public void TheFlipKeyInTheAirTurnsTheNoseDown()
    {
        using var ride = new RideWorld(7, ProvingGround.KickerApproach);
        ride.Hold(Key.W);
        Assert.True(ride.Until(() => ride.Bike.isAirborne, 8f));
        float start = ride.Bike.Pitch;
        ride.Hold(Key.Space);
        float most = start;
        // Nose down is positive, so Max keeps the furthest turn. More than 30 degrees within 0.3
        // s, or 15 ticks, needs an average of over 100 degrees per second.
        ride.Seconds(0.3f, () => most = MathF.Max(most, ride.Bike.Pitch));
        // Read while Space is still held; the key is released only afterwards.
        Assert.True(ride.Bike.isBackflipping);
        Assert.True(most > start + 30f, $"pitch went from {start} only to {most}");
        ride.Hold(Key.Space, false);
        ride.Seconds(3f, () => Assert.True(RideWorld.Finite(ride.Bike.rb!.AngularVelocity)));
    }

    [Fact]
    public void AHeadlessRideTracesASampleEveryHalfSecond()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-ride-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var trace = Path.Combine(dir, "t.jsonl");
        var input = Path.Combine(dir, "in.txt");
        // The script presses W half a second in and never lifts it, so the four-second run has
        // about 3.5 s of throttle.
        File.WriteAllText(input, "0.5 key down W\n");
        // GameMain runs inside the test process, so static state is cleared before it, to keep
        // earlier tests out of the run, and again after it, to keep the run out of later tests.
        StaticState.ResetAll();
        var code = Kickstand.GameMain.Run(["--headless", "--scene", "proving-ground", "--seconds", "4", "--trace", trace, "--input", input, "--data-dir", dir], TextWriter.Null, TextWriter.Null);
        StaticState.ResetAll();
        Assert.Equal(0, code);
        var samples = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("kind").GetString() == "sample").ToList();
        // Four seconds at one sample each half second give 8, with one either way allowed for the
        // ends of the run.
        Assert.InRange(samples.Count, 7, 9);
        var times = samples.Select(s => s.GetProperty("t").GetDouble()).ToList();
        // The spacing may be off by one 0.02 s tick in either direction.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.48, 0.52);
        foreach (var s in samples)
        {
            Assert.Equal("player", s.GetProperty("object").GetString());
            Assert.Equal(3, s.GetProperty("pos").GetArrayLength());
            foreach (var f in new[] { "speed", "pitch", "gearRatio" }) Assert.True(double.IsFinite(s.GetProperty(f).GetDouble()));
            // Straight down the proving ground's straight: heading 0 (or just under 360), upright.
            var heading = s.GetProperty("heading").GetDouble();
            Assert.InRange(heading, 0.0, 360.0);
            Assert.True(heading < 2.0 || heading > 358.0, $"heading {heading}");
            Assert.InRange(s.GetProperty("roll").GetDouble(), -2.0, 2.0);
            Assert.True(s.GetProperty("gear").GetInt32() >= 0);
            // Checking the kind demands a real JSON false: a 0, a null or a string would fail, and
            // GetProperty throws if the field is absent.
            Assert.Equal(JsonValueKind.False, s.GetProperty("isAirborne").ValueKind);
            Assert.Equal(JsonValueKind.False, s.GetProperty("stunt").ValueKind);
        }
        Assert.True(samples[^1].GetProperty("speed").GetDouble() > 5.0);
        Assert.True(samples[^1].GetProperty("pos")[2].GetDouble() > 5.0);
        Directory.Delete(dir, true);
    }
}
