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
