/*
 * Drives keyboard and gamepad focus through a real UI scene: which widget an arrow key reaches,
 * what Enter, A, Escape and B do, and when the focus is shown. Panel builds the shared layout, and
 * its Press and PressPad feed the input state and step the scene, after which the tests read
 * Ui.Focused, Ui.FocusVisible and the recorded Clicks. Positions are in canvas units with y
 * pointing up, so Top at 900 lies above Bottom at 500. Expected targets follow from those
 * coordinates, so moving a widget can change several tests.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.UI;

/// <summary>
/// SceneObjects are created without naming a scene, yet appear in the current test's UI. Sharing
/// one xUnit collection keeps these classes from running at the same time.
/// </summary>
[Collection("Engine")]
public class FocusNavigationTests
{
    // A panel of three buttons in a column and one to the right of the middle, plus a slider below.
    sealed class Panel : IDisposable
    {
        public readonly UiTestScene S = new();
        public readonly SceneObject Root;
        public readonly FocusScope Scope;
        public readonly Button Top, Middle, Bottom, Side, Back;
        public readonly Slider Slider;
        /// <summary>
        /// Names in click order, so a test can check both who was pressed and that nobody else was.
        /// </summary>
        public readonly List<string> Clicks = new();

        public Panel()
        {
            var rt = UiTestScene.Rect(S.Canvas, "panel", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            Root = rt.SceneObject;
            Top = Add("top", new Vector2(600, 900));
            Middle = Add("middle", new Vector2(600, 700));
            Bottom = Add("bottom", new Vector2(600, 500));
            Side = Add("side", new Vector2(1100, 720));
            Back = Add("back", new Vector2(1700, 1000));
            var sl = UiTestScene.Rect(Root, "slider", Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(600, 300), new Vector2(600, 60));
            sl.SceneObject.AddComponent<Image>();
            Slider = sl.SceneObject.AddComponent<Slider>();
            Slider.Value = 0.5f;
            Scope = Root.AddComponent<FocusScope>();
            Scope.BackButton = Back;
            // Runs one frame with the finished panel before a test sends any input.
            S.Step();
        }

        Button Add(string name, Vector2 at)
        {
            var b = S.AddButton(name, at, new Vector2(300, 120), Root);
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }

        /// <summary>
        /// One full key stroke takes two frames, one down and one up. Without the second, a
        /// repeated Press of the same key would look like a key still held.
        /// </summary>
        public void Press(Key key)
        {
            S.World.Input.SetKey(key, true);
            S.Step();
            S.World.Input.SetKey(key, false);
            S.Step();
        }

        public void PressPad(PadButton b)
        {
            S.World.Input.SetPadButton(b, true);
            S.Step();
            S.World.Input.SetPadButton(b, false);
            S.Step();
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void ArrowsMoveTheFocusToTheNearestWidgetThatWayAndEnterPressesIt()
    {
        using var p = new Panel();
        Assert.Null(p.S.Ui.Focused);
        p.Press(Key.Down);                       // the first key only shows the focus, at the top left
        Assert.Same(p.Top, p.S.Ui.Focused);
        Assert.True(p.S.Ui.FocusVisible);
        Assert.NotNull(p.S.Ui.FocusFrame);
        // The focus is showing by now, so this second Down moves it, from 900 to 700.
        p.Press(Key.Down);
        Assert.True(p.Middle == p.S.Ui.Focused, $"focus on {p.S.Ui.Focused?.Name}");
        p.Press(Key.Right);                      // off to the side but the only one that way
        Assert.Same(p.Side, p.S.Ui.Focused);
        p.Press(Key.Right);                      // the back button is further up and right, still rightwards
        Assert.Same(p.Back, p.S.Ui.Focused);
        // From (1700, 1000), Side is 600 left and 280 down, while Top is 1100 left and only 100
        // down. The nearer one wins although Top is more in line.
        p.Press(Key.Left);
        Assert.Same(p.Side, p.S.Ui.Focused);
        // Middle and Top are both 500 to the left; Middle is 20 off the line and Top 180.
        p.Press(Key.Left);
        Assert.Same(p.Middle, p.S.Ui.Focused);   // in line beats the button above, though that is as near
        p.Press(Key.Enter);
        Assert.Equal(["middle"], p.Clicks);
        // The pad moves on from where the keys left the focus, so both devices share it.
        p.PressPad(PadButton.DpadDown);
        p.PressPad(PadButton.A);
        Assert.Equal(["middle", "bottom"], p.Clicks);
    }

    [Fact]
    public void LeftAndRightMoveAFocusedSliderUpAndDownLeaveIt()
    {
        using var p = new Panel();
        p.S.Ui.Focus(p.Slider);
        Assert.True(p.S.Ui.FocusVisible);
        p.Press(Key.Left);
        Assert.True(p.Slider == p.S.Ui.Focused, $"focus on {p.S.Ui.Focused?.Name}");
        Assert.Equal(0.4f, p.Slider.Value, 4);
        // Four presses bring 0.4 down to 0; the other four must neither go below 0 nor move the
        // focus off the slider.
        for (int i = 0; i < 8; i++) p.Press(Key.Left);
        Assert.Equal(0f, p.Slider.Value);
        p.PressPad(PadButton.DpadRight);
        Assert.Equal(0.1f, p.Slider.Value, 4);
        p.Press(Key.Up);
        Assert.Same(p.Bottom, p.S.Ui.Focused);
    }

    [Fact]
    public void DownFromAWideWidgetGoesToTheNextRowNotToAButtonInLineWithItsCentre()
    {
        using var s = new UiTestScene();
        var root = UiTestScene.Rect(s.Canvas, "panel", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        // Spans x 800 to 1600. Row sits 300 left of its centre but 150 down, and below is only 60
        // off centre but 300 down, so choosing by alignment of centres would pick the wrong one.
        var wide = s.AddButton("wide", new Vector2(1200, 800), new Vector2(800, 60), root);
        var row = s.AddButton("row", new Vector2(900, 650), new Vector2(260, 90), root);
        var below = s.AddButton("below", new Vector2(1260, 500), new Vector2(340, 90), root);
        root.AddComponent<FocusScope>().FirstSelected = wide;
        s.Step();
        s.Ui.Focus(wide);
        s.World.Input.SetKey(Key.Down, true);
        s.Step();
        Assert.Same(row, s.Ui.Focused);
    }

    [Fact]
    public void EscapeOrBIsTheScopesBackAndNobodyElseSeesThatPress()
    {
        using var p = new Panel();
        var input = p.S.World.Input;
        bool escapeSeenDown = false, escapeSeenUp = false;
        input.SetKey(Key.Escape, true);
        p.S.Step();
        // Read after the step, as game code would see it. The last part of this test gets true
        // from the same call once the panel is hidden, which shows that false here means the press
        // was taken.
        escapeSeenDown |= input.GetKeyDown(Key.Escape);
        input.SetKey(Key.Escape, false);
        p.S.Step();
        escapeSeenUp |= input.GetKeyUp(Key.Escape);
        Assert.Equal(["back"], p.Clicks);
        Assert.False(escapeSeenDown);
        Assert.False(escapeSeenUp);

        // Without a back button the scope raises OnBack instead, once for the whole press and
        // release.
        p.Scope.BackButton = null;
        int backs = 0;
        p.Scope.OnBack.AddListener(() => backs++);
        p.PressPad(PadButton.B);
        Assert.Equal(1, backs);

        // With the panel gone, Escape reaches the game again.
        p.Root.SetActive(false);
        p.S.Step();
        input.SetKey(Key.Escape, true);
        p.S.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.Null(p.S.Ui.Focused);
    }

    [Fact]
    public void TheTopmostScopeTakesTheKeysAndAMouseClickHidesTheFocus()
    {
        using var p = new Panel();
        var overCanvas = new SceneObject("Over");
        // Sorts the dialog's canvas above the panel's, which makes its scope the one that gets the
        // keys.
        overCanvas.AddComponent<Canvas>().SortOrder = 5;
        var dialog = UiTestScene.Rect(overCanvas, "dialog", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        var ok = p.S.AddButton("ok", new Vector2(960, 540), new Vector2(300, 120), dialog);
        dialog.AddComponent<FocusScope>().FirstSelected = ok;
        p.S.Step();
        p.Press(Key.Down);
        Assert.Same(ok, p.S.Ui.Focused);
        p.Press(Key.Enter);
        // The ok button does not write to Clicks, so an entry here would mean Enter had leaked to
        // the panel below.
        Assert.Empty(p.Clicks);

        dialog.SetActive(false);
        p.S.Step();
        p.Press(Key.Down);
        Assert.Same(p.Top, p.S.Ui.Focused);
        var at = p.S.Screen(new Vector2(600, 500));
        p.S.World.Input.PointerPosition = at;
        // The press is held over this step, so the checks below see the state before release.
        p.S.World.Input.SetPointer(true);
        p.S.Step();
        Assert.False(p.S.Ui.FocusVisible);
        // Focused and HasFocus differ here: the click moves the focus to Bottom, but HasFocus
        // stays false while the focus is hidden.
        Assert.Same(p.Bottom, p.S.Ui.Focused);
        Assert.False(p.Bottom.HasFocus);         // a widget the mouse pressed is not drawn as focused
        Assert.False(p.Top.HasFocus);
        p.S.World.Input.SetPointer(false);
        p.S.Step();
        // The first key after a click only shows the focus again, so it stays on Bottom and does
        // not move to Middle.
        p.Press(Key.Up);                         // the keys carry on from where the mouse was
        Assert.Same(p.Bottom, p.S.Ui.Focused);
        Assert.True(p.Bottom.HasFocus);
    }

    [Fact]
    public void WhileAScreenCapturesKeysNavigationLeavesThemAlone()
    {
        using var p = new Panel();
        // While this is set, Escape is neither turned into a click on Back nor hidden from the
        // input state, the reverse of the scope's usual handling.
        p.S.Ui.CapturingKeys = true;
        var input = p.S.World.Input;
        input.SetKey(Key.Escape, true);
        p.S.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.Empty(p.Clicks);
    }
}
