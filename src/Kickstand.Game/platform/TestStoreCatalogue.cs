/// <summary>
/// The products the Kickstand Test Store sells, shipped with the game: id, kind, the title and price
/// text the sheet shows, the price as a number and its ISO currency code.
/// </summary>
public static class TestStoreCatalogue
{
    public const string RemoveAds = "remove_ads";

    public static readonly IReadOnlyList<StoreProduct> Products =
    [
        new(RemoveAds, StoreProductKind.NonConsumable, "Remove ads", "$2.99", 2.99m, "USD"),
    ];

    public static StoreProduct? Find(string id) => Products.FirstOrDefault(p => p.Id == id);
}
