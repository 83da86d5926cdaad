/*
 * Follows a purchase from the menu button through the test store to its ledger file, the stored
 * ads setting, analytics and attribution. OpenSheet brings the game to the point where the
 * purchase sheet is up, and the tests then buy, cancel or interrupt from there. Launching the same
 * fixture again keeps the data folder, which is how the tests show what survives a restart. Others
 * write ledger files before the launch, or call the purchaser, the listener and the attribution
 * directly with made-up records.
 */
using Kickstand.Engine;
using RKNativeIAP;

namespace Kickstand.Game.Tests.Services;

/// <summary>The menu's remove-ads button against the test store, its ledger and the launches after.</summary>
[Collection("Engine")]
public class PurchaseTests : IDisposable
{
    readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up anew on each use, because a relaunch builds a new button and a kept reference
    /// would point at the old one.
    /// </summary>
    RKIAPButton RemoveAds => f.World.FindObject("removeAds")!.GetComponent<RKIAPButton>()!;

    /// <summary>
    /// Leaves the purchase pending with its sheet open and the button waiting, which the tests that
    /// call it rely on.
    /// </summary>
    void OpenSheet()
    {
        f.Launch(menu: true);
        f.Run(5.5f); // the button asks its price 5 s after it starts
        Assert.Equal("$2.99", RemoveAds._productPrice);
        Assert.Equal("$2.99", RemoveAds._priceTxt!.Text);
        Assert.True(f.Click("removeAds"));
        Assert.True(f.Sheets!.PurchaseShown);
        Assert.True(f.Sheets.purchaseSheet!.ActiveInHierarchy);
        Assert.Equal("Remove ads", f.Sheets.purchaseTitle!.Text);
    }

    [Fact]
    public void BuyingRemoveAdsIsLedgeredReportedAndHoldsAfterRelaunchAndRestore()
    {
        OpenSheet();
        Assert.True(f.Click("purchaseBuy"));
        f.Run(1f);

        var entry = Assert.Single(f.Ledger());
        Assert.Equal("remove_ads", entry.GetProperty("productId").GetString());
        Assert.Equal("NonConsumable", entry.GetProperty("kind").GetString());
        Assert.Equal("USD", entry.GetProperty("currency").GetString());
        Assert.True(entry.GetProperty("delivered").GetBoolean());
        // A stored 0 means that the ads are off; a missing value, as after a cancelled purchase,
        // leaves them on.
        Assert.Equal(0, f.StoredInt(AdConstants.AdsKey));
        Assert.Contains("event remove_ads_Success", f.Analytics);
        Assert.Contains("event IAP_Purchase item_id=remove_ads,price=2.99,currency=USD", f.Analytics);
        var tx = Assert.Single(f.AttributionRecords("transaction"));
        Assert.Equal("remove_ads", tx.GetProperty("productId").GetString());
        Assert.Equal(2.99, tx.GetProperty("unitPrice").GetDouble());
        Assert.Equal(TestStore.TestSignature, tx.GetProperty("signature").GetString());
        // Ties the attribution report to the ledger: the receipt sent must contain the transaction
        // id written on disk.
        Assert.Contains(entry.GetProperty("transactionId").GetString()!, tx.GetProperty("receipt").GetString());
        Assert.Single(f.AttributionRecords("connect"));
        Assert.False(RemoveAds.IsWaiting);
        Assert.Equal("ADS REMOVED", f.World.FindObject("removeAds")!.Transform.Find("caption")!.SceneObject.GetComponentInChildren<Label>()!.Text);

        // The next launch keeps the ads off, and the store hands nothing over twice.
        f.Launch(menu: true);
        f.Run(1f);
        Assert.False(AdConstants.shouldDisplayAds());
        // Attribution records carry over from the first launch, so one record in all means that
        // nothing was reported again. The analytics line must be absent because that list covers
        // only the current launch.
        Assert.Single(f.AttributionRecords("transaction"));
        Assert.DoesNotContain("event remove_ads_Success", f.Analytics);

        // A player who lost the stored state gets it back from the store.
        File.WriteAllText(f.PathOf("prefs.json"), "{\"tutorial\": 1}");
        // Overwrites the stored settings without the ads key but leaves the ledger, so the store
        // still knows of the purchase while the game shows ads again until the restore.
        f.Launch(menu: true);
        Assert.True(AdConstants.shouldDisplayAds());
        Assert.True(f.Click("restorePurchases"));
        f.Run(1f);
        Assert.False(AdConstants.shouldDisplayAds());
        Assert.Equal(0, f.StoredInt(AdConstants.AdsKey));
        Assert.Contains(f.Lines, l => l == "RestorePurchases started ...");
        Assert.Contains(f.Lines, l => l == "RKIAPRestore: callRestoreSuccess() Product ID: remove_ads");
        // Restoring reads the ledger and must not add a second entry for the same product.
        Assert.Single(f.Ledger());
    }

