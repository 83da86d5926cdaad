/*
 * Checks where widgets end up, first as plain arithmetic on RectLayout and then through a canvas
 * with real widgets. RectLayoutTests needs no scene; CanvasLayoutTests builds one per test and
 * reads either ScreenRect or, after a Step, the items in Ui.DrawList and the result of Ui.Raycast.
 * Anchored positions count y up from the parent's bottom, while ScreenRect counts y down from the
 * top of the window. Most expected numbers assume the 1920x1080 reference size, at which one
 * canvas unit is one pixel.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Columns are anchor min, anchor max, pivot, offset, size delta and expected rectangle. Size
    /// is the anchor span times the parent plus the delta: in the third row 1 * 1920 - 20 = 1900
    /// wide and 0.2 * 1080 + 0 = 216 high. In the second the pivot lands at (1920 - 40, 40), and as
    /// it is the right edge, X is 1880 - 300 = 1580.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // point anchor at the centre, pivot centre: a 200x100 box around the middle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(860, 490, 200, 100) },
        // lower-right corner, pivot at its own lower-right, pulled in by 40
        { new(1, 0), new(1, 0), new(1, 0), new(-40, 40), new(300, 150), new Rect(1580, 40, 300, 150) },
        // stretched across the top 20 %, inset 10 on the left and right
        { new(0, 0.8f), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, 0), new Rect(10, 864, 1900, 216) },
        // full stretch with zero size delta is the parent itself
        { Vector2.Zero, Vector2.One, new(0.3f, 0.9f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 1920, 1080) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Place_PutsTheChildWhereAnchorsPivotAndOffsetSay(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var r = RectLayout.Place(new Rect(0, 0, 1920, 1080), aMin, aMax, pivot, pos, size);
        Assert.Equal(expected.X, r.X, 3);
        Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);
    }

    /// <summary>
    /// The 0.5 weighs the width and height ratios equally. In the 16:9 rows both ratios agree, so
    /// only the 4:3 row, sqrt(0.75 * 1), tells a blend from simply taking one of them.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1440, 1080, 0.8660254f)] // 4:3: the geometric mean of 0.75 and 1
    public void CanvasScale_FollowsTheWindowFromTheReference(int w, int h, float expected)
        => Assert.Equal(expected, RectLayout.CanvasScale(new Vector2(w, h), new Vector2(1920, 1080), 0.5f), 4);
}

[Collection("Engine")]
public class CanvasLayoutTests
{
    // A pause button pinned to the top-right corner and a bottom bar stretched across the width.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void AnchoredWidgets_KeepTheirPlaceAndScaleWithTheWindow(int width, int height)
    {
        using var ui = new UiTestScene(width, height);
        var pause = UiTestScene.Rect(ui.Canvas, "pause", Vector2.One, Vector2.One, Vector2.One, new Vector2(-30, -30), new Vector2(120, 120));
        var bar = UiTestScene.Rect(ui.Canvas, "bar", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 160));
        var label = UiTestScene.Rect(bar.SceneObject, "label", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 80));
        // Width alone gives the scale only because both window sizes are 16:9, like the reference.
        float s = width / 1920f;

        var p = pause.ScreenRect;
        // 30 of margin plus 120 of size, as the pivot is the right edge. At 1280 wide the scale is
        // 2/3, so X is 1280 - 100 = 1180.
        Assert.Equal(width - 150 * s, p.X, 2);
        Assert.Equal(30 * s, p.Y, 2);
        Assert.Equal(120 * s, p.Width, 2);

        var b = bar.ScreenRect;
        Assert.Equal(0, b.X, 2);
        Assert.Equal(width, b.Width, 2);
        // The bar hangs on the bottom edge, so in top-down pixels it starts its scaled height
        // above the window's end: 720 - 106.67 = 613.33 in the small window.
        Assert.Equal(height - 160 * s, b.Y, 2);
        Assert.Equal(height, b.Y + b.Height, 2);

        // A child lays out inside its parent: centred in the bar.
        var l = label.ScreenRect;
        Assert.Equal(width / 2f, l.Center.X, 2);
        Assert.Equal(height - 80 * s, l.Center.Y, 2);
    }

    [Fact]
    public void A_WiderWindowWidensStretchedWidgetsButNotFixedOnes()
    {
        using var ui = new UiTestScene(2560, 1080); // 21:9
        var bar = UiTestScene.Rect(ui.Canvas, "bar", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 160));
        var icon = UiTestScene.Rect(ui.Canvas, "icon", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(100, 100));
        // sqrt(2560 / 1920 * 1) is about 1.155, so the icon is about 115 pixels wide, whereas the
        // bar takes its width from the window and stays at 2560.
        float s = RectLayout.CanvasScale(new Vector2(2560, 1080), new Vector2(1920, 1080), 0.5f);
        Assert.Equal(2560, bar.ScreenRect.Width, 2);
        Assert.Equal(100 * s, icon.ScreenRect.Width, 2);
        Assert.Equal(20 * s, icon.ScreenRect.X, 2);
    }

    [Fact]
    public void ScaleAndParentScale_ResizeAroundThePivot()
    {
        using var ui = new UiTestScene(1920, 1080);
        var card = UiTestScene.Rect(ui.Canvas, "card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var child = UiTestScene.Rect(card.SceneObject, "child", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // The child has no scale of its own, so 200 * 1.2 = 240 must come from its parent. The
        // centre stays put because the card's pivot is its middle. ScreenRect is read without a
        // Step and must already reflect the change.
        card.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        var r = child.ScreenRect;
        Assert.Equal(240, r.Width, 2);
        Assert.Equal(120, r.Height, 2);
        Assert.Equal(960, r.Center.X, 2);
        Assert.Equal(540, r.Center.Y, 2);
    }

    [Fact]
    public void A_PressedButtonAndItsChildrenShrinkWhenDrawnButKeepTheirHitArea()
    {
        using var ui = new UiTestScene(1920, 1080);
        var b = ui.AddButton("b", new Vector2(960, 540), new Vector2(200, 100));
        var icon = UiTestScene.Rect(b.SceneObject, "icon", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var iconImage = icon.SceneObject.AddComponent<Image>();
        // Never released, so the button stays pressed while the 20 frames let the shrinking
        // settle.
        ui.Ui.PointerDown(0, new Vector2(960, 540));
        for (int i = 0; i < 20; i++) ui.Step();

        var item = ui.Ui.DrawList.Single(d => d.Graphic == iconImage);
        Assert.Equal(200 * b.PressedScale, item.Frame.ScreenBounds.Width, 2);
        // Only the drawn frame shrinks. If the hit frame did too, a press near the edge would fall
        // off the button as it got smaller.
        Assert.Equal(200, item.HitFrame.ScreenBounds.Width, 2);
        // Inside the full rectangle, outside the drawn one: still the icon.
        Assert.Same(iconImage, ui.Ui.Raycast(new Vector2(1058, 540)));
    }

    [Fact]
    public void A_TurnedWidgetIsDrawnAndHitTurned()
    {
        using var ui = new UiTestScene(1920, 1080);
        var bar = UiTestScene.Rect(ui.Canvas, "bar", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 40));
        var image = bar.SceneObject.AddComponent<Image>();
        // A quarter turn swaps the 400x40 box to 40 wide and 400 high. A point 150 above or below
        // the centre is then inside, as half the length is 200, and one 150 to the side is
        // outside.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        ui.Step();

        var bounds = ui.Ui.DrawList.Single(d => d.Graphic == image).Frame.ScreenBounds;
        Assert.Equal(40, bounds.Width, 2);
        Assert.Equal(400, bounds.Height, 2);
        Assert.Same(image, ui.Ui.Raycast(new Vector2(960, 540 + 150)));
        Assert.Null(ui.Ui.Raycast(new Vector2(960 + 150, 540)));
    }

    /// <summary>
    /// The kinds of change that must reach the draw list or the raycast in a single frame.
    /// </summary>
    public enum UiChange { Anchoring, OwnScale, ParentScale, Hidden, ScreenSize, SortOrder, SiblingOrder, NewWidget, GroupAlpha, Colour, RaycastTarget }

    [Theory]
    [InlineData(UiChange.Anchoring)]
    [InlineData(UiChange.OwnScale)]
    [InlineData(UiChange.ParentScale)]
    [InlineData(UiChange.Hidden)]
    [InlineData(UiChange.ScreenSize)]
    [InlineData(UiChange.SortOrder)]
    [InlineData(UiChange.SiblingOrder)]
    [InlineData(UiChange.NewWidget)]
    [InlineData(UiChange.GroupAlpha)]
    [InlineData(UiChange.Colour)]
    [InlineData(UiChange.RaycastTarget)]
    public void A_ChangeAfterQuietFramesShowsInTheNextFrame(UiChange change)
    {
        using var ui = new UiTestScene(1920, 1080);
        var panel = UiTestScene.Rect(ui.Canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var panelImage = panel.SceneObject.AddComponent<Image>();
        var icon = UiTestScene.Rect(panel.SceneObject, "icon", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var iconImage = icon.SceneObject.AddComponent<Image>();
        var top = new SceneObject("top");
        var topCanvas = top.AddComponent<Canvas>();
        var badge = UiTestScene.Rect(top, "badge", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
        var badgeImage = badge.SceneObject.AddComponent<Image>();
        topCanvas.SortOrder = 1;
        // Unchanged frames first, so that anything kept from frame to frame is in place and would
        // show up as stale after the change.
        for (int i = 0; i < 3; i++) ui.Step();

        // Single throws unless the graphic is listed exactly once, so this also catches duplicates
        // and must not be called for a hidden widget.
        UiDrawItem Item(Graphic g) => ui.Ui.DrawList.Single(d => d.Graphic == g);
        // A place in drawing order: 0 is drawn first, at the bottom, and -1 means not listed.
        int Index(Graphic g) => ui.Ui.DrawList.ToList().FindIndex(d => d.Graphic == g);
        switch (change)
        {
            // Moves the panel, but the check reads the icon stretched inside it: 960 + 100 = 1060.
            case UiChange.Anchoring: panel.AnchoredPosition = new Vector2(100, 0); break;
            case UiChange.OwnScale: icon.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f); break;
            case UiChange.ParentScale: panel.Transform.LocalScale = new Vector3(2f, 2f, 1f); break;
            case UiChange.Hidden: icon.SceneObject.SetActive(false); break;
            // Half the reference size gives a canvas scale of 0.5, so the 400 wide icon becomes
            // 200.
            case UiChange.ScreenSize: ui.World.Screen.Width = 960; ui.World.Screen.Height = 540; break;
            case UiChange.SortOrder: topCanvas.SortOrder = -1; break;
            // The second widget is created after the panel and gets its own frame on top. Only
            // then is the panel moved last, so the reordering is the one change left for the final
            // step.
            case UiChange.SiblingOrder:
                var second = UiTestScene.Rect(ui.Canvas, "second", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
                second.SceneObject.AddComponent<Image>();
                ui.Step();
                panel.Transform.SetAsLastSibling();
                break;
            case UiChange.NewWidget: UiTestScene.Rect(panel.SceneObject, "late", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>(); break;
            // The group is added and stepped first, so that only the new Alpha is put to the test.
            case UiChange.GroupAlpha: panel.SceneObject.AddComponent<CanvasGroup>(); ui.Step(); panel.GetComponent<CanvasGroup>()!.Alpha = 0.5f; break;
            case UiChange.Colour: iconImage.Color = new Color(1, 0, 0); break;
            case UiChange.RaycastTarget: iconImage.RaycastTarget = false; break;
        }
        ui.Step();

        // A hidden icon has no draw item to look up, and its case below does not use the bounds.
        var iconBounds = change == UiChange.Hidden ? default : Item(iconImage).Frame.ScreenBounds;
        switch (change)
        {
            case UiChange.Anchoring: Assert.Equal(1060, iconBounds.Center.X, 2); break;
            case UiChange.OwnScale: Assert.Equal(200, iconBounds.Width, 2); break;
            case UiChange.ParentScale: Assert.Equal(800, iconBounds.Width, 2); break;
            case UiChange.Hidden: Assert.DoesNotContain(ui.Ui.DrawList, d => d.Graphic == iconImage); break;
            case UiChange.ScreenSize: Assert.Equal(200, iconBounds.Width, 2); break;
            case UiChange.SortOrder: Assert.Equal(0, Index(badgeImage)); break;
            case UiChange.SiblingOrder: Assert.True(Index(iconImage) > Index(ui.Ui.DrawList.Single(d => d.Graphic.Name == "second").Graphic)); break;
            case UiChange.NewWidget: Assert.Contains(ui.Ui.DrawList, d => d.Graphic is Label); break;
            case UiChange.GroupAlpha: Assert.Equal(0.5f, Item(iconImage).Color.A, 3); break;
            case UiChange.Colour: Assert.Equal(new Color(1, 0, 0), Item(iconImage).Color); break;
            // The icon covers the whole panel, so once it ignores rays the panel behind it
            // answers. The point is 100 off centre because the badge, 50 wide on the upper canvas,
            // would answer at 960.
            case UiChange.RaycastTarget: Assert.Same(panelImage, ui.Ui.Raycast(new Vector2(1060, 540))); break;
        }
    }
}
