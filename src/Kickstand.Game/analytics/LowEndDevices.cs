/// <summary>The low-end device list: device-model texts ("LowEndDevices" remote value, key "Devices").</summary>
public sealed class LowEndDevices
{
    public List<string> Devices = new();
}

/// <summary>The shipped copy of the low-end device list.</summary>
public sealed class LowEndDevicesRoot
{
    public List<string> Devices = new();
}
