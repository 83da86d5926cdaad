/*
 * Drives a purchase from sheet to ledger to game, reporting each outcome through the listener.
 * Initialize must come first: after a delay it fills the product table, loads the ledger,
 * announces itself as controller and extensions, and hands over undelivered entries. A purchase
 * then runs from InitiatePurchase through the sheet to Complete, which writes the ledger entry,
 * and on to Deliver. Start-up, Complete and RestoreTransactions all go through Deliver, so the
 * game sees the same kind of record from each. An entry stays undelivered until
 * ConfirmPendingPurchase marks it.
 */
using System.Globalization;
using System.Text.Json;
using Kickstand.Engine;

/// <summary>
/// The desktop's purchasing service: the Kickstand Test Store. It sells only the products of
/// <see cref="TestStoreCatalogue"/>, asks on a drawn sheet marked TEST PURCHASE (buttons "purchaseBuy"
/// and "purchaseCancel"), never charges anything, and keeps what was bought in the ledger
/// <c>purchases.json</c>. A purchase is written to the ledger before the game hears of it; one the game
/// did not take is handed over again at the next start, and a restore replays every non-consumable.
/// Receipts have the Google Play shape the purchase flow parses, with an unsigned test payload.
/// </summary>
public sealed class TestStore : IPurchasingService, IStoreController, IStoreExtensions
{
    public const string StoreName = "Kickstand Test Store";
    public const string TestSignature = "TEST-STORE-UNSIGNED";
    /// <summary>
    /// RestoreTransactions waits this long too, so a change here moves both start-up and restore.
    /// </summary>
    const float InitDelay = 0.3f;
    const float ProcessingDelay = 0.4f;

