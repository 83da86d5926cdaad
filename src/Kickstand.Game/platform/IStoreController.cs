/// <summary>The purchasing service once it is up: the catalogue and purchases.</summary>
public interface IStoreController
{
    /// <summary>The product with this id, or null when the store does not know it.</summary>
    StoreProduct? WithId(string productId);

    /// <summary>Starts a purchase; the outcome reaches the listener later.</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>Tells the store a purchase the listener left pending has now been handed over.</summary>
    void ConfirmPendingPurchase(PurchaseRecord record);
}