    [Fact]
    public void CancellingWritesNothingAndEndsTheWait()
    {
        OpenSheet();
        Assert.True(RemoveAds.IsWaiting);
        Assert.True(f.Click("purchaseCancel"));
        f.Run(1.5f);
        // No ledger file may exist at all, since nothing was bought in this data folder.
        Assert.False(File.Exists(f.PathOf(PurchaseLedger.FileName)));
        Assert.Null(f.StoredInt(AdConstants.AdsKey));
        Assert.True(AdConstants.shouldDisplayAds());
        Assert.False(RemoveAds.IsWaiting);
        Assert.Empty(f.AttributionRecords("transaction"));
        Assert.DoesNotContain(f.Analytics, a => a.Contains("IAP_Purchase"));
        Assert.Contains(f.Lines, l => l == "OnPurchaseFailed: FAIL. Product: 'remove_ads', PurchaseFailureReason: UserCancelled");
    }

    [Fact]
    public void APurchaseCutOffAfterTheLedgerIsHandedOverAtTheNextStart()
    {
        OpenSheet();
        // The game dies between writing the purchase down and hearing of it.
        f.Store.AfterLedgerWrite = _ => throw new InvalidOperationException("killed");
        Assert.True(f.Click("purchaseBuy"));
        f.Run(1f);
        var entry = Assert.Single(f.Ledger());
        // The entry is on disk but not marked as delivered, and that mark is what makes the next
        // start hand the purchase over.
        Assert.False(entry.GetProperty("delivered").GetBoolean());
        Assert.Null(f.StoredInt(AdConstants.AdsKey));
        // The write itself was complete, so no temporary file may be left beside the ledger.
        Assert.Equal(["purchases.json"], Directory.GetFiles(f.DataDir, "purchases*").Select(Path.GetFileName));

        f.Launch();
        f.Run(0.5f);
        Assert.Equal(0, f.StoredInt(AdConstants.AdsKey));
        // The ledger is read again because the entry above is a snapshot from before the launch.
        // It must be the same single purchase, now marked as delivered.
        entry = Assert.Single(f.Ledger());
        Assert.True(entry.GetProperty("delivered").GetBoolean());
        Assert.Contains(f.Lines, l => l.Contains("handing over unfinished purchase"));
    }

    // The shape the ledger has always had on disk: the reflection serializer's, indented.
    sealed record StoredEntry(string transactionId, string productId, string kind, decimal price, string currency, string priceText, string time, bool delivered);
    /// <summary>
    /// The property names and their order in both records decide the JSON text, so renaming or
    /// moving one changes what the ledger is compared with.
    /// </summary>
    sealed record StoredLedger(string store, List<StoredEntry> purchases);

