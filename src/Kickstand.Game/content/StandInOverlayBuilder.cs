using System.Numerics;
using Kickstand.Engine;

/// <summary>Builds the overlay the phone's own screens stand in for: the full-screen test ad card and the alert dialog.</summary>
public static class StandInOverlayBuilder
{
    /// <summary>Banners and MRECs sit over the game's own screens, beneath full-screen ads and alerts.</summary>
    public const int AdViewSortOrder = 900;
    /// <summary>
    /// Canvases with a higher order draw on top, so a full-screen ad covers the banners at 900
    /// while an alert at 1100 still shows over the ad. The store sheets use 1050, between the two;
    /// keep that order when changing a value.
    /// </summary>
    public const int AdSortOrder = 1000;
    public const int AlertSortOrder = 1100;
    /// <summary>
    /// Sets both the length of the button array and the number of buttons built. It must be at
    /// least 1, because the alert's focus uses button 0.
    /// </summary>
    public const int AlertButtonCount = 2;

    static readonly Color Backdrop = Color.Hex("#07090e");
    static readonly Color Card = Color.Hex("#161c28");
    static readonly Color Creative = Color.Hex("#24324a");
    static readonly Color TestYellow = Color.Hex("#ffd400");

    public static StandInOverlay Build()
    {
        var root = new SceneObject(StandInOverlay.ObjectName);
        // Built switched off, so the overlay wires its buttons once everything is in place.
        root.SetActive(false);
        var overlay = root.AddComponent<StandInOverlay>();
        // This canvas starts empty and stays active, unlike the ad and the alert. It is kept in
        // adViews as a parent for banner and MREC cards.
        var views = UiKit.Canvas("TestAdViewsCanvas", AdViewSortOrder);
        // With worldPositionStays false the canvas keeps its local placement under the root rather
        // than being recalculated to hold its world position.
        views.Transform.SetParent(root.Transform, worldPositionStays: false);
        overlay.adViews = views;
        BuildTestAd(root, overlay);
        BuildAlert(root, overlay);
        // Only the root comes on here. The test ad and the alert were switched off by their own
        // builders, so neither shows yet.
        root.SetActive(true);
        return overlay;
    }

