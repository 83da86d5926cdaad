/// <summary>One connected attribution client.</summary>
public interface IAttributionClient
{
    void SetAppStoreType(string storeType);
    void Connect();
    /// <summary>Reports every ad impression's revenue of the ad-mediation SDK.</summary>
    void SubscribeImpressions(IAdMediationSdk mediation);
    void Transaction(string productId, string currencyCode, int quantity, double unitPrice, string? transactionId, string? receipt, string? signature);
}
