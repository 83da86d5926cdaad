using System.Net.NetworkInformation;
using Kickstand.Engine;

/// <summary>
/// The machine's own network state: reachable through the local network while some interface other
/// than loopback is up. Asking the system costs tens of kilobytes of garbage, so it is asked once and
/// then again only when the system reports a change (or, where it cannot report changes, at most
/// once a second): polling it every frame costs nothing. <see cref="ForcedOffline"/> (the "offline"
/// entry of services.json) makes it unreachable.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    const double RefreshSeconds = 1.0;
    double readAt = double.NegativeInfinity;
    int readAtChange = -1;
    bool available;

    public bool ForcedOffline { get; set; }

    public NetworkReachability Current
    {
        get
        {
            if (ForcedOffline)
                return NetworkReachability.NotReachable;
            if (Changes.Watching)
            {
                int seen = Changes.Count;
                if (seen != readAtChange)
                {
                    readAtChange = seen;
                    Read();
                }
            }
            else
            {
                double now = World.Current?.Time.UnscaledNowPrecise ?? 0;
                if (now - readAt >= RefreshSeconds || now < readAt)
                {
                    readAt = now;
                    Read();
                }
            }
            return available ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    void Read()
    {
        try
        {
            available = NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("Network state could not be read: " + e.Message);
            available = false;
        }
    }

    /// <summary>The system's reports of network changes, counted from its own thread; watched once per process.</summary>
    static class Changes
    {
        static int count;
        public static readonly bool Watching = Watch();
        public static int Count => Volatile.Read(ref count);

        static bool Watch()
        {
            try
            {
                NetworkChange.NetworkAvailabilityChanged += (_, _) => Interlocked.Increment(ref count);
                return true;
            }
            catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or System.Net.Sockets.SocketException)
            {
                Log.Info("Network changes are not reported here (" + e.Message + "); the network state is read once a second");
                return false;
            }
        }
    }
}
