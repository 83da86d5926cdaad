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
        var code = Kickstand.GameMain.Run(["--headless", "--seconds", "9", "--trace", trace, "--data-dir", dir], TextWriter.Null, TextWriter.Null);
        StaticState.ResetAll();
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(lines, l =>
        {
            Assert.Equal(JsonValueKind.Number, l.GetProperty("t").ValueKind);
            Assert.True(l.GetProperty("frame").TryGetInt32(out _));
            Assert.False(string.IsNullOrEmpty(l.GetProperty("kind").GetString()));
        });
        var scenes = lines.Where(l => l.GetProperty("kind").GetString() == "scene").ToList();
        Assert.Equal(0, scenes[0].GetProperty("index").GetInt32());
        var ride = scenes.Single(s => s.GetProperty("index").GetInt32() == 2);
        Assert.Equal("single", ride.GetProperty("mode").GetString());
        Assert.InRange(ride.GetProperty("t").GetDouble(), 7.9, 8.2);
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "bus"
            && l.GetProperty("name").GetString() == "ActiveGeneralPanels"
            && l.GetProperty("args")[0].GetString() == "Loading"
            && l.GetProperty("args")[1].GetBoolean());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("stunt_4").GetInt32());
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("--frames ten")]
    [InlineData("--bogus")]
    [InlineData("--seconds")]
    [InlineData("--res 12x12")]
    [InlineData("--headless --frames 1 --scene nowhere")]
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
}
