/*
 * Checks how sliders, toggles, images, canvas groups, template copies and labels behave on a
 * headless canvas. Most tests build their widgets through UiTestScene, call Step so that layout
 * and state are up to date, then act through code or simulated pointers and compare events,
 * anchors or the draw list. Positions are written in reference units from the lower left, and
 * ui.Screen turns them into the pixels the pointer calls take. On the default 1280 by 720 screen
 * one reference unit is 2/3 of a pixel.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.UI;

[Collection("Engine")]
public class WidgetTests
{
    /// <summary>
    /// Builds the hierarchy the slider drives: track, then fill and handle area, then handle. Fill
    /// and area stretch over the track, so an anchor of 0.4 stands for 40% of its width. The rects
    /// are assigned to the slider last, once they exist.
    /// </summary>
    static (Slider slider, RectTransform fill, RectTransform handle) MakeSlider(UiTestScene ui)
    {
        // A 1000-unit track centred on the screen; the handle moves inside a same-size area.
        var track = UiTestScene.Rect(ui.Canvas, "music", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 40));
        track.SceneObject.AddComponent<Image>();
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = UiTestScene.Rect(track.SceneObject, "fill", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>();
        var area = UiTestScene.Rect(track.SceneObject, "handleArea", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // The width of 40 is added to the anchored width, so the handle stays 40 wide once the
        // slider brings its left and right anchors together; its height follows the area.
        var handle = UiTestScene.Rect(area.SceneObject, "handle", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(40, 0));
        handle.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (slider, fill, handle);
    }

    [Fact]
    public void Slider_RaisesItsChangeEventFromCodeAndFromThePointer()
    {
        using var ui = new UiTestScene();
        var (slider, fill, handle) = MakeSlider(ui);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        ui.Step();

        slider.Value = 0.25f;
        slider.Value = 0.25f; // unchanged: no event
        // Moves the fill like a normal set but raises no event, so the list still holds the single
        // 0.25.
        slider.SetValueWithoutNotify(0.4f);
        Assert.Equal([0.25f], seen);
        Assert.Equal(0.4f, fill.AnchorMax.X, 4);

        // Press at 3/4 along the track, then drag to the far right and beyond.
        ui.Ui.PointerDown(0, ui.Screen(new Vector2(960 + 250, 540)));
        // x = 1660 is 200 units past the track's end, so the value stops at 1. The drag goes on
        // although the pointer has left the track.
        ui.Ui.PointerMove(0, ui.Screen(new Vector2(960 + 700, 560)));
        ui.Ui.PointerUp(0, ui.Screen(new Vector2(960 + 700, 560)));
        // One event from code, one from the press and one from the move; the release at the same
        // point changes nothing and adds none.
        Assert.Equal(3, seen.Count);
        Assert.Equal(0.75f, seen[1], 2);
        Assert.Equal(1f, seen[2]);
        Assert.Equal(1f, handle.AnchorMin.X);
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    /// <summary>
    /// The cases cover a value above the range, one below it, rounding to a whole number (6.6 gives
    /// 7), and a minimum just above zero that a set of 0 must not undercut. Four decimals are
    /// compared because 0.0001 would look like 0 with fewer.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 6.6f, 7f)]
    [InlineData(0.0001f, 1f, false, 0f, 0.0001f)]
    public void Slider_KeepsItsValueInRange(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiTestScene();
        var (slider, _, _) = MakeSlider(ui);
        // The range and rounding are set before the value, so the value is checked against the
        // final limits and not the defaults.
        slider.WholeNumbers = whole;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Toggle_FlipsOnClickAndShowsItsState()
    {
        using var ui = new UiTestScene();
        var rt = UiTestScene.Rect(ui.Canvas, "vibration", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(160, 80));
        var track = rt.SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var check = UiTestScene.Rect(rt.SceneObject, "check", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        toggle.Graphic = check;
        toggle.Track = track;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        ui.Step();
        // The toggle starts off, and the Step has already hidden the check mark to match.
        Assert.False(check.Enabled);

        // Click by name works for a toggle as it does for a button, and returns true because
        // something took it.
        Assert.True(ui.Ui.Click("vibration"));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Assert.Equal(toggle.OnColor, track.Color);
        ui.Ui.Click("vibration");
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void ImageFill_IsClampedToZeroToOne()
    {
        using var ui = new UiTestScene();
        var img = ui.Canvas.AddChild("filler").AddComponent<Image>();
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        // NaN needs its own handling: it fails both comparisons of an ordinary clamp and would
        // pass through unchanged. Here it has to end as 0.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }
}

[Collection("Engine")]
public class CanvasGroupAndTemplateTests
{
    [Fact]
    public void CanvasGroup_FadesGreysOutAndLetsPointersThroughItsBranch()
    {
        using var ui = new UiTestScene();
        int below = 0, inside = 0;
        // Added before the panel and at the same place as the inner button, so it is reached only
        // when the panel's branch lets the pointer through.
        ui.AddButton("below", new Vector2(960, 540), new Vector2(300, 150)).OnClick.AddListener(() => below++);
        var panel = UiTestScene.Rect(ui.Canvas, "panel", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        var group = panel.AddComponent<CanvasGroup>();
        var button = ui.AddButton("inside", new Vector2(960, 540), new Vector2(300, 150), panel);
        button.OnClick.AddListener(() => inside++);
        var image = button.GetComponent<Image>()!;
        var p = ui.Screen(new Vector2(960, 540));
        // Steps first so that a change to the group has taken effect before the press. Press and
        // release at one point make a click.
        void Tap() { ui.Step(); ui.Ui.PointerDown(0, p); ui.Ui.PointerUp(0, p); }

        group.Alpha = 0.5f;
        Tap();
        Assert.Equal((0, 1), (below, inside));
        // The group's alpha is applied to the colour in the draw list, which is where the fade can
        // be seen.
        Assert.Equal(0.5f, ui.Ui.DrawList.Single(d => d.Graphic == image).Color.A, 3);

        group.Interactable = false; // still covers what is below, but does nothing
        Tap();
        Assert.Equal((0, 1), (below, inside));
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.False(ui.Ui.Click("inside"));

        group.BlocksPointer = false;
        // The group is still not interactable here, so the inner count stays at 1 while the tap
        // falls through to the button below.
        Tap();
        Assert.Equal((1, 1), (below, inside));
    }

    [Fact]
    public void ButtonsInstantiatedFromATemplate_DrawAtFullSizeAndClickOnTheirOwn()
    {
        using var ui = new UiTestScene();
        var template = SceneObject.CreateTemplate("stunt");
        var rt = template.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(160, 160));
        template.AddComponent<Image>();
        template.AddComponent<Button>();

        var clicks = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var copy = SceneObject.Instantiate(template, parent: ui.Canvas.Transform);
            copy.Name = "stunt" + i;
            // The copies start at x = 200 and x = 600 and are 160 wide, so they do not overlap and
            // a tap can hit just one.
            copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200 + 400 * i, 200);
            string name = copy.Name;
            copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add(name));
        }
        ui.Step();
        var p = ui.Screen(new Vector2(680, 280)); // the pivot is the lower-left corner: this is the second copy's centre
        ui.Ui.PointerDown(0, p);
        ui.Ui.PointerUp(0, p);
        Assert.Equal(["stunt1"], clicks);
        // A copy that took on a wrong scale or size would show here: 160 reference units are 160 *
        // 1280 / 1920 = 106.67 pixels.
        foreach (var item in ui.Ui.DrawList)
            Assert.Equal(160 * 1280f / 1920f, item.Frame.ScreenBounds.Width, 2);
    }

    [Fact]
    public void ALabelSetFromCharactersReadsBackAsTextCountsOnlyRealChangesAndAllocatesNothing()
    {
        using var w = new TestWorld();
        var label = new SceneObject("label").AddComponent<Label>();
        label.Text = "12.5";
        int v = label.TextVersion;
        label.SetText("12.5".AsSpan());
        // A new string object with the same characters, so the label has to compare content and
        // not references to keep its version.
        label.Text = new string("12.5".ToCharArray());
        Assert.Equal(v, label.TextVersion);

        Span<char> buf = stackalloc char[16];
        // Makes room before the measurement starts, so that growing the buffer is not counted as
        // an allocation of the loop.
        label.ReserveText(16);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Writes "0.0" to "4.9". Each text differs from the one before, the first from "12.5", so
        // the version rises by exactly 50.
        for (int i = 0; i < 50; i++)
        {
            (i * 0.1f).TryFormat(buf, out int n, "F1", System.Globalization.CultureInfo.InvariantCulture);
            label.SetText(buf[..n]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(v + 50, label.TextVersion);
        Assert.Equal("4.9", label.TextSpan.ToString());
        Assert.Equal("4.9", label.Text);
        // Reading Text twice gives the same string object, so repeated reads do not build a new
        // one from the characters.
        Assert.Same(label.Text, label.Text);

        // Longer than the room made: it grows, and a string set after the characters wins.
        label.SetText("a longer text than sixteen".AsSpan());
        Assert.Equal("a longer text than sixteen", label.Text);
        label.Text = "";
        Assert.True(label.TextSpan.IsEmpty);
    }
}
