using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>
/// A ride's frames make no garbage once it is under way: gear shifts, the rider's foot blends, the AI
/// rider's sensors and route, contacts coming and going, triggers passed, the HUD. Any byte a frame
/// allocates is a regression; the ledger says whose it was.
/// </summary>
[Collection("Engine")]
public class RideAllocationTests
{
    [Fact]
    public void ARideUnderWayAllocatesNothingPerFrame()
    {
        using var ride = new Ride(aiPath: 1);
        var g = ride.G;
        // Warm-up: away from the start, a stop, away again (clips change, the foot blends, gears shift).
        void Throttle(bool on) => g.World.Input.SetKey(Key.W, on);
        Throttle(true);
        g.Run(2.5f);
        Throttle(false);
        g.Run(2.5f);
        Throttle(true);
        g.Run(1.5f);
        Throttle(false);
        g.Run(2f);

        var ledger = g.World.Allocations = new AllocationLedger();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // The same starts and stops again while measuring, and the AI rider rides on throughout.
            if (i == 60) Throttle(true);
            if (i == 200) Throttle(false);
            if (i == 380) Throttle(true);
            if (i == 470) Throttle(false);
            g.Step();
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        var sources = new StringWriter();
        ledger.Write(sources);
        Assert.True(used == 0, $"{used} B allocated in 600 frames:\n{sources}");
        Assert.True(ride.Manager.ai.aiBike!.completedLaps > 0 || ride.Manager.ai.aiBike.GetComponent<TorqScripts.MotoController>()!.rb!.Velocity.Length() > 1f, "the AI rider was not riding");
    }
}
