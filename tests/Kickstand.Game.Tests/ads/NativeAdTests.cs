using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class NativeAdTests
{
    [Fact]
    public void ABoardInViewShowsATestAdAndSendsItsImpressionOnce()
    {
        using var ride = new AdsRide();
        var placements = ride.G.World.FindAllActive<TestNativeAdPlacement>();
        Assert.Equal(ParkLayout.Map.Billboards.Count, placements.Count);   // the ride turned every board on
        ride.G.Run(1.2f);
        Assert.All(placements, p => Assert.Equal(1, p.AdNumber));
        var board = placements[0];
        Assert.Equal("native test ad 1", board.AdFace!.Material!.Texture!.Name);
        Assert.False(board.poster!.Enabled);   // the board's own poster gives way to the ad

        // Look at the first board from 20 m in front of it.
        ride.G.World.FindFirstActive<MotoCamera>()!.Enabled = false;
        var boardRoot = board.Transform.Parent!;
        var cam = Camera.Main!;
        var eye = boardRoot.TransformPoint(new Vector3(0, 5, 20));
        cam.Transform.SetPositionAndRotation(eye, MathX.LookRotation(boardRoot.TransformPoint(new Vector3(0, 5, 0)) - eye));
        int before = ride.G.LogLines.Count(l => l.text == "Ad impression event received!");
        ride.G.Run(1f);
        Assert.True(board.ImpressionSent);
        ride.G.Run(2f);
        Assert.Equal(1, board.Impressions);
        Assert.Equal(before + 1, ride.G.LogLines.Count(l => l.text == "Ad impression event received!"));
        Assert.Contains(ride.AdLines(), l => l.GetProperty("format").GetString() == "native" && l.GetProperty("asked").GetString() == "impression"
            && l.GetProperty("placement").GetString() == boardRoot.SceneObject.Name);

        // Turned away, the same ad sends nothing more; a board behind the camera is not seen.
        cam.Transform.Rotation = MathX.LookRotation(eye - boardRoot.Position);
        ride.G.Run(1f);
        Assert.Equal(1, board.Impressions);
        Assert.False(TestNativeAdPlacement.InView(cam, board.AdFace.WorldBounds.Center, board.AdFace.Transform.Forward));
    }

    [Fact]
    public void LeavingTheZoneReArmsTheBoardSoTheNextVisitFetchesAFreshAd()
    {
        using var ride = new AdsRide();
        ride.G.Run(1.2f);
        var board = ride.G.World.FindAllActive<TestNativeAdPlacement>()[0];
        var handler = board.GetComponent<NativeAdExitHandler>()!;
        Assert.Same(board, handler.nativeAdHolder);
        Assert.False(board.fetchOnTriggerEnter);

        var bike = ride.G.World.FindFirstActive<TorqScripts.MotoController>()!;
        var boardRoot = board.Transform.Parent!;
        var rotation = boardRoot.Rotation;
        // Ride into the zone and out again: 15 s of game time later the board is armed once more.
        bike.PlaceAtRest(boardRoot.TransformPoint(new Vector3(0, 0.6f, 10)), rotation);
        ride.G.Run(0.5f);
        bike.PlaceAtRest(boardRoot.TransformPoint(new Vector3(0, 0.6f, 40)), rotation);
        ride.G.Run(0.5f);
        Assert.Equal(1, board.AdNumber);   // entering an unarmed zone fetches nothing
        ride.G.Run(14f);
        Assert.False(board.fetchOnTriggerEnter);
        ride.G.Run(1f);
        Assert.True(board.fetchOnTriggerEnter);
        Assert.Contains(ride.G.LogLines, l => l.text.StartsWith("ResetImmersiveAd"));

        bike.PlaceAtRest(boardRoot.TransformPoint(new Vector3(0, 0.6f, 10)), rotation);
        ride.G.Run(1.5f);
        Assert.Equal(2, board.AdNumber);
        Assert.False(board.fetchOnTriggerEnter);
        Assert.Equal("native test ad 2", board.AdFace!.Material!.Texture!.Name);
    }
}
