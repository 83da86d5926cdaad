/// <summary>
/// What the device tiers ask of the machine. Sizes are megabytes and the battery level a fraction
/// from 0 to 1; −1 means the platform cannot tell.
/// </summary>
public interface IDeviceFacts
{
    string OperatingSystem { get; }
    int SystemMemorySize { get; }
    int GraphicsMemorySize { get; }
    float BatteryLevel { get; }
    string DeviceModel { get; }
}
