/*
 * Obtains one attribution client in Started and publishes this component through a static field
 * until it is destroyed. OnProcessPurchase unpacks a store receipt in two passes, because the
 * outer JSON object carries the inner one as text, and then reports the sale. The two Completed
 * methods report values the caller has already separated. Without a client, OnProcessPurchase logs
 * a warning and the other two do nothing.
 */
using System.Text.Json;
using Kickstand.Engine;

/// <summary>
/// Connects the install-attribution SDK at start-up, hands it the ad revenue, and turns completed
/// store purchases into its transaction reports with the receipt and signature. A receipt it cannot
/// read is logged and skipped: it never throws into the purchase that is being handed over.
/// </summary>
public class TenjinSdkInitializer : Behaviour
{
    public const string GooglePlay = "GooglePlay";

    /// <summary>
    /// Set in Created, while the client is obtained only in Started, so callers can find this set
    /// and instance still null.
    /// </summary>
    public static TenjinSdkInitializer? initializer;
    public IAttributionClient? instance;

    static TenjinSdkInitializer() => StaticState.Register(ResetForTests);

    public static void ResetForTests() => initializer = null;

    protected override void Created() => initializer = this;

    protected override void Destroyed()
    {
        // If a newer component has already taken the field, destroying the older one must not
        // clear it.
        if (initializer == this)
            initializer = null;
    }

    protected override void Started() => TenjinConnect();

    public void TenjinConnect()
    {
        instance = PlatformServices.Attribution.GetClient(AdsIds.TenjinKey());
        instance.SetAppStoreType(GooglePlay);
        instance.Connect();
        instance.SubscribeImpressions(PlatformServices.AdMediation);
    }

    public void OnProcessPurchase(PurchaseRecord purchase)
    {
        if (instance == null)
        {
            Log.Warning("Attribution: not connected yet; the purchase of '" + purchase.Product.Id + "' is not reported");
            return;
        }
        double unitPrice = (double)purchase.Product.LocalizedPrice;
        string currency = purchase.Product.IsoCurrencyCode;
        string productId = purchase.Product.Id;
        if (!TryParseObject(purchase.Receipt, out var receipt))
            return;
        // The elements read below are valid only until their document is disposed, so all reading
        // stays inside the using blocks.
        using (receipt)
        {
            var root = receipt!.RootElement;
            string? store = StringEntry(root, "Store");
            string? payloadText = StringEntry(root, "Payload");
            // Receipts from another store end here without a report or a log line.
            if (store != GooglePlay)
                return;
            // Payload is a string that itself holds JSON, as in
            // {"Store":"GooglePlay","Payload":"{\"json\":\"...\",\"signature\":\"...\"}"}, so it
            // is parsed a second time.
            if (payloadText == null || !TryParseObject(payloadText, out var payload))
            {
                Log.Warning("Attribution: the receipt's Payload of '" + productId + "' is not a JSON object; nothing recorded");
                return;
            }
            using (payload)
            {
                string? json = StringEntry(payload!.RootElement, "json");
                string? signature = StringEntry(payload.RootElement, "signature");
                instance.Transaction(productId, currency, 1, unitPrice, null, json, signature);
            }
        }
    }

    public void CompletedAndroidPurchase(string ProductId, string CurrencyCode, int Quantity, double UnitPrice, string Receipt, string Signature) =>
        instance?.Transaction(ProductId, CurrencyCode, Quantity, UnitPrice, null, Receipt, Signature);

    public void CompletedIosPurchase(string ProductId, string CurrencyCode, int Quantity, double UnitPrice, string TransactionId, string Receipt) =>
        instance?.Transaction(ProductId, CurrencyCode, Quantity, UnitPrice, TransactionId, Receipt, null);

    /// <summary>
    /// On true, doc is set and the caller must dispose it; on false, it is null. Valid JSON that is
    /// not an object, such as [1], is disposed here and gives false.
    /// </summary>
    static bool TryParseObject(string text, out JsonDocument? doc)
    {
        doc = null;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return false;
        }
        if (doc.RootElement.ValueKind == JsonValueKind.Object)
            return true;
        doc.Dispose();
        doc = null;
        return false;
    }

    /// <summary>
    /// TryGetProperty throws on anything but an object, so obj must come from a document
    /// TryParseObject accepted. A missing or non-text entry gives null.
    /// </summary>
    static string? StringEntry(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
