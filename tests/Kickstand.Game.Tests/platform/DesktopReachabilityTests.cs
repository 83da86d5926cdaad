/*
 * Checks that reading the network state again costs no allocation once it has been read, and that
 * ForcedOffline overrides the answer until it is cleared.
 */
namespace Kickstand.Game.Tests;

[Collection("Engine")]
public class DesktopReachabilityTests
{
    [Fact]
    public void PolledEveryFrameTheNetworkStateCostsNothingAfterTheFirstReadAndForcedOfflineWins()
    {
        var reach = new DesktopReachability();
        var first = reach.Current;
        // The first read stays outside the measurement, so its own allocations don't count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int same = 0;
        for (int i = 0; i < 1000; i++) if (reach.Current == first) same++;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, same);

        reach.ForcedOffline = true;
        Assert.Equal(NetworkReachability.NotReachable, reach.Current);
        reach.ForcedOffline = false;
        Assert.Equal(first, reach.Current);
    }
}
