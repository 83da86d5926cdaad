/// <summary>The platform's purchasing service: configured with products, initialised with a listener.</summary>
public interface IPurchasingService
{
    /// <summary>The platform's name, for log lines.</summary>
    string PlatformName { get; }

    void Initialize(IReadOnlyList<(string Id, StoreProductKind Kind)> products, IStoreListener listener);
}
