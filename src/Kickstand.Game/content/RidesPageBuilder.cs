/*
 * Builds the list of recorded rides as a hidden full-screen page, together with the button on the
 * map choice that shows it. Build creates a fixed number of row widgets once and stores them in
 * the page's fields, leaving their ride texts empty for later. The page is switched off before the
 * opening button is wired to its Open method.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>Builds the menu's "Rides" page, and the button on the map choice that opens it.</summary>
public static class RidesPageBuilder
{
    public static RidesPage Build(SceneObject mapChoice)
    {
        var canvas = UiKit.Canvas("Rides", sortOrder: 8);
        var o = UiKit.Fill(canvas, "RidesPage");
        // Opaque: the map choice's title stands right under this page's and read through it.
        UiKit.Image(o, new Color(0.04f, 0.05f, 0.08f, 1f), raycast: true);
        var page = o.AddComponent<RidesPage>();
        var topLeft = new Vector2(0, 1);
        var top = new Vector2(0.5f, 1);
        page.back = UiKit.Button(o, "backButton", topLeft, new Vector2(90, -80), new Vector2(120, 120), icon: Icon.Back, color: UiKit.Panel);
        o.AddComponent<FocusScope>().BackButton = page.back;
        var title = UiKit.Rect(o, "title", top, top, new Vector2(0, -90), new Vector2(1200, 110));
        UiKit.Label(title, "text", "RIDES", 84, UiKit.TextLight).Shadow = true;

        // Rows are 92 high and 108 apart, which leaves a gap of 16; row 2 is centred at -220 - 216
        // = -436. The texts and plays arrays are written by index, so they must already hold
        // RidesPage.Rows entries here.
        for (int i = 0; i < RidesPage.Rows; i++)
        {
            var row = UiKit.Rect(o, $"ride{i}", top, top, new Vector2(0, -220 - i * 108), new Vector2(1600, 92));
            UiKit.RoundedPanel(row, UiKit.Panel, 24, raycast: false);
            // Stretched over the row, the text is 1600 - 260 = 1340 wide and runs from 20 to 1360,
            // just short of the play button, which starts at 1380.
            var text = UiKit.Rect(row, "info", new Vector2(0, 0), new Vector2(1, 1), new Vector2(-110, 0), new Vector2(-260, 0));
            page.texts[i] = UiKit.Label(text, "text", "", 36, UiKit.TextLight, TextAlignment.MiddleLeft);
            page.plays[i] = UiKit.Button(row, "play", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(200, 72), "PLAY", color: UiKit.Accent, fontSize: 34);
        }
        var none = UiKit.Rect(o, "empty", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1400, 100));
        page.empty = UiKit.Label(none, "text", "No rides yet: every ride is recorded, ride one and watch it here.", 40, UiKit.TextDim);
        // Hides the page but not its canvas. The opening button hangs on the map choice, so it
        // stays usable while the page is off.
        o.SetActive(false);

        // under the map cards: ride a map, or watch a ride again
        var open = UiKit.Button(mapChoice, "rides", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 100), "WATCH RIDES", Icon.Play, color: UiKit.Panel, fontSize: 36);
        open.OnClick.AddListener(page.Open);
        open.SceneObject.AddComponent<RidesPageReturn>().page = page;
        return page;
    }
}
