using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests.UI;

[Collection("Engine")]
public class SmallComponentTests
{
    [Fact]
    public void AToastShownTwiceStaysForItsDurationAfterTheSecondShowingAndWaitsOutAPause()
    {
        using var g = new GameWorld();
        var toast = new SceneObject("toast");
        toast.AddComponent<AutoDisable>().duration = 2f;
        g.Run(1.5f);
        toast.SetActive(false);
        toast.SetActive(true);          // shown again: the delay starts over
        g.Run(1.5f);
        Assert.True(toast.ActiveSelf);
        Time.Scale = 0f;                 // game time stands still, so the toast stays
        g.Run(3f);
        Assert.True(toast.ActiveSelf);
        Time.Scale = 1f;
        g.Run(0.6f);
        Assert.False(toast.ActiveSelf);
        g.Run(3f);
        Assert.False(toast.ActiveSelf);  // switched off by hand meanwhile nothing fires again
    }

    [Fact]
    public void TheRotatorSpinsAboutItsAxisInItsOwnFrame()
    {
        using var g = new GameWorld();
        var parent = new SceneObject("stand");
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var coin = parent.AddChild("coin");
        var spin = coin.AddComponent<rotatorVector3>();
        spin.rotationSpeed = 90f;
        spin.rotaion = new Vector3(0, 2, 0); // any length: only the direction counts
        g.Run(1f);
        // a quarter turn about its own up axis: its forward now points along its former right
        var forward = Vector3.Transform(Vector3.UnitZ, coin.Transform.LocalRotation);
        Assert.Equal(1f, forward.X, 1);
        spin.rotaion = Vector3.Zero;     // no axis, no spin
        var held = coin.Transform.LocalRotation;
        g.Run(0.5f);
        Assert.Equal(held, coin.Transform.LocalRotation);
    }
}
