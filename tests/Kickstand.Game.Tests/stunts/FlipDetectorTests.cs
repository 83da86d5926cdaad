/*
 * Tests flip counting first on made-up rotation sequences and then on a simulated ride off a ramp.
 * Recorded turns a few pitch angles into one rotation per tick, and the tests pass these to the
 * detector's Step with the grounded flag to play take-off, flight and landing. Flips are judged by
 * the log lines, picked out by the word "flip", and by the detector's public counters.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Stunts;

/// <summary>Flips counted in the air from the bike's turn about its side axis, and reported on landing.</summary>
[Collection("Engine")]
public class FlipDetectorTests
{
    /// <summary>A recorded jump: the pitch turn in degrees about the side axis at each tick while airborne, yawing a little as bikes do.</summary>
    static List<Quaternion> Recorded(params float[] pitchKeys)
    {
        var rotations = new List<Quaternion>();
        // Each segment stops just short of its end key, which the next segment supplies, so no key
        // is doubled; the last key is added after the loop.
        for (int k = 0; k + 1 < pitchKeys.Length; k++)
        {
            float a = pitchKeys[k], b = pitchKeys[k + 1];
            // At most 6 degrees per tick: 0 to -540 gives 90 steps. Small steps matter because two
            // rotations alone cannot tell a turn of 190 degrees from one of 170 the other way. The
            // minimum of 1 keeps a segment between equal keys.
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(b - a) / 6f));
            for (int i = 0; i < steps; i++)
            {
                float p = a + (b - a) * i / steps;
                float yaw = 30f + 0.02f * rotations.Count;
                // The pitch applies first and the yaw after it, so the turn is about the bike's
                // own side axis, which the yaw swings away from the world's X axis.
                rotations.Add(MathX.AngleAxis(yaw, Vector3.UnitY) * MathX.AngleAxis(p, Vector3.UnitX));
            }
        }
        rotations.Add(MathX.AngleAxis(30f + 0.02f * rotations.Count, Vector3.UnitY) * MathX.AngleAxis(pitchKeys[^1], Vector3.UnitX));
        return rotations;
    }

    /// <summary>
    /// Negative pitch is backwards. Net turn counts, not distance: rocking by 90 covers 1080
    /// degrees and the undone jump 600, yet neither gets 360 from its start. A turn of 744 degrees
    /// is two flips with 24 left over, and the reported maximum is still 360.
    /// </summary>
    public static TheoryData<string, float[], string[]> Jumps => new()
    {
        { "plain jump", [0f, -25f, 15f, 0f], [] },
        { "rocking by 90 degrees", [0f, 90f, -90f, 90f, -90f, 90f, -90f, 0f], [] },
        { "three quarters back", [0f, -270f, -300f], [] },
        { "one and a half backwards", [0f, -540f], ["Backflip Detected!", "✅ Landed with 1 flip(s)! Max Rotation: 360°"] },
        { "one forwards, landed past it", [0f, 402f], ["Frontflip Detected!", "✅ Landed with 1 flip(s)! Max Rotation: 360°"] },
        { "two backwards", [0f, -744f], ["Backflip Detected!", "Backflip Detected!", "✅ Landed with 2 flip(s)! Max Rotation: 360°"] },
        { "back and then undone", [0f, -200f, 0f, 200f], [] },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_recorded_jump_logs_its_full_turns_and_the_count_on_landing(string name, float[] pitchKeys, string[] expected)
    {
        using var g = new GameWorld();
        var detector = new SceneObject("bike").AddComponent<FlipDetector>();
        var rotations = Recorded(pitchKeys);
        // Starts on the ground so that the next call is a real take-off, with the same rotation
        // and therefore no turn in between.
        detector.Step(grounded: true, rotations[0]);
        foreach (var r in rotations) detector.Step(grounded: false, r);
        detector.Step(grounded: true, rotations[^1]);
        var said = g.LogLines.Where(l => l.text.Contains("flip", StringComparison.OrdinalIgnoreCase)).Select(l => l.text).ToArray();
        // Order and number must match exactly, so an empty expectation means that no flip line was
        // logged.
        Assert.True(expected.SequenceEqual(said), $"{name}: logged [{string.Join(" | ", said)}]");
        Assert.False(detector.isAirborne);
    }

    [Fact]
    public void The_next_take_off_starts_counting_afresh()
    {
        using var g = new GameWorld();
        var detector = new SceneObject("bike").AddComponent<FlipDetector>();
        foreach (var r in Recorded(0f, -380f)) detector.Step(false, r);
        detector.Step(true, Quaternion.Identity);
        // The count survives the landing and is cleared by the next airborne step.
        Assert.Equal(1, detector.flipCount);
        detector.Step(false, Quaternion.Identity);
        Assert.Equal(0, detector.flipCount);
        Assert.Equal(0, detector.maxTotalRotation);
        Assert.Equal(0f, detector.totalRotation);
    }

    static List<string> FlipLines(GameWorld g) => g.LogLines.Select(l => l.text).Where(t => t.Contains("flip", StringComparison.OrdinalIgnoreCase)).ToList();

    [Fact]
    public void Off_the_big_kicker_Space_held_counts_one_flip_and_a_plain_jump_none()
    {
        using var g = new GameWorld();
        // Marks the tutorial as done before the ride is built, since its steps freeze time.
        GamePrefs.Tutorial = 1;
        var trials = new RideTrials(g.Host);
        var plain = trials.Jump(3, RampKind.KickerLarge, 15f);
        // Shows that the bike really flew, so the empty list below means something.
        Assert.True(plain.Air > 0.8f);
        Assert.Empty(FlipLines(g));

        // The log held no flip lines up to here, so the first two found afterwards belong to this
        // jump.
        var flip = trials.Jump(3, RampKind.KickerLarge, 12f, flip: true);
        Assert.True(flip.Turned >= 360f);
        // The jump's own lines come first; a bike that lands badly may tumble on afterwards.
        var lines = FlipLines(g);
        Assert.True(lines.Count >= 2, string.Join(" | ", lines));
        Assert.Contains(lines[0], new[] { "Frontflip Detected!", "Backflip Detected!" });
        var landed = Regex.Match(lines[1], @"^✅ Landed with 1 flip\(s\)! Max Rotation: (\d+)°$");
        Assert.True(landed.Success, lines[1]);
        Assert.True(int.Parse(landed.Groups[1].Value) >= 360);
    }
}
