/*
 * Drags a simulated pointer across the garage and checks how far the bike stand turns. Drag
 * presses and moves the pointer, and Yaw reads the resulting angle. Press positions on the bike
 * are found by projecting a point above the stand through the main camera, so they follow the
 * camera's placement.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

[Collection("Engine")]
public class SwipeRotateTests
{
    /// <summary>
    /// Brought into a signed range so that a small turn to the left reads as -30 and not 330.
    /// </summary>
    static float Yaw(Transform t) => MathX.SignedAngle(MathX.ToEuler(t.Rotation).Y);

    /// <summary>
    /// Presses at the start point, then moves in four equal steps, for example 25, 50, 75 and 100
    /// pixels. The pointer stays down on return, so the caller must release it and step before
    /// another drag can begin as a new press.
    /// </summary>
    static void Drag(Menu m, Vector2 from, float dx)
    {
        var input = m.G.World.Input;
        input.PointerPosition = from;
        input.SetPointer(true);
        m.G.Step();
        for (int i = 1; i <= 4; i++)
        {
            input.PointerPosition = from + new Vector2(dx * i / 4f, 0);
            m.G.Step();
        }
    }

    [Fact]
    public void DraggingTheBikeTurnsTheStandAndLettingGoEasesItBack()
    {
        using var m = new Menu();
        m.Click("garage");
        var stand = m.Handler.allBikes!.Transform;
        var onBike = Camera.Main!.WorldToScreenPoint(stand.Position + new Vector3(0, 0.8f, 0));
        Drag(m, new Vector2(onBike.X, onBike.Y), 100f);
        var swipe = stand.SceneObject.GetComponent<SwipeRotateWithCollider>()!;
        Assert.True(swipe.isDragging);
        Assert.Equal(-30f, Yaw(stand), 1f); // 0.3 degrees a pixel, against the drag
        m.G.World.Input.SetPointer(false);
        // The return is gradual, so it gets four seconds and is then accepted within 1.5 degrees
        // of the front.
        m.G.Run(4f);
        Assert.False(swipe.isDragging);
        Assert.InRange(Yaw(stand), -1.5f, 1.5f);
        Assert.True(m.Garage.allBikes[0]!.ActiveInHierarchy);
    }

    [Fact]
    public void ADragThatBeginsOffTheBikeOrOnAButtonDoesNotTurnIt()
    {
        using var m = new Menu();
        m.Click("garage");
        var stand = m.Handler.allBikes!.Transform;
        Drag(m, new Vector2(60, Screen.Height * 0.55f), 150f);
        Assert.Equal(0f, Yaw(stand), 0.01f);
        m.G.World.Input.SetPointer(false);
        m.G.Step();

        // A widget in front of the bike takes the press itself.
        var onBike = Camera.Main!.WorldToScreenPoint(stand.Position + new Vector3(0, 0.8f, 0));
        var canvas = m.G.World.FindObject("MenuCanvas")!;
        var blocker = UiKit.Rect(canvas, "blocker", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1920, 1080));
        // Almost invisible but a raycast target, so it takes the press without hiding anything.
        UiKit.Image(blocker, new Color(0, 0, 0, 0.01f), raycast: true);
        m.G.Step();
        Drag(m, new Vector2(onBike.X, onBike.Y), 150f);
        Assert.Equal(0f, Yaw(stand), 0.01f);
        blocker.SetActive(false);
        m.G.World.Input.SetPointer(false);
        m.G.Step();
        Drag(m, new Vector2(onBike.X, onBike.Y), 150f);
        Assert.NotEqual(0f, Yaw(stand), 1f); // the same drag, unblocked, turns it
    }
}
