/// <summary>Receives the purchasing service's answers, on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(string reason, string? message);
    PurchaseProcessingResult ProcessPurchase(PurchaseRecord purchase);
    void OnPurchaseFailed(StoreProduct product, string reason);
}
