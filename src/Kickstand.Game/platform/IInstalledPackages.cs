/// <summary>The phone's list of installed apps, by package identifier.</summary>
public interface IInstalledPackages
{
    /// <summary>Every installed package's identifier; throws when the platform has no such list.</summary>
    IEnumerable<string> GetInstalledPackageNames();
}