    /// <summary>
    /// Builds the full ledger text with just the delivered mark variable, so one helper gives both
    /// the file before the launch and the file expected after it.
    /// </summary>
    static string Stored(bool delivered) => System.Text.Json.JsonSerializer.Serialize(
        new StoredLedger("Kickstand Test Store (local ledger, no money charged)",
            [new StoredEntry("TEST.0123456789ABCDEF0123", "remove_ads", "NonConsumable", 2.99m, "USD", "$2.99", "2026-12-01T10:00:00.000Z", delivered)]),
        new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

    [Fact]
    public void ALedgerFromAnEarlierLaunchIsReadAndRewrittenInTheSameForm()
    {
        File.WriteAllText(f.PathOf(PurchaseLedger.FileName), Stored(delivered: false));
        f.Launch();
        f.Run(0.5f);
        Assert.Equal(0, f.StoredInt(AdConstants.AdsKey));
        // Compares whole texts, so a change of field order, indentation or number format fails,
        // even if the JSON would mean the same.
        Assert.Equal(Stored(delivered: true), File.ReadAllText(f.PathOf(PurchaseLedger.FileName)));
    }

    [Fact]
    public void ADamagedLedgerIsKeptAsideAndAHalfWrittenTemporaryFileIsIgnored()
    {
        // Cut off in the middle of a string, as an interrupted write would leave it, so it can't
        // be parsed.
        File.WriteAllText(f.PathOf(PurchaseLedger.FileName), "{\"purchases\": [ {\"productId\": \"remove_a");
        File.WriteAllText(f.PathOf(PurchaseLedger.FileName + ".999.tmp"), "{\"purch");
        f.Launch();
        // The unreadable file must be moved aside with its contents kept, not deleted, and the
        // store must still come up.
        var aside = Assert.Single(Directory.GetFiles(f.DataDir, "purchases.json.corrupt-*"));
        Assert.StartsWith("{\"purchases\": [ {\"productId\"", File.ReadAllText(aside));
        Assert.Contains(f.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be read"));
        Assert.True(StorePurchaser.Instance!.IsInitialized());
    }

    [Fact]
    public void APriceArrivingWhileAPurchaseIsPendingKeepsTheButtonWaitingForIt()
    {
        OpenSheet();
        // The store answers a second price request while the sheet is up.
        StorePurchaser.Instance!.getProductPrice("remove_ads");
        // A price answer must not end the wait. A button that no longer waits would pass over the
        // success that follows, and the player would have paid without effect.
        Assert.True(RemoveAds.IsWaiting);
        int succeeded = 0;
        RemoveAds.onPurchaseSuccess.AddListener(() => succeeded++);
        Assert.True(f.Click("purchaseBuy"));
        f.Run(1f);
        // The count also guards against the success being delivered twice.
        Assert.Equal(1, succeeded);
        Assert.Contains("event remove_ads_Success", f.Analytics);
    }

    [Fact]
    public void TwoWaitingButtonsTakeOnlyTheirOwnSuccessButBothTakeAFailure()
    {
        f.Launch();
        // The product id is set before the component's first step, so the button already has it
        // when it starts.
        RKIAPButton Button(string id)
        {
            var b = new SceneObject("item_" + id).AddComponent<RKIAPButton>();
            b.productId = id;
            return b;
        }
        var a = Button("remove_ads");
        var b = Button("coins_pack");
        f.Run(0.1f);
        int aDone = 0, bDone = 0, aFailed = 0, bFailed = 0;
        a.onPurchaseSuccess.AddListener(() => aDone++);
        b.onPurchaseSuccess.AddListener(() => bDone++);
        a.onPurchaseFail.AddListener(() => aFailed++);
        b.onPurchaseFail.AddListener(() => bFailed++);
        a.purchaseProduct();
        b.purchaseProduct();
        f.Run(0.1f);
        // The store doesn't sell coins_pack here, so the second button's request is turned down
        // with a log line and its price never loads. It still counts as waiting, as the check
        // after the success shows.
        Assert.Contains(f.Lines, l => l == "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
        Assert.Equal(RKIAPButton.Loading, b._productPrice);

        var listener = f.World.FindFirstActive<RKIAPListener>()!;
        // The success is passed straight to the listener, so just the routing by product id is
        // tested: the first button takes it and the second goes on waiting.
        listener.purchaseSuccessfull(new PurchaseRecord(TestStoreCatalogue.Find("remove_ads")!, "T1", "{}"));
        Assert.Equal((1, 0), (aDone, bDone));
        Assert.False(a.IsWaiting);
        Assert.True(b.IsWaiting);

        // The first button has to wait again, because the failure below reaches only buttons with
        // a purchase under way.
        a.purchaseProduct();
        // A failure carries a reason but no product id, so it can't be matched to one button and
        // ends the wait of both.
        listener.purchaseFailed("UserCancelled");
        Assert.Equal((1, 1), (aFailed, bFailed));
        Assert.False(a.IsWaiting || b.IsWaiting);
    }

    [Fact]
    public void AReceiptWhosePayloadIsNotJsonIsLoggedAndStillRemovesTheAds()
    {
        f.Launch();
        var button = new SceneObject("item").AddComponent<RKIAPButton>();
        button.productId = "remove_ads";
        f.Run(0.1f);
        button.purchaseProduct();
        // The outer receipt is valid JSON and just the text inside Payload is broken, so the
        // failure comes at the second parse.
        var record = new PurchaseRecord(TestStoreCatalogue.Find("remove_ads")!, "T2", "{\"Store\":\"GooglePlay\",\"Payload\":\"not json {\"}");
        var result = StorePurchaser.Instance!.ProcessPurchase(record);
        // The player still gets what was paid for: a payload that can't be reported costs a
        // warning and the attribution record, not the purchase.
        Assert.Equal(PurchaseProcessingResult.Complete, result);
        Assert.False(AdConstants.shouldDisplayAds());
        Assert.Empty(f.AttributionRecords("transaction"));
        Assert.Contains(f.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("Payload of 'remove_ads' is not a JSON object"));
        Assert.DoesNotContain(f.LogLines, l => l.Level == LogLevel.Error);

        // Other stores and unreadable receipts are skipped quietly.
        var attribution = TenjinSdkInitializer.initializer!;
        // Three receipts that must leave no record: an empty one, a JSON array instead of an
        // object, and one from another store.
        attribution.OnProcessPurchase(new PurchaseRecord(TestStoreCatalogue.Find("remove_ads")!, "T3", ""));
        attribution.OnProcessPurchase(new PurchaseRecord(TestStoreCatalogue.Find("remove_ads")!, "T4", "[1]"));
        attribution.OnProcessPurchase(new PurchaseRecord(TestStoreCatalogue.Find("remove_ads")!, "T5", "{\"Store\":\"AppleAppStore\",\"Payload\":\"{}\"}"));
        // A Google Play payload without a signature is still reported, with none.
        attribution.OnProcessPurchase(new PurchaseRecord(TestStoreCatalogue.Find("remove_ads")!, "T6", "{\"Store\":\"GooglePlay\",\"Payload\":\"{\\\"json\\\":\\\"r\\\"}\"}"));
        // Of all the receipts in this test only T6 is reported, with the payload's json field as
        // its receipt and a null signature.
        var tx = Assert.Single(f.AttributionRecords("transaction"));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, tx.GetProperty("signature").ValueKind);
        Assert.Equal("r", tx.GetProperty("receipt").GetString());
    }

    [Fact]
    public void APurchaseNobodyTakesStaysPendingForTheNextStart()
    {
        f.Launch();
        // A consumable no button is waiting for: nothing grants it now.
        var record = new PurchaseRecord(new StoreProduct("coins_pack", StoreProductKind.Consumable, "Coins", "$0.99", 0.99m, "USD"), "T7", "{}");
        // Pending, not Complete, keeps the purchase open, so a later start can offer it again
        // instead of losing it.
        Assert.Equal(PurchaseProcessingResult.Pending, StorePurchaser.Instance!.ProcessPurchase(record));
        Assert.Contains(f.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("nothing took 'coins_pack'"));
    }

    /// <summary>
    /// Missing fields fall back to status -1, count 0 and no ids. Each id adds its index in
    /// brackets, the id and a colon, so "a" and "b" become " [0] a : " and " [1] b : ", trailing
    /// space included.
    /// </summary>
    [Theory]
    [InlineData("{\"status\": 1, \"count\": 2, \"productIds\": [\"a\", \"b\"]}", "status: 1 count: 2 productIds:  [0] a :  [1] b : ")]
    [InlineData("{}", "status: -1 count: 0 productIds: ")]
    [InlineData("{\"status\": 0, \"count\": 0, \"productIds\": []}", "status: 0 count: 0 productIds: ")]
    public void TheRestoreReportReadsAsText(string json, string text) =>
        Assert.Equal(text, IAPRestoreIDs.FromJson(json).ToString());
}