    /// <summary>
    /// Builds the full-screen ad and hands its changing parts to the overlay. The placement,
    /// countdown and revenue labels start empty, and INTERSTITIAL is just the first text of the
    /// format label.
    /// </summary>
    static void BuildTestAd(SceneObject root, StandInOverlay overlay)
    {
        var canvas = UiKit.Canvas("TestAdCanvas", AdSortOrder);
        canvas.Transform.SetParent(root.Transform, worldPositionStays: false);
        var ad = UiKit.Fill(canvas, "TestAd");
        // Opaque and hit by the pointer: nothing of the game shows or takes a touch beneath a full-screen ad.
        UiKit.Image(ad, Backdrop, raycast: true);

        var card = UiKit.Rect(ad, "card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -10), new Vector2(1560, 900));
        UiKit.RoundedPanel(card, Card, 36);

        var badge = UiKit.Rect(card, "badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(210, -80), new Vector2(320, 100));
        UiKit.RoundedPanel(badge, TestYellow, 50, raycast: false);
        UiKit.Label(badge, "text", "TEST AD", 54, UiKit.Ink);

        // Stretched across the card, this is 1560 - 760 = 800 wide and runs from 550 to 1350,
        // clear of the badge that ends at 370.
        var network = UiKit.Rect(card, "network", new Vector2(0, 1), new Vector2(1, 1), new Vector2(170, -80), new Vector2(-760, 70));
        UiKit.Label(network, "text", TestAdNetwork.NetworkName + " · not a real ad", 36, UiKit.TextDim, TextAlignment.MiddleLeft);

        var format = UiKit.Rect(card, "format", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(1400, 120));
        overlay.adFormat = UiKit.Label(format, "text", "INTERSTITIAL", 104, UiKit.TextLight);
        var placement = UiKit.Rect(card, "placement", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(1400, 64));
        overlay.adPlacement = UiKit.Label(placement, "text", "", 44, UiKit.Accent);

        // The whole creative is a button, so a click anywhere on it counts. No handler is attached
        // here; the overlay receives the button in adCreative.
        var creative = UiKit.Button(card, "adCreative", new Vector2(0.5f), new Vector2(0, -60), new Vector2(1100, 330), color: Creative, radius: 28);
        var icon = UiKit.Rect(creative.SceneObject, "icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(190, 190));
        UiKit.Image(icon, TestYellow, Sprites.ForIcon(Icon.Star));
        // Starts at 280 inside the 1100-wide creative, because the star beside it reaches to 265.
        // A larger icon needs this offset and width changed too.
        var pitch = UiKit.Rect(creative.SceneObject, "pitch", new Vector2(0, 0), new Vector2(1, 1), new Vector2(130, 40), new Vector2(-300, -110));
        UiKit.Label(pitch, "text", "On a phone, a real ad plays here", 52, UiKit.TextLight, TextAlignment.MiddleLeft);
        var note = UiKit.Rect(creative.SceneObject, "note", new Vector2(0, 0), new Vector2(1, 0), new Vector2(130, 80), new Vector2(-300, 60));
        UiKit.Label(note, "text", "The desktop build shows only test ads from a local network", 34, UiKit.TextDim, TextAlignment.MiddleLeft);

        var track = UiKit.Rect(card, "progress", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -248), new Vector2(1100, 14));
        UiKit.RoundedPanel(track, UiKit.Soft, 7, raycast: false);
        var fill = UiKit.Fill(track, "fill");
        overlay.adProgress = UiKit.Image(fill, TestYellow);
        // As a filled image the bar shows the share given by FillAmount and keeps its rectangle.
        // The amount is not set here.
        overlay.adProgress.Type = ImageType.Filled;
        overlay.adProgress.FillMethod = FillMethod.Horizontal;
        overlay.adProgress.FillOrigin = 0;

        var countdown = UiKit.Rect(card, "countdown", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1400, 80));
        overlay.adCountdown = UiKit.Label(countdown, "text", "", 50, UiKit.TextLight);
        var revenue = UiKit.Rect(card, "revenue", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 68), new Vector2(1400, 56));
        overlay.adRevenue = UiKit.Label(revenue, "text", "", 32, UiKit.TextDim);

        // Parented to the ad rather than the card, so it sits in the corner of the screen. It
        // starts hidden, and showing it is what offers the player a way out.
        var close = UiKit.Button(ad, "adClose", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(120, 120), icon: Icon.Close, color: new Color(1f, 1f, 1f, 0.22f), radius: 60);
        close.SceneObject.SetActive(false);

        // The keyboard belongs to the ad while it is up: Escape closes it once it may be closed.
        var adKeys = ad.AddComponent<FocusScope>();
        adKeys.BackButton = close;
        adKeys.FirstSelected = creative;

        overlay.testAd = ad;
        // The overlay gets the close button's object, which can be shown and hidden, but for the
        // creative it gets the Button itself.
        overlay.adClose = close.SceneObject;
        overlay.adCreative = creative;
        ad.SetActive(false);
    }

