/// <summary>What the listener tells the purchasing service after handling a purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The purchase was handed over; the store may forget it.</summary>
    Complete,
    /// <summary>Nobody took it yet; the store keeps it and hands it over again later.</summary>
    Pending,
}

/// <summary>
/// A purchase as the purchasing service reports it: the product, the store's transaction id and the
/// receipt, a JSON object with "Store", "TransactionID" and "Payload". Whoever grants what was bought
/// marks it <see cref="Granted"/>, so the purchase is only confirmed once something took it.
/// </summary>
public sealed class PurchaseRecord
{
    public PurchaseRecord(StoreProduct product, string transactionId, string receipt)
    {
        Product = product;
        TransactionId = transactionId;
        Receipt = receipt;
    }

    public StoreProduct Product { get; }
    public string TransactionId { get; }
    public string Receipt { get; }
    public bool Granted { get; private set; }

    public void MarkGranted() => Granted = true;
}
