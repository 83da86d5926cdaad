using System.Text.Json;

namespace Kickstand.Game.Tests.Analytics;

public class LowEndDevicesJsonTests
{
    // The list is written by hand; it must stay the document the serializer wrote before (escaping
    // included), and the reader must get the same models back.
    public static readonly TheoryData<string[]> Lists = new()
    {
        Array.Empty<string>(),
        new[] { "SM-A105F", "Redmi 9A" },
        new[] { "Pixel \"3a\" <XL>", "Moto g\u00e9 & \\ co", "" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void WritesTheSerializersDocumentAndReadsItBack(string[] models)
    {
        string json = DeviceSettingsJson.WriteLowEndDevices(models);

        Assert.Equal(JsonSerializer.Serialize(new Dictionary<string, List<string>> { ["Devices"] = models.ToList() }), json);
        Assert.True(DeviceSettingsJson.TryParseLowEndDevices(json, out var read, out string why), why);
        Assert.Equal(models, read.Devices);
    }
}
