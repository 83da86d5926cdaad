using System.Globalization;
using System.Numerics;
using Kickstand.Engine;

/// <summary>
/// One banner or MREC view of a desktop test network: where it sits, what it holds, whether it is
/// shown, and the card that draws it in the window. Sizes are density-independent units, and on
/// the desktop one unit is one unit of the game's 1920×1080 layout, so a view scales with the
/// window like every other piece of the interface.
/// </summary>
public sealed class TestAdView
{
    readonly string network;
    readonly string sdk;
    TestAdViewCard? card;
    bool cardStale = true;

    internal TestAdView(string adUnitId, string format, string network, string sdk)
    {
        AdUnitId = adUnitId;
        Format = format;
        this.network = network;
        this.sdk = sdk;
    }

    public string AdUnitId { get; }
    /// <summary>"BANNER" or "MREC".</summary>
    public string Format { get; }
    public string Sdk => sdk;
    public AdViewPosition Position { get; private set; } = AdViewPosition.BottomCenter;
    /// <summary>Explicit top-left corner in units from the screen's top-left, when created at coordinates.</summary>
    public Vector2? Coordinates { get; private set; }
    public Vector2 Size { get; private set; }
    /// <summary>A banner that spans the screen's width whatever it is.</summary>
    public bool FullWidth { get; set; }
    public string Placement { get; private set; } = "";
    public Color Background { get; private set; } = new(0, 0, 0, 0);
    public bool Visible { get; private set; }
    public bool HasAd { get; private set; }
    public bool Loading { get; internal set; }
    /// <summary>Counts the ads this view has held, so each fill reads as a fresh creative.</summary>
    public int AdNumber { get; private set; }

    /// <summary>Drawn: shown and holding an ad, or shown with an opaque background.</summary>
    public bool OnScreen => Visible && (HasAd || Background.A > 0);

    internal void PlaceAt(AdViewPosition position)
    {
        Position = position;
        Coordinates = null;
        Stale();
    }

    internal void PlaceAt(float x, float y)
    {
        Coordinates = new Vector2(x, y);
        Stale();
    }

    internal void SetSize(Vector2 size)
    {
        Size = size;
        Stale();
    }

    internal void SetPlacement(string placement)
    {
        Placement = placement;
        Stale();
    }

    internal void SetBackground(Color color)
    {
        Background = color;
        Stale();
    }

    internal void Filled()
    {
        HasAd = true;
        AdNumber++;
        Stale();
    }

    internal void Emptied()
    {
        HasAd = false;
        Stale();
    }

    internal void SetVisible(bool visible)
    {
        Visible = visible;
        Stale();
    }

    /// <summary>The view's rectangle in units of the 1920×1080 layout, y down from the top-left.</summary>
    public Rect LayoutRect(Vector2 canvasSize)
    {
        var size = FullWidth ? new Vector2(canvasSize.X, Size.Y) : new Vector2(MathF.Min(Size.X, canvasSize.X), Size.Y);
        if (Coordinates is { } c)
            return new Rect(c.X, c.Y, size.X, size.Y);
        var anchor = Anchor(Position);
        float x = (canvasSize.X - size.X) * anchor.X;
        float y = (canvasSize.Y - size.Y) * (1 - anchor.Y);
        return new Rect(x, y, size.X, size.Y);
    }

    /// <summary>Where the position sits on the screen, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public static Vector2 Anchor(AdViewPosition position) => position switch
    {
        AdViewPosition.TopLeft => new(0, 1),
        AdViewPosition.TopCenter => new(0.5f, 1),
        AdViewPosition.TopRight => new(1, 1),
        AdViewPosition.Centered => new(0.5f, 0.5f),
        AdViewPosition.CenterLeft => new(0, 0.5f),
        AdViewPosition.CenterRight => new(1, 0.5f),
        AdViewPosition.BottomLeft => new(0, 0),
        AdViewPosition.BottomCenter => new(0.5f, 0),
        _ => new(1, 0),
    };

    void Stale()
    {
        cardStale = true;
        Refresh();
    }

    /// <summary>
    /// Builds the drawn card now, off screen, as the view is made with the ride: built when the view first
    /// shows, the crash panel's MREC made its card (objects, rounded sprites, 60 KB) in the crash's frame.
    /// </summary>
    internal bool HasCard => card != null;

    internal void Prepare()
    {
        if (card != null)
            return;
        var overlay = StandInOverlay.Ensure();
        if (overlay == null)
            return;
        card = overlay.MakeAdViewCard(this);
        cardStale = true;
    }

    /// <summary>Brings the drawn card in line with the view; only when something changed.</summary>
    internal void Refresh()
    {
        if (!cardStale)
            return;
        if (card == null)
        {
            if (!OnScreen)
                return;
            var overlay = StandInOverlay.Ensure();
            if (overlay == null)
                return;
            card = overlay.MakeAdViewCard(this);
        }
        cardStale = false;
        card.Apply(this, Caption(), Detail());
    }

    string Caption() => HasAd
        ? (Format == "MREC" ? "TEST MREC" : "TEST BANNER") + " · " + network
        : "";

    string Detail()
    {
        if (!HasAd)
            return "";
        string size = FullWidth ? "adaptive, full width × " + Size.Y.ToString("0", CultureInfo.InvariantCulture)
            : Size.X.ToString("0", CultureInfo.InvariantCulture) + " × " + Size.Y.ToString("0", CultureInfo.InvariantCulture);
        return (Placement.Length > 0 ? "placement " + Placement + " · " : "") + size + " · ad #" + AdNumber + " · not a real ad";
    }

    /// <summary>The player clicked the view.</summary>
    internal Action? Clicked;

    internal void Click()
    {
        if (!HasAd)
            return;
        Log.Info(TestAdNetwork.Tag + network + " TEST " + Format + " '" + Placement + "' clicked (a real ad would open its page)");
        Clicked?.Invoke();
    }
}
