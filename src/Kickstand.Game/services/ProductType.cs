namespace RKNativeIAP
{
    /// <summary>A store product's kind.</summary>
    public enum ProductType
    {
        CONSUMEABLE = 0,
        NONCONSUMABLE = 1,
        SUBSCRIPTION = 2,
    }
}
