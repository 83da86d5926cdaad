/// <summary>
/// The remote-configuration service: fetch, activate and read key-value pairs. The tasks may finish
/// on any thread; callers bring their continuations back to the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches the values; faults when the fetch fails (see <see cref="Info"/> for why).</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones; true when something changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active values: the last activated fetch, or the local defaults before one.</summary>
    IReadOnlyDictionary<string, RemoteConfigValue> AllValues { get; }

    RemoteConfigValue GetValue(string key);

    RemoteConfigInfo Info { get; }
}

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum FetchFailureReason
{
    Unknown = 0,
    Error = 1,
    Throttled = 2,
}

/// <summary>What became of the last fetch.</summary>
public sealed record RemoteConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);
