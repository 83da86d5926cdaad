/// <summary>Banner and MREC units: created once, then shown and hidden.</summary>
public interface IAdViews
{
    void Create(string adUnitId, AdViewPosition position);
    /// <summary>Creates the view at explicit coordinates in density-independent units.</summary>
    void Create(string adUnitId, float x, float y);
    void SetWidth(string adUnitId, float width);
    void SetPlacement(string adUnitId, string placement);
    void SetExtraParameter(string adUnitId, string key, string value);
    void SetBackgroundColor(string adUnitId, float r, float g, float b, float a);
    void Load(string adUnitId);
    void Show(string adUnitId);
    void Hide(string adUnitId);
    AdViewRect GetLayout(string adUnitId);

    event Action<string, AdInfo>? Loaded;
    event Action<string, AdErrorInfo>? LoadFailed;
    event Action<string, AdInfo>? Clicked;
    event Action<string, AdInfo>? RevenuePaid;
}

public enum AdViewPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>A banner's or MREC's layout rectangle in screen pixels.</summary>
public readonly record struct AdViewRect(float X, float Y, float Width, float Height);
