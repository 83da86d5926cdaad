/*
 * Checks how ServiceAddresses.Load treats its JSON file of names and URLs when the file is
 * missing, older, damaged or holds an unusable address. Each test prepares the file, calls Load,
 * and then compares what Address answers, what is now on disk and what was logged. The data
 * directory and the captured log lines come from the base class.
 */
using System.Text.Json;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Services;

[Collection("Engine")]
public class ServiceAddressesTests : AdsTestBase
{
    string FilePath => Path.Combine(DataDir, ServiceAddresses.FileName);

    /// <summary>
    /// Reads the disk again on each call, so it shows what Load wrote and not what it holds in
    /// memory.
    /// </summary>
    Dictionary<string, string> Stored() => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath))!;

    [Fact]
    public void TheFirstStartWritesEveryKnownNameWithAnEmptyAddress()
    {
        var addresses = ServiceAddresses.Load(DataDir);

        Assert.Equal(new Dictionary<string, string> { ["remoteConfigUrl"] = "", ["countryUrl"] = "" }, Stored());
        // An empty entry reads as null and, as the last assertion shows, without a warning: an
        // unset address is a normal state.
        Assert.Null(addresses.Address(ServiceAddresses.RemoteConfigUrl));
        Assert.Null(addresses.Address(ServiceAddresses.CountryUrl));
        Assert.DoesNotContain(LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AnOlderFileGetsTheNewNamesAndKeepsWhatItHad()
    {
        // Writing the file would throw if its directory were missing; creating one that exists
        // does nothing.
        Directory.CreateDirectory(DataDir);
        // Holds one known name, one that Load does not know and must preserve, and lacks
        // countryUrl, which must be added empty.
        File.WriteAllText(FilePath, """{ "remoteConfigUrl": "http://127.0.0.1:8080/config", "leaderboardUrl": "http://localhost/lb" }""");

        var addresses = ServiceAddresses.Load(DataDir);

        Assert.Equal(new Uri("http://127.0.0.1:8080/config"), addresses.Address(ServiceAddresses.RemoteConfigUrl));
        Assert.Equal(new Dictionary<string, string>
        {
            ["remoteConfigUrl"] = "http://127.0.0.1:8080/config",
            ["leaderboardUrl"] = "http://localhost/lb",
            ["countryUrl"] = "",
        }, Stored());
    }

    /// <summary>
    /// Three kinds of damage: JSON cut short, valid JSON of the wrong shape (an array, not an
    /// object), and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"remoteConfigUrl\": ")]
    [InlineData("[\"http://127.0.0.1/\"]")]
    [InlineData("\u0000\u0001binary")]
    public void ADamagedFileIsKeptAsideAndAFreshOneMade(string damaged)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(FilePath, damaged);

        var addresses = ServiceAddresses.Load(DataDir);

        Assert.Null(addresses.Address(ServiceAddresses.RemoteConfigUrl));
        // Single fails on no match as well as on several, so exactly one copy must have been set
        // aside.
        string aside = Assert.Single(Directory.GetFiles(DataDir, ServiceAddresses.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // Compared as a sequence, so the order of the names in the fresh file matters too.
        Assert.Equal(["remoteConfigUrl", "countryUrl"], Stored().Keys);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Service addresses at "));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Damaged service addresses kept as "));
    }

    /// <summary>
    /// The first two are absolute addresses with another scheme; the last has no scheme at all.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/config")]
    [InlineData("config.json")]
    public void OnlyHttpAddressesAreUsed(string address)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(FilePath, JsonSerializer.Serialize(new Dictionary<string, string> { ["remoteConfigUrl"] = address }));

        Assert.Null(ServiceAddresses.Load(DataDir).Address(ServiceAddresses.RemoteConfigUrl));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("is not an http or https address"));
    }
}
