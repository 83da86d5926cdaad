/// <summary>
/// Gives callers one read-only string that identifies the device.
/// </summary>
public interface IDeviceInfo
{
    string UniqueIdentifier { get; }
}
