/// <summary>What a threshold puts the device into: the low-end tier, the limited-ads tier, or both.</summary>
public sealed class DeviceLowMemorySettings
{
    public bool lowEndDevice;
    public bool limitAds;
}
