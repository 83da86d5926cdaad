// What the secondary banner manager needs of the second ad SDK: one banner view per unit,
// created at a size and a screen position, loaded once and then shown and hidden.

public readonly record struct BannerViewSize(int Width, int Height, bool Adaptive)
{
    public static BannerViewSize MediumRectangle => new(300, 250, false);

    /// <summary>The anchored adaptive banner for the current orientation at the given width.</summary>
    public static BannerViewSize AnchoredAdaptive(int width) => new(width, 0, true);
}

public enum BannerViewPosition
{
    Bottom,
    TopRight,
}

/// <summary>A load request; the game always sends a fresh, empty one.</summary>
public sealed class AdRequest
{
}

public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();

    event Action? Loaded;
    event Action<string>? LoadFailed;
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
    /// <summary>Paid impression: amount in micro-units and the currency code.</summary>
    event Action<long, string>? Paid;
}

public interface ISecondAdSdk
{
    void Initialize(Action onComplete);
    IBannerView CreateBannerView(string adUnitId, BannerViewSize size, BannerViewPosition position);
}
