/// <summary>
/// The Android runtime through the engine's Java bridge: a static int field of a class, the
/// permission check and the permission request. Where there is no Android, calls throw
/// <see cref="PlatformNotSupportedException"/> as the bridge would fail to find the class.
/// </summary>
public interface IAndroidRuntime
{
    int GetStaticInt(string className, string field);
    int CheckSelfPermission(string permission);
    void RequestPermissions(string[] permissions, int requestCode);
}
