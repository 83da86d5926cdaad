using System.Numerics;
using Kickstand.Engine;

/// <summary>Builds the overlay the phone's own screens stand in for: the full-screen test ad card and the alert dialog.</summary>
public static class StandInOverlayBuilder
{
    public const int AdSortOrder = 1000;
    public const int AlertSortOrder = 1100;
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
        BuildTestAd(root, overlay);
        BuildAlert(root, overlay);
        root.SetActive(true);
        return overlay;
    }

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

        var network = UiKit.Rect(card, "network", new Vector2(0, 1), new Vector2(1, 1), new Vector2(170, -80), new Vector2(-760, 70));
        UiKit.Label(network, "text", TestAdNetwork.NetworkName + " · not a real ad", 36, UiKit.TextDim, TextAlignment.MiddleLeft);

        var format = UiKit.Rect(card, "format", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(1400, 120));
        overlay.adFormat = UiKit.Label(format, "text", "INTERSTITIAL", 104, UiKit.TextLight);
        var placement = UiKit.Rect(card, "placement", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(1400, 64));
        overlay.adPlacement = UiKit.Label(placement, "text", "", 44, UiKit.Accent);

        var creative = UiKit.Button(card, "adCreative", new Vector2(0.5f), new Vector2(0, -60), new Vector2(1100, 330), color: Creative, radius: 28);
        var icon = UiKit.Rect(creative.SceneObject, "icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(190, 190));
        UiKit.Image(icon, TestYellow, Sprites.ForIcon(Icon.Star));
        var pitch = UiKit.Rect(creative.SceneObject, "pitch", new Vector2(0, 0), new Vector2(1, 1), new Vector2(130, 40), new Vector2(-300, -110));
        UiKit.Label(pitch, "text", "On a phone, a real ad plays here", 52, UiKit.TextLight, TextAlignment.MiddleLeft);
        var note = UiKit.Rect(creative.SceneObject, "note", new Vector2(0, 0), new Vector2(1, 0), new Vector2(130, 80), new Vector2(-300, 60));
        UiKit.Label(note, "text", "The desktop build shows only test ads from a local network", 34, UiKit.TextDim, TextAlignment.MiddleLeft);

        var track = UiKit.Rect(card, "progress", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -248), new Vector2(1100, 14));
        UiKit.RoundedPanel(track, UiKit.Soft, 7, raycast: false);
        var fill = UiKit.Fill(track, "fill");
        overlay.adProgress = UiKit.Image(fill, TestYellow);
        overlay.adProgress.Type = ImageType.Filled;
        overlay.adProgress.FillMethod = FillMethod.Horizontal;
        overlay.adProgress.FillOrigin = 0;

        var countdown = UiKit.Rect(card, "countdown", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1400, 80));
        overlay.adCountdown = UiKit.Label(countdown, "text", "", 50, UiKit.TextLight);
        var revenue = UiKit.Rect(card, "revenue", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 68), new Vector2(1400, 56));
        overlay.adRevenue = UiKit.Label(revenue, "text", "", 32, UiKit.TextDim);

        var close = UiKit.Button(ad, "adClose", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(120, 120), icon: Icon.Close, color: new Color(1f, 1f, 1f, 0.22f), radius: 60);
        close.SceneObject.SetActive(false);

        // The keyboard belongs to the ad while it is up: Escape closes it once it may be closed.
        var adKeys = ad.AddComponent<FocusScope>();
        adKeys.BackButton = close;
        adKeys.FirstSelected = creative;

        overlay.testAd = ad;
        overlay.adClose = close.SceneObject;
        overlay.adCreative = creative;
        ad.SetActive(false);
    }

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
        overlay.alertMessage.Wrap = true;
        var buttons = new Button[AlertButtonCount];
        for (int i = 0; i < AlertButtonCount; i++)
        {
            // Buttons sit right to left, as a phone's dialog places its confirming button last.
            buttons[i] = UiKit.Button(box, "alertButton" + i, new Vector2(1, 0), new Vector2(-170 - i * 300, 80), new Vector2(260, 96), "OK", fontSize: 42);
        }
        var alertKeys = alert.AddComponent<FocusScope>();
        alertKeys.BackButton = buttons[0];
        alertKeys.FirstSelected = buttons[0];
        overlay.alertButtons = buttons;
        overlay.nativeAlert = alert;
        alert.SetActive(false);
    }
}
