/// <summary>The desktop has no Android runtime: every call answers that the class or permission does not exist here.</summary>
public sealed class DesktopAndroidRuntime : IAndroidRuntime
{
    public int GetStaticInt(string className, string field) =>
        throw new PlatformNotSupportedException($"no Android runtime on the desktop: class {className} does not exist");

    public int CheckSelfPermission(string permission) =>
        throw new PlatformNotSupportedException($"no Android runtime on the desktop: permission {permission} does not exist");

    public void RequestPermissions(string[] permissions, int requestCode) =>
        throw new PlatformNotSupportedException("no Android runtime on the desktop");
}
