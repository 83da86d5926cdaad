/*
 * Builds the test purchase and test review sheets on one canvas under a StoreOverlay root.
 * SheetCard makes the part they share, a dimmed backdrop with a badged card, and BuildPurchase and
 * BuildReview then add their own content and store the widgets in the overlay's fields. The root
 * stays off until both are finished, so the overlay does not become active with fields still
 * unset. Each sheet ends up hidden, and showing one is left to the overlay.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>Builds the store's own sheets, as a phone's store draws them over the game: the test purchase and the test review.</summary>
public static class StoreOverlayBuilder
{
    /// <summary>
    /// Lies between the full-screen ad at 1000 and the alert at 1100, so a sheet covers an ad but
    /// an alert still shows over a sheet.
    /// </summary>
    public const int SortOrder = 1050;

    static readonly Color Sheet = Color.Hex("#f4f1ea");
    static readonly Color SheetInk = Color.Hex("#10151f");
    static readonly Color SheetDim = new(0.16f, 0.18f, 0.22f, 0.8f);
    static readonly Color TestYellow = Color.Hex("#ffd400");
    static readonly Color Buy = Color.Hex("#1f8f4e");
    static readonly Color Quiet = Color.Hex("#5a6478");
    static readonly Color StarGold = Color.Hex("#ffc629");

    public static StoreOverlay Build()
    {
        var root = new SceneObject(StoreOverlay.ObjectName);
        root.SetActive(false);
        var overlay = root.AddComponent<StoreOverlay>();
        var canvas = UiKit.Canvas("StoreCanvas", SortOrder);
        canvas.Transform.SetParent(root.Transform, worldPositionStays: false);
        BuildPurchase(canvas, overlay);
        BuildReview(canvas, overlay);
        // Switches on the root alone; both sheets stay hidden because their builders switched them
        // off.
        root.SetActive(true);
        return overlay;
    }

    /// <summary>
    /// Returns the full-screen backdrop and gives the card through the out parameter. Content
    /// belongs on the card, but focus and visibility belong on the returned object, because hiding
    /// only the card would leave the backdrop taking the pointer.
    /// </summary>
    static SceneObject SheetCard(SceneObject canvas, string name, string badgeText, out SceneObject card)
    {
        var o = UiKit.Fill(canvas, name);
        // The store takes the whole screen while its sheet is up, as a phone's does.
        UiKit.Image(o, new Color(0, 0, 0, 0.6f), raycast: true);
        // Anchored to the bottom edge: centred at 330 and 620 high, the card covers 20 to 640 on
        // any screen height.
        card = UiKit.Rect(o, "sheet", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(1240, 620));
        UiKit.RoundedPanel(card, Sheet, 40);
        var badge = UiKit.Rect(card, "badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(250, -70), new Vector2(420, 84));
        UiKit.RoundedPanel(badge, TestYellow, 42, raycast: false);
        UiKit.Label(badge, "text", badgeText, 44, UiKit.Ink);
        // Runs from 570 to 1190 on the 1240-wide card, right of the badge that ends at 460. A
        // longer badge text may need both changed.
        var store = UiKit.Rect(card, "store", new Vector2(0, 1), new Vector2(1, 1), new Vector2(260, -70), new Vector2(-620, 60));
        UiKit.Label(store, "text", TestStore.StoreName, 36, SheetDim, TextAlignment.MiddleRight);
        return o;
    }

    /// <summary>
    /// Title and price start empty and are stored in the overlay, so they must be filled before the
    /// sheet is shown. The handlers for both buttons are not attached here either.
    /// </summary>
    static void BuildPurchase(SceneObject canvas, StoreOverlay overlay)
    {
        var sheet = SheetCard(canvas, "PurchaseSheet", "TEST PURCHASE", out var card);
        var title = UiKit.Rect(card, "purchaseTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -190), new Vector2(-120, 100));
        overlay.purchaseTitle = UiKit.Label(title, "text", "", 76, SheetInk, TextAlignment.MiddleLeft);
        var price = UiKit.Rect(card, "purchasePrice", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -285), new Vector2(-120, 80));
        overlay.purchasePrice = UiKit.Label(price, "text", "", 60, Buy, TextAlignment.MiddleLeft);
        var note = UiKit.Rect(card, "note", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -375), new Vector2(-120, 70));
        var noteLabel = UiKit.Label(note, "text", "A test purchase on the desktop: nothing is charged. It is kept in purchases.json.", 34, SheetDim, TextAlignment.MiddleLeft);
        noteLabel.Wrap = true;
        // Measured from the card's right edge, cancel spans 830 to 450 and buy 430 to 50, which
        // leaves 20 between them. The review sheet repeats these positions.
        overlay.purchaseCancel = UiKit.Button(card, "purchaseCancel", new Vector2(1, 0), new Vector2(-640, 100), new Vector2(380, 120), "CANCEL", color: Quiet, fontSize: 46);
        overlay.purchaseBuy = UiKit.Button(card, "purchaseBuy", new Vector2(1, 0), new Vector2(-240, 100), new Vector2(380, 120), "BUY", Icon.Check, color: Buy, fontSize: 52);
        var keys = sheet.AddComponent<FocusScope>();
        // Escape cancels, while the first selection is the buy button.
        keys.BackButton = overlay.purchaseCancel;
        keys.FirstSelected = overlay.purchaseBuy;
        overlay.purchaseSheet = sheet;
        sheet.SetActive(false);
    }

    static void BuildReview(SceneObject canvas, StoreOverlay overlay)
    {
        var sheet = SheetCard(canvas, "ReviewSheet", "TEST REVIEW", out var card);
        var title = UiKit.Rect(card, "title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -190), new Vector2(-120, 100));
        UiKit.Label(title, "text", "Rate Kickstand", 76, SheetInk, TextAlignment.MiddleLeft);
        // The stars are plain images with no button or handler, so the sheet takes no rating. They
        // are 90 wide and 110 apart: the first is centred at 110 and the fifth at 110 + 440 = 550.
        for (int i = 0; i < 5; i++)
        {
            var star = UiKit.Rect(card, "star" + (i + 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(110 + i * 110, -295), new Vector2(90, 90));
            UiKit.Image(star, StarGold, Sprites.ForIcon(Icon.Star));
        }
        var note = UiKit.Rect(card, "note", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -385), new Vector2(-120, 70));
        var noteLabel = UiKit.Label(note, "text", "The store's review sheet stands in here: no review is posted, and the game is not told the rating.", 34, SheetDim, TextAlignment.MiddleLeft);
        noteLabel.Wrap = true;
        overlay.reviewNotNow = UiKit.Button(card, "reviewNotNow", new Vector2(1, 0), new Vector2(-640, 100), new Vector2(380, 120), "NOT NOW", color: Quiet, fontSize: 46);
        overlay.reviewSubmit = UiKit.Button(card, "reviewSubmit", new Vector2(1, 0), new Vector2(-240, 100), new Vector2(380, 120), "SUBMIT", Icon.Check, color: Buy, fontSize: 52);
        var keys = sheet.AddComponent<FocusScope>();
        // Escape leads to "not now", so backing out does not submit, though submit is selected
        // first.
        keys.BackButton = overlay.reviewNotNow;
        keys.FirstSelected = overlay.reviewSubmit;
        overlay.reviewSheet = sheet;
        sheet.SetActive(false);
    }
}