    IStoreListener? listener;
    /// <summary>
    /// Null until the delayed part of Initialize has succeeded, which makes it the test for
    /// readiness in the other methods.
    /// </summary>
    PurchaseLedger? ledger;
    readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);
    /// <summary>
    /// True from the showing of the sheet until it is cancelled or Complete begins, so the
    /// processing delay after "buy" counts as open too.
    /// </summary>
    bool purchaseOpen;

    public string PlatformName => "Desktop (" + StoreName + ")";
    public bool SupportsRestore => true;

    /// <summary>Makes <see cref="Initialize"/> fail with this reason (tests).</summary>
    public string? FailInitialization { get; set; }

    /// <summary>Runs once a purchase is in the ledger and before the game hears of it (tests inject faults here).</summary>
    public Action<PurchaseLedger.Entry>? AfterLedgerWrite { get; set; }

    public void Initialize(IReadOnlyList<(string Id, StoreProductKind Kind)> configured, IStoreListener storeListener)
    {
        listener = storeListener;
        Log.Info("[test store] " + StoreName + ": a local store, nothing is charged; starting");
        StoreOverlay.After(InitDelay, () =>
        {
            if (FailInitialization is { } reason)
            {
                listener.OnInitializeFailed(reason, "the test store was told to fail");
                return;
            }
            // Emptied first so that a repeated start keeps no product missing from the new
            // configuration.
            products.Clear();
            foreach (var (id, kind) in configured)
            {
                var known = TestStoreCatalogue.Find(id);
                if (known == null)
                {
                    Log.Warning($"[test store] '{id}' is not in the test store's catalogue; it cannot be bought");
                    continue;
                }
                if (known.Kind != kind)
                    Log.Warning($"[test store] '{id}' is configured as {kind} but the catalogue sells it as {known.Kind}; the catalogue holds");
                // The catalogue's own product is stored, so its kind decides later whether a
                // second purchase is refused, whatever the game configured.
                products[id] = known;
            }
            // Loaded before OnInitialized, because the listener may start a purchase from inside
            // that callback and InitiatePurchase needs the ledger.
            ledger = PurchaseLedger.Load(App.DataDir);
            listener.OnInitialized(this, this);
            // What was paid for but never handed over (the game stopped, or nobody took it) comes now.
            foreach (var e in ledger.Entries.Where(e => !e.delivered).ToList())
            {
                Log.Info($"[test store] handing over unfinished purchase {e.transactionId} of '{e.productId}'");
                Deliver(e);
            }
        });
    }

    public StoreProduct? WithId(string productId) => products.GetValueOrDefault(productId);

    public void InitiatePurchase(StoreProduct product)
    {
        // Before start-up has finished, a call ends here and the listener gets no callback.
        if (listener == null || ledger == null)
            return;
        if (purchaseOpen)
        {
            StoreOverlay.After(0, () => listener.OnPurchaseFailed(product, "ExistingPurchasePending"));
            return;
        }
        // Any ledger entry counts as owned, delivered or not. Once remove_ads has an entry, a
        // second attempt ends in DuplicateTransaction. Consumables skip this test and may have
        // many entries.
        if (product.Kind == StoreProductKind.NonConsumable && ledger.Entries.Any(e => e.productId == product.Id))
        {
            Log.Info($"[test store] '{product.Id}' is already owned");
            StoreOverlay.After(0, () => listener.OnPurchaseFailed(product, "DuplicateTransaction"));
            return;
        }
        // Checked before purchaseOpen is set, so an attempt without a sheet does not block later
        // ones.
        var overlay = StoreOverlay.Ensure();
        if (overlay == null)
        {
            StoreOverlay.After(0, () => listener.OnPurchaseFailed(product, "PurchasingUnavailable"));
            return;
        }
        purchaseOpen = true;
        Log.Info($"[test store] TEST PURCHASE sheet for '{product.Id}' at {product.LocalizedPriceString} ({product.IsoCurrencyCode})");
        overlay.ShowPurchase(product, buy =>
        {
            if (!buy)
            {
                // Cleared before the callback, so the listener may begin another purchase from
                // inside OnPurchaseFailed.
                purchaseOpen = false;
                Log.Info($"[test store] '{product.Id}' cancelled; nothing written");
                listener.OnPurchaseFailed(product, "UserCancelled");
                return;
            }
            StoreOverlay.After(ProcessingDelay, () => Complete(product));
        });
    }

    /// <summary>
    /// Second half of a purchase, run ProcessingDelay after the player agreed. The order is the
    /// guarantee: write the entry, run the hook, then deliver, so a stop in between leaves an entry
    /// the next Initialize can find.
    /// </summary>
    void Complete(StoreProduct product)
    {
        purchaseOpen = false;
        // The transaction id is "TEST." plus the first 20 of a GUID's 32 hex digits, 25 characters
        // in all. It identifies the entry when ConfirmPendingPurchase marks it, so it has to be
        // unique.
        var entry = new PurchaseLedger.Entry
        {
            transactionId = "TEST." + Guid.NewGuid().ToString("N")[..20].ToUpperInvariant(),
            productId = product.Id,
            kind = product.Kind.ToString(),
            price = product.LocalizedPrice,
            currency = product.IsoCurrencyCode,
            priceText = product.LocalizedPriceString,
            time = PurchaseLedger.Now(),
        };
        // When the entry cannot be added the purchase fails and nothing is delivered, so the game
        // is not given goods the ledger does not hold.
        if (!ledger!.Add(entry))
        {
            listener!.OnPurchaseFailed(product, "PurchasingUnavailable");
            return;
        }
        Log.Info($"[test store] '{product.Id}' bought (test, nothing charged): {entry.transactionId} written to {PurchaseLedger.FileName}");
        // An exception thrown by the hook skips Deliver and leaves the entry waiting in the
        // ledger.
        AfterLedgerWrite?.Invoke(entry);
        Deliver(entry);
    }

    /// <summary>
    /// Offers one ledger entry to the game. It may see the same transaction id more than once, at a
    /// later start or on a restore, so the listener must tolerate repeats.
    /// </summary>
    void Deliver(PurchaseLedger.Entry entry)
    {
        // The catalogue is the fallback for something bought earlier that the game no longer
        // configures.
        var product = products.GetValueOrDefault(entry.productId) ?? TestStoreCatalogue.Find(entry.productId);
        if (product == null)
        {
            Log.Warning($"[test store] the ledger holds '{entry.productId}', which the catalogue no longer sells; skipped");
            return;
        }
        var record = new PurchaseRecord(product, entry.transactionId, Receipt(entry));
        PurchaseProcessingResult result;
        try
        {
            // Failures are caught here so that one bad entry does not stop the loops in Initialize
            // and RestoreTransactions from reaching the rest.
            result = listener!.ProcessPurchase(record);
        }
        catch (Exception e)
        {
            Log.Error($"[test store] the game failed while taking {entry.transactionId}: {e}; kept for the next start");
            return;
        }
        // With any other result the entry stays pending until the game calls
        // ConfirmPendingPurchase itself through the controller it was given.
        if (result == PurchaseProcessingResult.Complete)
            ConfirmPendingPurchase(record);
    }

    public void ConfirmPendingPurchase(PurchaseRecord record)
    {
        // Comparing with true covers both a ledger not yet loaded and an id that was not marked;
        // neither is logged.
        if (ledger?.MarkDelivered(record.TransactionId) == true)
            Log.Info($"[test store] {record.TransactionId} delivered");
    }

    public void RestoreTransactions(Action<bool, string?> finished)
    {
        StoreOverlay.After(InitDelay, () =>
        {
            if (ledger == null)
            {
                finished(false, "not initialised");
                return;
            }
            // A delivered non-consumable is replayed, a delivered consumable is not, and
            // undelivered entries of either kind are included. The kind is compared as text
            // because Complete stores it with ToString.
            var owned = ledger.Entries.Where(e => e.kind == nameof(StoreProductKind.NonConsumable) || !e.delivered).ToList();
            Log.Info($"[test store] restoring {owned.Count} purchase(s) from {PurchaseLedger.FileName}");
            foreach (var e in owned)
                Deliver(e);
            finished(true, null);
        });
    }

    /// <summary>A receipt in the Google Play shape, its payload plainly marked as a test.</summary>
    static string Receipt(PurchaseLedger.Entry e)
    {
        // A time without an offset is read as UTC, and one that cannot be parsed becomes 0 instead
        // of failing the delivery.
        long ms = DateTimeOffset.TryParse(e.time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t.ToUnixTimeMilliseconds() : 0;
        string inner = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = e.transactionId,
            ["productId"] = e.productId,
            ["purchaseTime"] = ms,
            ["purchaseState"] = 0,
            ["purchaseToken"] = e.transactionId,
            ["testPurchase"] = true,
            ["store"] = StoreName,
        });
        // The purchase JSON goes in as a string, and this payload becomes a string inside the
        // receipt, so a reader has to parse three times to reach orderId.
        string payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = inner, ["signature"] = TestSignature });
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = "GooglePlay", ["TransactionID"] = e.transactionId, ["Payload"] = payload });
    }
}
