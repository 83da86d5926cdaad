/// <summary>A remote-configuration fetch that failed; the service's info says whether it was throttled.</summary>
public sealed class RemoteFetchException(string message, bool noAddress = false) : Exception(message)
{
    /// <summary>No address is set: the game is meant to run on its local defaults.</summary>
    public bool NoAddress { get; } = noAddress;
}
