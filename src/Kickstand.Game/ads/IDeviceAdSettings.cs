/// <summary>
/// The device-tier component on the ad controller's object: it writes the tier's ad switches into
/// <see cref="AdConstants"/> once, before the mediation SDK starts.
/// </summary>
public interface IDeviceAdSettings
{
    void ApplyDeviceSettings();
}
