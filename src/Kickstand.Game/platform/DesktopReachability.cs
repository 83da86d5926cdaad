using System.Net.NetworkInformation;
using Kickstand.Engine;

/// <summary>
/// The machine's own network state: reachable through the local network while some interface other
/// than loopback is up. Read at most once a second (it asks the system), so polling it every frame is
/// cheap. <see cref="ForcedOffline"/> (the "offline" entry of services.json) makes it unreachable.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    const double RefreshSeconds = 1.0;
    double readAt = double.NegativeInfinity;
    bool available;

    public bool ForcedOffline { get; set; }

    public NetworkReachability Current
    {
        get
        {
            if (ForcedOffline)
                return NetworkReachability.NotReachable;
            double now = World.Current?.Time.UnscaledNowPrecise ?? 0;
            if (now - readAt >= RefreshSeconds || now < readAt)
            {
                readAt = now;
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
            return available ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }
}
