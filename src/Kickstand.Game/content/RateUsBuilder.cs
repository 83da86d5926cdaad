/*
 * Assembles the two rating prompts in code, each on its own canvas, and returns the component that
 * runs it. Both methods follow one path: add the component to an object that stays active, build a
 * dimmed backdrop with a card from Card, store the parts the component needs in its fields,
 * connect the buttons, then hide the backdrop. The prompts differ in how a star lights up: the
 * popup has a separate lit object for each star, the crash dialog a pair of sprites. Nothing is
 * visible on return; showing a prompt is left to its component.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>Builds the two rating prompts: the timed popup of the menu and the crash-time dialog of a ride.</summary>
public static class RateUsBuilder
{
    /// <summary>
    /// Below the 100 of the general overlays' canvas, so the loading, ad and privacy panels come
    /// out above a rating prompt.
    /// </summary>
    public const int SortOrder = 60;

    /// <summary>
    /// Anchor points on the parent. Offsets from TopCentre are negative to go down, those from
    /// BottomCentre positive to go up.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f), TopCentre = new(0.5f, 1), BottomCentre = new(0.5f, 0);
    static readonly Color Gold = Color.Hex("#ffc629");
    /// <summary>
    /// White at 22 percent opacity, which leaves an unrated star as a faint shape.
    /// </summary>
    static readonly Color Unlit = new(1f, 1f, 1f, 0.22f);
    static readonly Color Steel = Color.Hex("#2b3a52");
    // Opaque, so the fail panel beneath does not show through the dialog.
    static readonly Color CardColor = Color.Hex("#141a26");

    /// <summary>The timed popup: a backdrop with the five-star card, and the thank-you card after a low rating.</summary>
    public static RateUsPopup BuildTimedPopup()
    {
        var canvas = UiKit.Canvas("RateUsCanvas", SortOrder);
        var root = UiKit.Fill(canvas, "RateUsPopup");
        var popup = root.AddComponent<RateUsPopup>();

        // The backdrop is a child of the popup's object, so hiding it leaves the component itself
        // active.
        var bg = UiKit.Fill(root, "rateUsBG");
        UiKit.Image(bg, new Color(0, 0, 0, 0.6f), raycast: true);
        popup.rateUsBG = bg;

        var panel = Card(bg, "rateUsPanel", "ENJOYING KICKSTAND?", "Tap a star to rate the game");
        popup.stars = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            // A for loop has a single i that the lambdas would share, and after the loop each star
            // would report 5. The copy gives every listener its own number, 0 for one star up to 4
            // for five.
            int index = i;
            // Subtracting 2 centres the row: x = -300, -150, 0, 150, 300. The radius of 65 is half
            // the button's size, making it round, and its own colour is fully transparent so only
            // the star shows.
            var b = UiKit.Button(panel, "rateStar" + (i + 1), TopCentre, new Vector2((i - 2) * 150, -290), new Vector2(130, 130), color: new Color(0, 0, 0, 0), radius: 65);
            var dim = UiKit.Rect(b.SceneObject, "unlit", Centre, Centre, Vector2.Zero, new Vector2(112, 112));
            UiKit.Image(dim, Unlit, Sprites.ForIcon(Icon.Star));
            // Same size and place as the dim star and added after it, so it covers that star once
            // activated.
            var lit = UiKit.Rect(b.SceneObject, "lit", Centre, Centre, Vector2.Zero, new Vector2(112, 112));
            UiKit.Image(lit, Gold, Sprites.ForIcon(Icon.Star));
            lit.SetActive(false);
            popup.stars[i] = lit;
            b.OnClick.AddListener(() => popup.StarClick(index));
        }
        var later = UiKit.Button(panel, "rateUsClose", BottomCentre, new Vector2(0, 80), new Vector2(380, 100), "NOT NOW", color: Steel, fontSize: 40);
        later.OnClick.AddListener(popup.Close);
        // The scope sits on the card rather than the backdrop, since the thank-you card has its
        // own with a different back button.
        var keys = panel.AddComponent<FocusScope>();
        keys.BackButton = later;
        popup.rateUsPanel = panel;

        var thanks = Card(bg, "thankYouPanel", "THANK YOU!", "We read every rating and keep making the game better.");
        var ok = UiKit.Button(thanks, "thankYouClose", BottomCentre, new Vector2(0, 80), new Vector2(380, 100), "OK", Icon.Check, fontSize: 44);
        ok.OnClick.AddListener(popup.Close);
        thanks.AddComponent<FocusScope>().BackButton = ok;
        popup.thankYouPanel = thanks;
        // Only this card is switched off by itself. The star card stays active under the hidden
        // backdrop, so activating the backdrop alone brings up the stars.
        thanks.SetActive(false);
        bg.SetActive(false);
        return popup;
    }

    /// <summary>The crash-time dialog: five stars named 1 to 5 and the store button.</summary>
    public static NativeAndroidRateDialogListener BuildCrashDialog()
    {
        var canvas = UiKit.Canvas("RateDialogCanvas", SortOrder);
        var dialog = canvas.AddComponent<NativeAndroidRateDialogListener>();
        // Both tinted sprites are made once here and shared by the five stars; one changes state
        // by swapping its sprite.
        dialog.passiveStar = Sprites.Tinted(Sprites.ForIcon(Icon.Star), Unlit, "star passive");
        dialog.activeStar = Sprites.Tinted(Sprites.ForIcon(Icon.Star), Gold, "star active");

        var panel = UiKit.Fill(canvas, "rateUsPanel");
        UiKit.Image(panel, new Color(0, 0, 0, 0.6f), raycast: true);
        var card = Card(panel, "card", "RATE YOUR RIDE", "How do you like Kickstand so far?");
        dialog.stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // The name holds the star's number, 1 to 5, because the click handler is given the
            // button's object and not an index.
            var b = UiKit.Button(card, (i + 1).ToString(), TopCentre, new Vector2((i - 2) * 150, -290), new Vector2(130, 130), color: new Color(0, 0, 0, 0), radius: 65);
            var pic = UiKit.Rect(b.SceneObject, "star", Centre, Centre, Vector2.Zero, new Vector2(112, 112));
            // White leaves the sprite's own tint as it is; each star starts out passive.
            dialog.stars[i] = UiKit.Image(pic, Color.White, dialog.passiveStar);
            // Declared inside the loop body, so each listener captures its own button.
            var star = b.SceneObject;
            b.OnClick.AddListener(() => dialog.starsClicked(star));
        }
        var store = UiKit.Button(card, "rateInStore", BottomCentre, new Vector2(0, 80), new Vector2(440, 100), "RATE IN STORE", Icon.Star, fontSize: 40);
        store.OnClick.AddListener(dialog.rateInStoreClicked);
        panel.AddComponent<FocusScope>().BackButton = store;
        // This is the backdrop with the card inside it, so one switch shows or hides both.
        dialog.rateUsPanel = panel;
        panel.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Makes the centred 940 by 560 card with its title and one line of text; callers add the
    /// buttons. Stars hang from the top edge and the lower button from the bottom, so a smaller
    /// height pushes the two together.
    /// </summary>
    static SceneObject Card(SceneObject parent, string name, string title, string line)
    {
        var card = UiKit.Rect(parent, name, Centre, Centre, Vector2.Zero, new Vector2(940, 560));
        UiKit.RoundedPanel(card, CardColor, 40);
        var t = UiKit.Rect(card, "title", TopCentre, TopCentre, new Vector2(0, -95), new Vector2(880, 100));
        UiKit.Label(t, "text", title, 68, UiKit.TextLight);
        var l = UiKit.Rect(card, "line", TopCentre, TopCentre, new Vector2(0, -175), new Vector2(860, 60));
        UiKit.Label(l, "text", line, 36, UiKit.TextDim);
        return card;
    }

}
