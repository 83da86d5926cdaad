/*
 * Builds the game's interface in code, by adding engine components to scene objects and setting
 * their fields. Rect and Fill create a child with its RectTransform, Image and RoundedPanel put a
 * graphic on an object the caller already has, and Label creates its own child. Button and Wallet
 * are assembled from those pieces and return the component the caller goes on to use.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>Small builders for the game's interface: one look for panels, buttons and labels.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.Hex("#10151f");
    public static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.88f);
    public static readonly Color Accent = Color.Hex("#ff7a1a");
    public static readonly Color AccentDark = Color.Hex("#c2520a");
    public static readonly Color Soft = new(1f, 1f, 1f, 0.16f);
    public static readonly Color TextLight = Color.Hex("#f4f1ea");
    public static readonly Color TextDim = new(0.86f, 0.88f, 0.92f, 0.75f);

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>A rectangle child placed by anchors (reference units of a 1920×1080 canvas, y up).</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        // Without a pivot the rectangle hangs from its centre, so position gives where its middle
        // lies relative to the anchors.
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectTransform>().Stretch(inset);
        return o;
    }

    /// <summary>
    /// Raycast is off unless asked for, so icons and other decoration do not become pointer
    /// targets.
    /// </summary>
    public static Image Image(SceneObject o, Color color, Sprite? sprite = null, bool sliced = false, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        if (sliced) img.Type = ImageType.Sliced;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A rounded panel background.</summary>
    public static Image RoundedPanel(SceneObject o, Color color, float radius = 28f, bool raycast = true) =>
        Image(o, color, Sprites.RoundedRect(radius), sliced: true, raycast: raycast);

    /// <summary>
    /// With stretch the text gets a RectTransform filling the parent, and align works across that
    /// whole area. Without it, no RectTransform is added here, so callers that fetch one must keep
    /// stretch on.
    /// </summary>
    public static Label Label(SceneObject parent, string name, string text, float size, Color color, TextAlignment align = TextAlignment.MiddleCenter, bool stretch = true)
    {
        var o = stretch ? Fill(parent, name) : parent.AddChild(name);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        return l;
    }

    /// <summary>A rounded button with a caption and/or an icon.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string? caption = null, Icon? icon = null, Color? color = null, float radius = 26f, float fontSize = 40f)
    {
        var o = Rect(parent, name, anchor, anchor, position, size);
        var bg = RoundedPanel(o, color ?? Accent, radius);
        var b = o.AddComponent<Button>();
        // The background is the graphic made with raycast on; the icon below leaves it off.
        b.TargetGraphic = bg;
        if (icon is { } ic)
        {
            // Scaled from the shorter side to fit wide and tall buttons alike: 300 by 100 gives a
            // 56 unit icon.
            var iconSize = MathF.Min(size.X, size.Y) * 0.56f;
            // A lone icon sits in the centre. Beside a caption it is anchored to the left edge,
            // its centre 55 units in on a button 100 high.
            var io = caption == null
                ? Rect(o, "icon", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(iconSize))
                : Rect(o, "icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(size.Y * 0.55f, 0), new Vector2(iconSize));
            Image(io, TextLight, Sprites.ForIcon(ic));
        }
        if (caption != null)
        {
            var l = Label(o, "caption", caption, fontSize, TextLight);
            // Shifts the whole stretched caption right, by 30 units at height 100, to make room
            // for the icon.
            if (icon != null) l.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(size.Y * 0.3f, 0);
        }
        return b;
    }

    /// <summary>The wallet in the top-right corner: a coin and the counting label that stores the coins.</summary>
    public static CoinsHandler Wallet(SceneObject canvas)
    {
        // Offsets are negative because the anchor is the top-right corner. With a centred pivot,
        // this leaves 40 units to the right edge and 30 to the top.
        var wallet = Rect(canvas, "coins", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-190, -80), new Vector2(300, 100));
        // A radius of 50 is half the height, which makes the ends fully round.
        RoundedPanel(wallet, Panel, 50, raycast: false);
        var coinIcon = Rect(wallet, "icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(55, 0), new Vector2(64, 64));
        Image(coinIcon, Color.Hex("#ffc629"), Sprites.ForIcon(Icon.Coin));
        var coinLabel = Label(wallet, "currencyText", "", 48, TextLight);
        coinLabel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(30, 0);
        var coins = wallet.AddComponent<CoinsHandler>();
        coins.currencyText = coinLabel;
        return coins;
    }
}
