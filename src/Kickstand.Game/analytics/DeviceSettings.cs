/// <summary>
/// The device-tier settings as the game holds them: per OS version the hardware rules, and the four
/// sets of ad switches (all devices, low-end, limited ads, low memory).
/// </summary>
public sealed class DeviceSettings
{
    public DeviceType platform = DeviceType.Android;
    public List<AndroidDevice> androidSettings = new();
    public List<IOSDevice> iosSettings = new();
    public AdsControl allDevicesSettings = new();
    public AdsControl lowEndDeviceSettings = new();
    public AdsControl limitadsettings = new();
    public AdsControl lowMemorySettings = new();
}

public enum DeviceType
{
    Android = 0,
    Ios = 1,
}

public enum AndroidOS
{
    Any = 0,
    Android_5_0 = 1,
    Android_5_1 = 2,
    Android_6_0 = 3,
    Android_7_0 = 4,
    Android_7_1 = 5,
    Android_8_0 = 6,
    Android_8_1 = 7,
    Android_9_0 = 8,
    Android_10 = 9,
    Android_11 = 10,
    Android_12 = 11,
}

public enum IOSOS
{
    Any = 0,
    IOS_11 = 1,
    IOS_12 = 2,
    IOS_13 = 3,
    IOS_14 = 4,
    IOS_15 = 5,
    IOS_16 = 6,
}

/// <summary>One Android version rule.</summary>
public sealed class AndroidDevice
{
    public AndroidOS os;
    public DeviceHardwareSettings deviceHardware = new();
}

/// <summary>One iOS version rule (read, not used by the check).</summary>
public sealed class IOSDevice
{
    public IOSOS os;
    public DeviceHardwareSettings deviceHardware = new();
}
