/// <summary>The purchasing service's kinds of product.</summary>
public enum StoreProductKind
{
    Consumable,
    NonConsumable,
}

/// <summary>A product as the purchasing service knows it: its id and kind, and the price the store shows for it.</summary>
public sealed record StoreProduct(string Id, StoreProductKind Kind, string Title, string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode, bool AvailableToPurchase = true);
