/*
 * Runs the whole game through GameMain.Run with command-line arguments and judges it by its exit
 * code, its messages and the files it writes. Successful runs are headless, with a trace and data
 * directory under a temporary folder; the trace holds one JSON object per line, and the tests pick
 * out scene, bus and sample entries by their "kind". GameMain leaves state in statics, so the
 * tests that play call StaticState.ResetAll before and after the run. Refused arguments have to
 * give exit code 2, accepted ones 0.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

[Collection("Engine")]
public class CommandLineTests
{
    [Fact]
    public void HeadlessRunTracesTheBootFlow()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-cli-" + Guid.NewGuid().ToString("N"));
        var trace = Path.Combine(dir, "t.jsonl");
        StaticState.ResetAll();
        // Nine seconds leave room for the ride scene, which is expected about 8 s in.
        var code = Kickstand.GameMain.Run(["--headless", "--seconds", "9", "--trace", trace, "--data-dir", dir], TextWriter.Null, TextWriter.Null);
        StaticState.ResetAll();
        Assert.Equal(0, code);
        // The documents are not disposed, because their root elements are read until the end of
        // the test.
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(lines, l =>
        {
            Assert.Equal(JsonValueKind.Number, l.GetProperty("t").ValueKind);
            Assert.True(l.GetProperty("frame").TryGetInt32(out _));
            Assert.False(string.IsNullOrEmpty(l.GetProperty("kind").GetString()));
        });
        var scenes = lines.Where(l => l.GetProperty("kind").GetString() == "scene").ToList();
        Assert.Equal(0, scenes[0].GetProperty("index").GetInt32());
        // Single also fails if the ride scene was loaded twice.
        var ride = scenes.Single(s => s.GetProperty("index").GetInt32() == 2);
        Assert.Equal("single", ride.GetProperty("mode").GetString());
        Assert.InRange(ride.GetProperty("t").GetDouble(), 7.9, 8.2);
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "bus"
            && l.GetProperty("name").GetString() == "ActiveGeneralPanels"
            && l.GetProperty("args")[0].GetString() == "Loading"
            && l.GetProperty("args")[1].GetBoolean());
        // Preferences are read from the file, so this also shows that the run saved them into the
        // given data directory.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("stunt_4").GetInt32());
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Covers unknown flags, missing values, values that are not numbers, numbers just outside the
    /// range (bikes are 1 to 7), and flags that do not go together. Loop 3 is accepted for the park
    /// but refused for the beach. The string is split at spaces, so a case cannot hold an argument
    /// with a space in it.
    /// </summary>
    [Theory]
    [InlineData("--frames ten")]
    [InlineData("--bogus")]
    [InlineData("--seconds")]
    [InlineData("--res 12x12")]
    [InlineData("--headless --frames 1 --scene nowhere")]
    [InlineData("--ride moon")]
    [InlineData("--ride")]
    [InlineData("--bike 0")]
    [InlineData("--bike 8")]
    [InlineData("--bike two")]
    [InlineData("--ride park --scene proving-ground")]
    [InlineData("--ai-path 0")]
    [InlineData("--ai-path 4")]
    [InlineData("--ai-path one")]
    [InlineData("--ai-path")]
    [InlineData("--ride beach --ai-path 3")]
    [InlineData("--headless --frames 1 --startup-times /tmp/kickstand-startup-times.txt")]
    [InlineData("--startup-times")]
    public void BadArgumentsExitWithTwo(string args)
    {
        Assert.Equal(2, Kickstand.GameMain.Run(args.Split(' '), TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void AMalformedInputScriptNamesItsLineAndExitsWithTwo()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "# warm up\n0.5 key down W\n1.0 key sideways W\n");
        var err = new StringWriter();
        var code = Kickstand.GameMain.Run(["--headless", "--frames", "1", "--input", file], TextWriter.Null, err);
        Assert.Equal(2, code);
        Assert.Contains("line 3", err.ToString());
        File.Delete(file);
    }

    [Fact]
    public void ABadRideOrBikeSaysWhatItWants()
    {
        var err = new StringWriter();
        Assert.Equal(2, Kickstand.GameMain.Run(["--ride", "moon"], TextWriter.Null, err));
        Assert.Contains("park, beach, park-portal, beach-portal", err.ToString());
        // A fresh writer, so the second check cannot be met by text from the first message.
        err = new StringWriter();
        Assert.Equal(2, Kickstand.GameMain.Run(["--bike", "9"], TextWriter.Null, err));
        Assert.Contains("1 to 7", err.ToString());
        var help = new StringWriter();
        Assert.Equal(0, Kickstand.GameMain.Run(["--help"], help, TextWriter.Null));
        Assert.Contains("--ride", help.ToString());
        Assert.Contains("--bike N", help.ToString());
    }

    [Fact]
    public void AQuickRideGoesStraightFromTheBootSceneToTheRideWithTheChosenBike()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-cli-" + Guid.NewGuid().ToString("N"));
        var trace = Path.Combine(dir, "t.jsonl");
        StaticState.ResetAll();
        // Fresh data: the tutorial flag is 0, but a quick ride is a free ride.
        var code = Kickstand.GameMain.Run(["--headless", "--seconds", "3", "--ride", "beach-portal", "--bike", "3", "--trace", trace, "--data-dir", dir],
            TextWriter.Null, TextWriter.Null);
        // Read before ResetAll, which would clear it. The flag counts from 1 and activeBike from
        // 0, so --bike 3 gives 2.
        var bike = GameStatHandler.activeBike;
        StaticState.ResetAll();
        Assert.Equal(0, code);
        Assert.Equal(2, bike);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var scenes = lines.Where(l => l.GetProperty("kind").GetString() == "scene").Select(l => (l.GetProperty("index").GetInt32(), l.GetProperty("t").GetDouble())).ToList();
        Assert.Equal(0, scenes[0].Item1);
        var ride = scenes.First(s => s.Item1 == GameContent.GameplayScene);
        // The normal boot takes about 8 s to get here; under 0.2 s shows that the menu was
        // skipped.
        Assert.True(ride.Item2 < 0.2, $"the ride loaded at {ride.Item2} s");
        Assert.Contains(scenes, s => s.Item1 == GameContent.BeachScene);
        Assert.DoesNotContain(lines, l => l.GetProperty("kind").GetString() == "bus" && l.GetProperty("name").GetString() == "UpdateTutorial");
        // No input is given, so the player's last sample should still be at the start point chosen
        // by the ride name.
        var last = lines.Last(l => l.GetProperty("kind").GetString() == "sample" && l.GetProperty("object").GetString() == "player");
        var pos = last.GetProperty("pos");
        var portal = BeachLayout.Portal;
        // Compares x and z and leaves out the height, pos[1], which depends on how the bike stands
        // on the ground.
        Assert.True(new System.Numerics.Vector2((float)pos[0].GetDouble() - portal.Position.X, (float)pos[2].GetDouble() - portal.Position.Z).Length() < 0.5f,
            $"the bike is at {pos}, not at the beach portal point {portal.Position}");
        // Compared as an angle difference, because two headings close together can differ by
        // nearly 360 as numbers.
        Assert.InRange(MathX.DeltaAngle((float)last.GetProperty("heading").GetDouble(), portal.Yaw), -1f, 1f);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void TheAiPathFlagPicksTheLoopTheAiRides()
    {
        var help = new StringWriter();
        Assert.Equal(0, Kickstand.GameMain.Run(["--help"], help, TextWriter.Null));
        Assert.Contains("--ai-path N", help.ToString());
        // Parse keeps the number as typed, counting from 1; the list of loops is indexed from 0.
        Assert.Equal(3, Kickstand.CommandLine.Parse(["--ride", "park", "--ai-path", "3"]).AiPath);

        var dir = Path.Combine(Path.GetTempPath(), "ks-cli-" + Guid.NewGuid().ToString("N"));
        var trace = Path.Combine(dir, "t.jsonl");
        StaticState.ResetAll();
        var code = Kickstand.GameMain.Run(["--headless", "--seconds", "4", "--ride", "beach", "--ai-path", "2", "--trace", trace, "--data-dir", dir],
            TextWriter.Null, TextWriter.Null);
        StaticState.ResetAll();
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var ai = lines.Where(l => l.GetProperty("kind").GetString() == "sample" && l.GetProperty("object").GetString() == "ai").ToList();
        // Checked first, since the code below reads ai[0] and the loop would pass on an empty
        // list.
        Assert.NotEmpty(ai);
        // The AI starts beside its loop: 2 on the beach runs by the bowl, loop 1 along the sea.
        var knots = BeachLayout.AiPaths[1];
        var first = ai[0].GetProperty("pos");
        var start = new System.Numerics.Vector3((float)first[0].GetDouble(), (float)first[1].GetDouble(), (float)first[2].GetDouble());
        var path = new Kickstand.Engine.Splines.Spline(Kickstand.Engine.Splines.Spline.FromPoints(knots, closed: true));
        // Measures the distance from the first sample to the expected loop and compares it, to one
        // decimal, with the one the trace reports. Had the AI been given another loop, its offPath
        // would be measured from that one and should not match.
        Assert.Equal(path.GetNearestPoint(start).Distance, ai[0].GetProperty("offPath").GetDouble(), 1);
        foreach (var s in ai)
        {
            Assert.True(s.GetProperty("progress").GetDouble() >= 0);
            Assert.Equal(1, s.GetProperty("lap").GetInt32());
            // Comparing the JSON kind makes sure the value is a real false and not a missing or
            // differently typed one.
            Assert.Equal(JsonValueKind.False, s.GetProperty("stuck").ValueKind);
        }
        Assert.True(ai[^1].GetProperty("speed").GetDouble() > 3, "the AI is riding");
        Directory.Delete(dir, true);
    }
}
