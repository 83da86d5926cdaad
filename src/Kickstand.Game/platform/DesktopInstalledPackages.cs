/// <summary>The desktop has no phone package manager to ask.</summary>
public sealed class DesktopInstalledPackages : IInstalledPackages
{
    public IEnumerable<string> GetInstalledPackageNames() =>
        throw new PlatformNotSupportedException("The desktop has no Android package manager.");
}
