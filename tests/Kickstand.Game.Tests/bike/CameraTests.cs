using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

[Collection("Engine")]
public class CameraTests
{
    [Theory]
    [InlineData(350f, 10f)]
    [InlineData(10f, 350f)]
    public void TheChaseCameraTurnsAcross0And360TheShortWay(float from, float to)
    {
        using var g = new GameWorld(install: false);
        var target = new SceneObject("target");
        target.Transform.Rotation = MathX.FromEuler(0, from, 0);
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<MotoCamera>();
        cam.target = target.Transform;
        cam.rotationSnapTime = 0.3f;
        camObj.Transform.Position = Vector3.Transform(new Vector3(0, 2, -6), MathX.FromEuler(0, from, 0));
        camObj.Transform.Rotation = MathX.FromEuler(0, from, 0);
        g.Step();
        target.Transform.Rotation = MathX.FromEuler(0, to, 0);
        var seen = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            g.Step();
            seen.Add(camObj.Transform.EulerAngles.Y);
        }
        // Every heading on the way lies within the 20 degrees between the two, never round the back.
        Assert.All(seen, y => Assert.True(MathF.Abs(MathX.DeltaAngle(0f, y)) <= 10.5f, $"heading {y}"));
        Assert.True(MathF.Abs(MathX.DeltaAngle(seen[^1], to)) < 1f);
    }

    [Fact]
    public void ADistanceChangeIsFollowedWithinAFewTenthsOfASecond()
    {
        using var g = new GameWorld(install: false);
        var target = new SceneObject("target");
        var cam = new SceneObject("cam").AddComponent<MotoCamera>();
        cam.target = target.Transform;
        cam.rotationSnapTime = 5f; // the distance smoothing does not use the heading's time
        cam.distance = 6f;
        for (int i = 0; i < 120; i++) g.Step();
        cam.distance = 10f;
        for (int i = 0; i < 30; i++) g.Step(); // half a second
        Assert.InRange(cam.usedDistance, 9.8f, 10.01f);
    }

    [Fact]
    public void TheMouseTurnsTheViewOnlyWhileTheRightButtonIsHeld()
    {
        using var ride = new Ride();
        var cam = ride.Manager.activeCam!;
        var look = cam.GetComponent<MotoPerfectMouseLook>()!;
        var input = ride.G.World.Input;
        float Off() => MathX.DeltaAngle(cam.Transform.EulerAngles.Y, ride.Bike.Transform.EulerAngles.Y);

        // Sweeping the pointer across the screen to a HUD button: the view stays behind the bike.
        input.SetAxisFeed("Mouse X", 3f);
        for (int i = 0; i < 60; i++)
        {
            ride.G.Step();
            Assert.False(look.movement);
        }
        Assert.InRange(Off(), -2f, 2f);

        // The same sweep with the right button held looks round.
        input.SetKey(Key.MouseRight, true);
        for (int i = 0; i < 30; i++) ride.G.Step();
        Assert.True(look.movement);
        Assert.True(MathF.Abs(Off()) > 20f, $"looked only {Off()} degrees round");

        // Let go and keep still: the chase camera swings back behind the bike.
        input.SetKey(Key.MouseRight, false);
        input.SetAxisFeed("Mouse X", 0f);
        for (int i = 0; i < 180; i++) ride.G.Step();
        Assert.False(look.movement);
        Assert.InRange(Off(), -2f, 2f);
    }
}
