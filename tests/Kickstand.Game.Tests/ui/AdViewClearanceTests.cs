/*
 * Checks in five window sizes that buttons stay clear of the test ads, of the window's edge and of
 * one another, and that the toast covers nothing visible. The tests open a screen by clicking
 * through the menu or a ride, wait for the ads, and hand the screen to a helper that resizes the
 * window and compares screen rectangles. Covered and UnderTheToast return a description of each
 * clash, so a failure lists them all. Both work lazily, so the helpers turn the result into a list
 * before the next resize.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

/// <summary>The test network's banner strip and MREC corner over the menu's screens: no button may sit beneath them.</summary>
[Collection("Engine")]
public class AdViewClearanceTests
{
    /// <summary>
    /// Two sizes at 16:9, two at 4:3 and one very wide, so both the proportions and the scale
    /// change.
    /// </summary>
    static readonly (int w, int h)[] Shapes = [(1280, 720), (1920, 1080), (1024, 768), (800, 600), (2560, 1080)];

    /// <summary>
    /// Ads are recognised by the start of their object name. Renaming them would empty this list,
    /// which the count check in AssertClearInEveryShape would catch.
    /// </summary>
    static List<Rect> AdCards(GameWorld g) =>
        g.World.FindAllActive<RectTransform>().Where(r => r.SceneObject.Name.StartsWith("TestAdView") && r.SceneObject.ActiveInHierarchy)
            .Select(r => r.ScreenRect).ToList();

    /// <summary>
    /// Touching edges do not count: a rectangle ending at x 100 and one starting at 100 are clear
    /// of each other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Buttons of the screen under an ad, off the window, or on top of one another.</summary>
    static IEnumerable<string> Covered(GameWorld g, SceneObject screen)
    {
        var cards = AdCards(g);
        var buttons = g.World.FindAllActive<Button>().Where(b => b.SceneObject.ActiveInHierarchy && Under(b.SceneObject, screen))
            .Select(b => (name: b.SceneObject.Name, r: b.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        float w = g.World.Screen.Width, h = g.World.Screen.Height;
        for (int i = 0; i < buttons.Count; i++)
        {
            var (name, r) = buttons[i];
            foreach (var ad in cards)
                if (Overlap(ad, r)) yield return $"{name} {r} under the ad {ad}";
            // Half a pixel of slack, so that rounding in the layout is not reported.
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > w + 0.5f || r.Y + r.Height > h + 0.5f) yield return $"{name} {r} off the window";
            // Starting at i + 1 compares each pair once and no button with itself.
            for (int j = i + 1; j < buttons.Count; j++)
                if (Overlap(r, buttons[j].r)) yield return $"{name} {r} on {buttons[j].name} {buttons[j].r}";
        }
    }

    static bool Under(SceneObject o, SceneObject root)
    {
        // The walk starts at the object itself, so a root counts as being under itself; it ends
        // where there is no parent.
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    static void AssertClearInEveryShape(GameWorld g, SceneObject screen, int ads)
    {
        foreach (var (w, h) in Shapes)
        {
            // The live window is resized, and the step lets the layout follow before rectangles
            // are read. The last shape remains set afterwards, so the next screen opens at
            // 2560x1080.
            g.World.Screen.Width = w;
            g.World.Screen.Height = h;
            g.Step();
            // Without this a missing ad would let the clearance check pass with nothing to clear.
            Assert.Equal(ads, AdCards(g).Count);
            var covered = Covered(g, screen).ToList();
            Assert.True(covered.Count == 0, $"{screen.Name} at {w}x{h}: " + string.Join("; ", covered));
        }
    }

    [Fact]
    public void TheMenuAndItsSettingsKeepTheirButtonsClearOfTheBannerAndTheMRec()
    {
        using var menu = new Menu(throughBoot: true);
        menu.G.Run(1.5f);   // the banner loads and shows
        AssertClearInEveryShape(menu.G, menu.Panel(MenuPanels.Menu).SceneObject, ads: 1);
        Assert.True(menu.Click("garage"));
        AssertClearInEveryShape(menu.G, menu.Panel(MenuPanels.Garage).SceneObject, ads: 1);
        // Choosing this bike swaps the buttons in the same panel, so the garage is checked a
        // second time.
        Assert.True(menu.Click("bike3"));   // the buy buttons instead of race
        AssertClearInEveryShape(menu.G, menu.Panel(MenuPanels.Garage).SceneObject, ads: 1);
        Assert.True(menu.Click("backButton"));

        // The settings overlay opens with the MREC in its corner; its close button must stay reachable.
        Assert.True(menu.Click("setting"));
        menu.G.Run(1.5f);
        var settings = menu.G.World.FindFirstActive<Setting>()!.SceneObject;
        AssertClearInEveryShape(menu.G, settings, ads: 2);
        // The tab shows other buttons in the same overlay, so it needs its own check.
        Assert.True(menu.Click("controlsTab"));
        AssertClearInEveryShape(menu.G, settings, ads: 2);
    }

    [Fact]
    public void TheRidesPanelsKeepTheirButtonsClearOfTheBannerAndTheMRec()
    {
        using var ride = new Ads.AdsRide();
        var g = ride.G;
        var ui = g.World.GetSystem<UiSystem>();
        Assert.True(ui.Click("pause"));
        g.Run(1.5f);
        AssertClearInEveryShape(g, g.World.FindFirstActive<PausePanel>()!.SceneObject, ads: 2);
        Assert.True(ui.Click("resume"));
        // Lets the pause panel close before the next button is pressed.
        g.Step();

        Assert.True(ui.Click("setting"));
        g.Run(1.5f);
        AssertClearInEveryShape(g, g.World.FindFirstActive<Setting>()!.SceneObject, ads: 2);
        Assert.True(ui.Click("back"));
        g.Step();

        var bike = g.World.FindFirstActive<GameManager>()!.activeBike!;
        // Fails the ride directly instead of steering into something; the result must be true or
        // no crash panel would follow.
        Assert.True(bike.GetComponent<TorqScripts.MotoStatus>()!.LevelFail(TorqScripts.MotoStatus.CauseBikeHit));
        g.Run(1.5f);
        AssertClearInEveryShape(g, g.World.FindFirstActive<CrashPanel>()!.SceneObject, ads: 2);
    }

    /// <summary>What the shown toast lies on: any other visible picture or text but the window-filling backdrops, or the window's edge.</summary>
    static IEnumerable<string> UnderTheToast(GameWorld g)
    {
        var toast = g.World.FindObject("showNotification")!;
        // As part of an iterator this runs only when the result is enumerated. It stops a missing
        // toast from passing as a clear one.
        Assert.True(toast.ActiveInHierarchy, "no toast showing");
        var t = toast.GetComponent<RectTransform>()!.ScreenRect;
        float w = g.World.Screen.Width, h = g.World.Screen.Height;
        if (t.X < -0.5f || t.Y < -0.5f || t.X + t.Width > w + 0.5f || t.Y + t.Height > h + 0.5f) yield return $"toast {t} off the window";
        foreach (var graphic in g.World.FindAllActive<Graphic>())
        {
            var o = graphic.SceneObject;
            // Leaves out what the player cannot see (inactive, disabled or under 5 percent opaque)
            // and the toast's own parts.
            if (!o.ActiveInHierarchy || !graphic.Enabled || Under(o, toast) || graphic.DrawColor.A < 0.05f) continue;
            if (graphic is Label { Text: "" or null }) continue;
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            // Anything over half the window counts as a backdrop. At 800x600 the limit is 240,000
            // square pixels: an 800x400 panel is skipped, an 800x200 one is checked.
            if (r.Width * r.Height > 0.5f * w * h) continue;
            if (Overlap(t, r)) yield return $"{o.Transform.HierarchyPath} {r}";
        }
    }

    static void AssertToastClearInEveryShape(GameWorld g, string where, Action show)
    {
        foreach (var (w, h) in Shapes)
        {
            g.World.Screen.Width = w;
            g.World.Screen.Height = h;
            g.Step();
            // Raised again after each resize, so every shape is checked with a toast on screen,
            // whatever became of the previous one.
            show();
            g.Step();
            var under = UnderTheToast(g).ToList();
            Assert.True(under.Count == 0, $"the toast on {where} at {w}x{h} lies on " + string.Join("; ", under));
        }
    }

    [Fact]
    public void TheToastLiesOnNothingOfTheMenuTheGarageOrTheRide()
    {
        // The block disposes of the menu before the ride is built, since both use the same static
        // events.
        using (var menu = new Menu(throughBoot: true))
        {
            menu.G.Run(1.5f);
            AssertToastClearInEveryShape(menu.G, "the menu", () => EventsManager.ShowNotification.Raise("The store is not available right now."));
            Assert.True(menu.Click("garage"));
            Assert.True(menu.Click("bike7"));
            // Here the toast comes from a real purchase that must be refused in every shape; the
            // check below confirms that lack of coins was the reason.
            AssertToastClearInEveryShape(menu.G, "the garage", () => Assert.True(menu.Click("buy")));
            Assert.Contains("Not enough coins.", menu.Notifications);
        }
        using var ride = new Ads.AdsRide();
        ride.G.Run(1.5f);
        AssertToastClearInEveryShape(ride.G, "the ride", () => EventsManager.ShowNotification.Raise(GameManager.TutorialFirst));
    }
}