    /// <summary>A test banner or MREC: a dark card with the TEST badge, the network and the placement.</summary>
    public static TestAdViewCard BuildAdViewCard(SceneObject canvas, TestAdView view)
    {
        // An exact, case-sensitive match: any other format, even "mrec", gets the banner layout.
        bool mrec = view.Format == "MREC";
        // Takes its size from the view and starts at the bottom centre with no offset. The
        // returned Rect lets the caller move it.
        var o = UiKit.Rect(canvas, "TestAdView " + view.Sdk + " " + view.Format, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, view.Size);
        // The view takes the pointer only over itself; the rest of the screen stays the game's.
        var background = UiKit.Image(o, new Color(0, 0, 0, 0), raycast: true);
        // The button uses the transparent background as its graphic, so the full rectangle is
        // clickable, and a click goes directly to view.Click.
        var button = o.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(view.Click);
        // All that is visible hangs under this object, while the clickable background stays on the
        // outer one. The two are returned separately, so the picture can change without losing the
        // click area.
        var creative = UiKit.Fill(o, "creative");
        var frame = UiKit.Fill(creative, "frame");
        UiKit.Image(frame, TestYellow.WithAlpha(0.9f), Sprites.RoundedOutline(mrec ? 14f : 6f, 2f), sliced: true);
        // Both branches must assign these two labels, since the shared code after them sets their
        // minimum size and returns them.
        Label caption, detail;
        // An MREC has room to stack its parts: badge at the top, art in the middle, then caption
        // and detail at the bottom. A banner puts the badge at the left and the two texts beside
        // it.
        if (mrec)
        {
            var badge = UiKit.Rect(creative, "badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(62, -28), new Vector2(104, 36));
            UiKit.RoundedPanel(badge, TestYellow, 18, raycast: false);
            UiKit.Label(badge, "text", "TEST AD", 20, UiKit.Ink);
            var art = UiKit.Rect(creative, "art", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 14), new Vector2(268, 118));
            UiKit.RoundedPanel(art, Creative, 12, raycast: false);
            var star = UiKit.Rect(art, "icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(70, 70));
            UiKit.Image(star, TestYellow, Sprites.ForIcon(Icon.Star));
            var pitch = UiKit.Rect(art, "pitch", new Vector2(0, 0), new Vector2(1, 1), new Vector2(50, 0), new Vector2(-110, -16));
            var pitchLabel = UiKit.Label(pitch, "text", "A real MREC would play here", 20, UiKit.TextLight);
            // The text has only 268 - 110 = 158 units beside the star, so the sentence needs more
            // than one line.
            pitchLabel.Wrap = true;
            var cap = UiKit.Rect(creative, "caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 52), new Vector2(-20, 26));
            caption = UiKit.Label(cap, "text", "", 17, UiKit.TextLight);
            var det = UiKit.Rect(creative, "detail", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 22), new Vector2(-20, 24));
            detail = UiKit.Label(det, "text", "", 14, UiKit.TextDim);
        }
        else
        {
            var badge = UiKit.Rect(creative, "badge", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(56, 30));
            UiKit.RoundedPanel(badge, TestYellow, 15, raycast: false);
            UiKit.Label(badge, "text", "TEST", 17, UiKit.Ink);
            // The caption takes the upper half and the detail the lower. Both start 81 units from
            // the left, past the badge that ends at 64, and stop 5 units before the right edge at
            // any banner width.
            var cap = UiKit.Rect(creative, "caption", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(38, -1), new Vector2(-86, -4));
            caption = UiKit.Label(cap, "text", "", 15, UiKit.TextLight, TextAlignment.MiddleLeft);
            var det = UiKit.Rect(creative, "detail", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(38, 2), new Vector2(-86, -4));
            detail = UiKit.Label(det, "text", "", 12, UiKit.TextDim, TextAlignment.MiddleLeft);
        }
        caption.MinFontSize = detail.MinFontSize = 8f;
        // The card is returned switched off, so the caller has to activate Root to show it.
        o.SetActive(false);
        return new TestAdViewCard
        {
            Root = o,
            Rect = o.GetComponent<RectTransform>()!,
            Background = background,
            Creative = creative,
            Caption = caption,
            Detail = detail,
        };
    }

    /// <summary>
    /// Builds the dialog with empty title and message labels and hands them to the overlay with the
    /// buttons. The dimmed backdrop covers the canvas and takes the pointer, so nothing beneath can
    /// be clicked while the alert is up.
    /// </summary>
    static void BuildAlert(SceneObject root, StandInOverlay overlay)
    {
        var canvas = UiKit.Canvas("NativeAlertCanvas", AlertSortOrder);
        canvas.Transform.SetParent(root.Transform, worldPositionStays: false);
        var alert = UiKit.Fill(canvas, "NativeAlert");
        UiKit.Image(alert, new Color(0, 0, 0, 0.55f), raycast: true);
        var box = UiKit.Rect(alert, "box", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(960, 440));
        UiKit.RoundedPanel(box, Color.Hex("#f4f1ea"), 30);
        var title = UiKit.Rect(box, "alertTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -80), new Vector2(-110, 80));
        overlay.alertTitle = UiKit.Label(title, "text", "", 54, UiKit.Ink, TextAlignment.MiddleLeft);
        var message = UiKit.Rect(box, "alertMessage", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -190), new Vector2(-110, 110));
        overlay.alertMessage = UiKit.Label(message, "text", "", 40, new Color(0.16f, 0.18f, 0.22f, 1f), TextAlignment.MiddleLeft);
        // The message area is 850 wide and 110 high, so at size 40 a wrapped message has room for
        // about two lines.
        overlay.alertMessage.Wrap = true;
        var buttons = new Button[AlertButtonCount];
        // Button 0 is centred 170 from the right edge and button 1 at 470; being 260 wide, they
        // leave a gap of 40. A third would reach 900 of the box's 960 units, and a fourth would
        // fall outside it.
        for (int i = 0; i < AlertButtonCount; i++)
        {
            // Buttons sit right to left, as a phone's dialog places its confirming button last.
            buttons[i] = UiKit.Button(box, "alertButton" + i, new Vector2(1, 0), new Vector2(-170 - i * 300, 80), new Vector2(260, 96), "OK", fontSize: 42);
        }
        var alertKeys = alert.AddComponent<FocusScope>();
        // Escape and the first selection both lead to button 0, the rightmost one, so its action
        // is also what happens when the player backs out.
        alertKeys.BackButton = buttons[0];
        alertKeys.FirstSelected = buttons[0];
        overlay.alertButtons = buttons;
        overlay.nativeAlert = alert;
        alert.SetActive(false);
    }
}
