/*
 * Checks how presses, touches and the mouse reach widgets, and who gets them when widgets overlap.
 * Some tests call Ui.PointerDown, PointerMove and PointerUp directly with a pointer id; the others
 * set World.Input and let Step pass it on to the UI. Positions are given in canvas units and
 * turned into window points by ui.Screen. Widgets are built first and a Step is run before
 * pointing at them, and listeners count the clicks that the assertions compare.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.UI;

[Collection("Engine")]
public class PointerTests
{
    /// <summary>
    /// Buttons are centred on their position, so each reaches 150 to either side and 75 up and
    /// down. The points in these tests are chosen from that.
    /// </summary>
    static readonly Vector2 Size = new(300, 150);

    [Fact]
    public void TheTopmostButtonTakesTheClick()
    {
        using var ui = new UiTestScene();
        int under = 0, over = 0;
        // Covers x 810 to 1110, and the other button 850 to 1150. So 980 lies in both and 830 only
        // in this one; where they overlap, the one added later wins.
        ui.AddButton("under", new Vector2(960, 540), Size).OnClick.AddListener(() => under++);
        ui.AddButton("over", new Vector2(1000, 540), Size).OnClick.AddListener(() => over++);
        ui.Step();
        var p = ui.Screen(new Vector2(980, 540)); // inside both
        ui.Ui.PointerDown(0, p);
        ui.Ui.PointerUp(0, p);
        Assert.Equal((0, 1), (under, over));

        // Only the lower one is under this point.
        p = ui.Screen(new Vector2(830, 540));
        ui.Ui.PointerDown(0, p);
        ui.Ui.PointerUp(0, p);
        Assert.Equal((1, 1), (under, over));
    }

    [Fact]
    public void A_HigherSortOrderCanvasIsOnTopWhateverItsHierarchyPlace()
    {
        using var ui = new UiTestScene();
        int world = 0, overlay = 0;
        var overlayCanvas = new SceneObject("Overlay");
        overlayCanvas.AddComponent<Canvas>().SortOrder = 10;
        ui.AddButton("overlayButton", new Vector2(960, 540), Size, overlayCanvas).OnClick.AddListener(() => overlay++);
        // Created later, so later in the hierarchy, but on the canvas that sorts lower.
        ui.AddButton("worldButton", new Vector2(960, 540), Size).OnClick.AddListener(() => world++);
        ui.Step();
        var p = ui.Screen(new Vector2(960, 540));
        ui.Ui.PointerDown(0, p);
        ui.Ui.PointerUp(0, p);
        Assert.Equal((0, 1), (world, overlay));
        // The list is drawn from bottom to top, so its last item is the topmost. The check goes
        // through the parent, as the button is a direct child of the overlay canvas.
        Assert.Same(overlayCanvas, ui.Ui.DrawList[^1].Graphic.SceneObject.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        using var ui = new UiTestScene();
        int a = 0, b = 0, aUp = 0;
        var first = ui.AddButton("a", new Vector2(400, 540), Size);
        first.OnClick.AddListener(() => a++);
        first.OnRelease.AddListener(() => aUp++);
        ui.AddButton("b", new Vector2(1400, 540), Size).OnClick.AddListener(() => b++);
        ui.Step();
        ui.Ui.PointerDown(0, ui.Screen(new Vector2(400, 540)));
        Assert.True(first.IsPressed);
        // Dragging off does not hand the press over: button a keeps it until the release, and b,
        // which never saw it begin, gets no click.
        ui.Ui.PointerMove(0, ui.Screen(new Vector2(1400, 540)));
        ui.Ui.PointerUp(0, ui.Screen(new Vector2(1400, 540)));
        Assert.Equal((0, 0), (a, b));
        Assert.Equal(1, aUp); // the pressed button still hears the release
        Assert.False(first.IsPressed);
    }

    [Fact]
    public void HoldButtons_ReportDownAndUp_PerFinger()
    {
        using var ui = new UiTestScene();
        var log = new List<string>();
        var left = ui.AddButton("left", new Vector2(200, 200), Size);
        var gas = ui.AddButton("forward", new Vector2(1700, 200), Size);
        left.OnPress.AddListener(() => log.Add("left down"));
        left.OnRelease.AddListener(() => log.Add("left up"));
        gas.OnPress.AddListener(() => log.Add("gas down"));
        gas.OnRelease.AddListener(() => log.Add("gas up"));
        ui.Step();

        // Two touches (fingers 1 and 2) through the input state, as a touch screen reports them.
        var input = ui.World.Input;
        // Builds one touch from a position in canvas units.
        Touch T(int id, Vector2 refPos, TouchPhase phase) => new() { FingerId = id, Position = ui.Screen(refPos), Phase = phase };
        input.SetTouches([T(1, new(200, 200), TouchPhase.Began)]);
        ui.Step();
        // Each call gives the complete set of fingers for the frame, so finger 1 has to be listed
        // again as Stationary; leaving it out would count as letting go.
        input.SetTouches([T(1, new(200, 200), TouchPhase.Stationary), T(2, new(1700, 200), TouchPhase.Began)]);
        ui.Step();
        Assert.True(left.IsPressed && gas.IsPressed);
        input.SetTouches([T(1, new(200, 200), TouchPhase.Ended), T(2, new(1700, 200), TouchPhase.Stationary)]);
        ui.Step();
        Assert.False(left.IsPressed);
        Assert.True(gas.IsPressed);
        input.ClearTouches(); // finger 2 vanished without an end: it is let go
        ui.Step();
        // The order shows that the fingers are tracked apart: lifting finger 1 releases only left,
        // and gas follows when its own finger disappears.
        Assert.Equal(["left down", "gas down", "left up", "gas up"], log);
    }

    [Fact]
    public void MousePointer_FromTheInputState_ClicksAndBlocksTheWorld()
    {
        using var ui = new UiTestScene();
        int clicks = 0;
        ui.AddButton("play", new Vector2(960, 540), Size).OnClick.AddListener(() => clicks++);
        ui.Step();
        var input = ui.World.Input;
        input.PointerPosition = ui.Screen(new Vector2(960, 540));
        // Only changes the input state; the press reaches the button in the Step that follows.
        input.SetPointer(true);
        ui.Step();
        Assert.True(ui.Ui.IsPointerOverUi());
        input.SetPointer(false);
        ui.Step();
        Assert.Equal(1, clicks);

        // Well clear of the button, which covers x 810 to 1110 and y 465 to 615.
        input.PointerPosition = ui.Screen(new Vector2(100, 1000));
        ui.Step();
        Assert.False(ui.Ui.IsPointerOverUi());

        // A drag that began on the button stays the UI's when it leaves it; one that began outside never is.
        input.PointerPosition = ui.Screen(new Vector2(960, 540));
        input.SetPointer(true);
        ui.Step();
        input.PointerPosition = ui.Screen(new Vector2(100, 1000));
        ui.Step();
        Assert.True(ui.Ui.IsPointerOverUi());
        // Released away from the button, so the drag adds no click, and the final count stays at
        // 1.
        input.SetPointer(false);
        ui.Step();
        // The pointer is still at (100, 1000), so this press begins outside the UI.
        input.SetPointer(true);
        ui.Step();
        Assert.False(ui.Ui.IsPointerOverUi());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NonInteractableButton_BlocksThePointerButDoesNotClick()
    {
        using var ui = new UiTestScene();
        int under = 0, locked = 0;
        ui.AddButton("under", new Vector2(960, 540), Size).OnClick.AddListener(() => under++);
        var top = ui.AddButton("locked", new Vector2(960, 540), Size);
        top.OnClick.AddListener(() => locked++);
        // The button still takes part in hit testing, so it swallows the press: neither its own
        // count nor that of the button beneath goes up.
        top.Interactable = false;
        ui.Step();
        var p = ui.Screen(new Vector2(960, 540));
        ui.Ui.PointerDown(0, p);
        ui.Ui.PointerUp(0, p);
        Assert.Equal((0, 0), (under, locked));
        Assert.Equal(SelectionState.Disabled, top.State);
    }

    [Fact]
    public void HiddenOrDisabledWidgets_LetThePointerThrough()
    {
        using var ui = new UiTestScene();
        int under = 0;
        ui.AddButton("under", new Vector2(960, 540), Size).OnClick.AddListener(() => under++);
        // Stretched over the whole canvas and added after the button, so it lies on top of it.
        var panel = UiTestScene.Rect(ui.Canvas, "panel", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var cover = panel.SceneObject.AddComponent<Image>();
        var p = ui.Screen(new Vector2(960, 540));

        ui.Step();
        ui.Ui.PointerDown(0, p); ui.Ui.PointerUp(0, p);
        Assert.Equal(0, under); // the full-screen image covers it

        // Still drawn, but no longer hit, so the press passes to the button.
        cover.RaycastTarget = false;
        // A frame after each change, before the next press is sent.
        ui.Step();
        ui.Ui.PointerDown(0, p); ui.Ui.PointerUp(0, p);
        Assert.Equal(1, under);

        // Turned back on so that only the inactive object can explain the second click getting
        // through.
        cover.RaycastTarget = true;
        panel.SceneObject.SetActive(false);
        ui.Step();
        ui.Ui.PointerDown(0, p); ui.Ui.PointerUp(0, p);
        Assert.Equal(2, under);
    }

    [Fact]
    public void ButtonTint_FollowsHoverAndPress()
    {
        using var ui = new UiTestScene();
        var b = ui.AddButton("b", new Vector2(960, 540), Size);
        var img = b.GetComponent<Image>()!;
        img.Color = new Color(0.2f, 0.6f, 1f);
        var p = ui.Screen(new Vector2(960, 540));
        ui.Ui.PointerDown(0, p);
        // The tint fades over several frames; 20 are enough for it to arrive before the colour is
        // compared.
        for (int i = 0; i < 20; i++) ui.Step();
        Assert.Equal(SelectionState.Pressed, b.State);
        // The tint multiplies the image's own colour, here 0.2 in red, and shows in DrawColor
        // while Color keeps its value.
        Assert.Equal(b.Colors.Pressed.R * 0.2f, img.DrawColor.R, 3);
        ui.Ui.PointerUp(0, p);
        for (int i = 0; i < 20; i++) ui.Step();
        // The pointer was released but not moved away, so the tint for this state must leave the
        // colour unchanged.
        Assert.Equal(img.Color, img.DrawColor);
    }
}
