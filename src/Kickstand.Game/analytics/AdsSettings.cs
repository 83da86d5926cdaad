using Kickstand.Engine;

/// <summary>A device-tier settings object: the tier rules and switches, and the low-end device list.</summary>
public class AdsSettings : Behaviour
{
    public DeviceSettings deviceSettings = new();
    public LowEndDevicesRoot lowEndDevices = new();

    /// <summary>The JSON text of a settings object, for editing.</summary>
    public string SaveJson(DeviceSettings settings) => DeviceSettingsJson.Write(settings);

    /// <summary>Copies another settings object's values (through their JSON, so nothing is shared).</summary>
    public void CopyFrom(AdsSettings other)
    {
        if (DeviceSettingsJson.TryParse(DeviceSettingsJson.Write(other.deviceSettings), out var copy, out _))
            deviceSettings = copy;
        lowEndDevices = new LowEndDevicesRoot { Devices = new List<string>(other.lowEndDevices.Devices) };
    }
}
