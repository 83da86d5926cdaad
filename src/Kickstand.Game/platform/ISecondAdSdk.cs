/// <summary>What the secondary banner manager needs of the second ad SDK: one banner view per unit, created at a size and a screen position, loaded once and then shown and hidden.</summary>
public interface ISecondAdSdk
{
    void Initialize(Action onComplete);
    IBannerView CreateBannerView(string adUnitId, BannerViewSize size, BannerViewPosition position);
}
