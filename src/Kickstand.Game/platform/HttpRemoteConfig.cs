using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Kickstand.Engine;

/// <summary>
/// The desktop's remote configuration: a GET to the address in services.json ("remoteConfigUrl")
/// that answers one JSON object of key to string value. 429 means throttled (for Retry-After seconds,
/// else a minute); any other failure, a body over <see cref="MaxBodyBytes"/> or one that is not such an
/// object fails the fetch, and the local defaults shipped with the game stay active. Without an
/// address every fetch fails at once, without touching the network.
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfigService, IDisposable
{
    public const string Tag = "[remote-config] ";
    public const int MaxBodyBytes = 1024 * 1024;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);
    static readonly TimeSpan DefaultThrottle = TimeSpan.FromMinutes(1);

    readonly Uri? address;
    readonly HttpClient? client;
    readonly IReadOnlyDictionary<string, RemoteConfigValue> defaults;
    // Written by the fetch task, read on the main thread after its continuation is posted there.
    volatile IReadOnlyDictionary<string, RemoteConfigValue>? fetched;
    volatile IReadOnlyDictionary<string, RemoteConfigValue> active;
    volatile List<string>? droppedKeys;
    volatile RemoteConfigInfo info = new(LastFetchStatus.Success, FetchFailureReason.Unknown, DateTime.MinValue, DateTime.MinValue);

    public HttpRemoteConfig(Uri? address, IReadOnlyDictionary<string, RemoteConfigValue>? defaults = null)
    {
        this.address = address;
        this.defaults = defaults ?? LoadShippedDefaults();
        active = this.defaults;
        if (address != null)
        {
            var handler = new SocketsHttpHandler { ConnectTimeout = RequestTimeout, MaxAutomaticRedirections = 3 };
            client = new HttpClient(handler) { Timeout = RequestTimeout, MaxResponseContentBufferSize = MaxBodyBytes };
        }
    }

    /// <summary>The service for a data directory, asking the address its services.json gives.</summary>
    public static HttpRemoteConfig ForDataDir(string dataDir) =>
        new(ServiceAddresses.Load(dataDir).Address(ServiceAddresses.RemoteConfigUrl));

    public IReadOnlyDictionary<string, RemoteConfigValue> AllValues => active;
    public RemoteConfigInfo Info => info;

    public RemoteConfigValue GetValue(string key) =>
        active.TryGetValue(key, out var v) ? v : new RemoteConfigValue("");

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (address == null || client == null)
        {
            info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            return Task.FromException(new RemoteFetchException("no remote-configuration address in " + ServiceAddresses.FileName, noAddress: true));
        }
        DateTime now = DateTime.UtcNow;
        if (now < info.ThrottledEndTime)
        {
            info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled };
            return Task.FromException(new RemoteFetchException("fetches are throttled until " + info.ThrottledEndTime.ToString("o", CultureInfo.InvariantCulture)));
        }
        info = info with { LastFetchStatus = LastFetchStatus.Pending };
        return Task.Run(() => FetchFrom(address, client));
    }

    async Task FetchFrom(Uri uri, HttpClient http)
    {
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                DateTime until = DateTime.UtcNow + RetryAfter(response);
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = until };
                throw new RemoteFetchException("the server is throttling fetches (429)");
            }
            if (!response.IsSuccessStatusCode)
                throw new RemoteFetchException("the server answered " + (int)response.StatusCode + " " + response.ReasonPhrase);
            if (response.Content.Headers.ContentLength is long length && length > MaxBodyBytes)
                throw new RemoteFetchException("the answer is " + length + " bytes, more than " + MaxBodyBytes);
            byte[] body = await ReadCapped(response.Content).ConfigureAwait(false);
            // Parsed here, on the fetch's thread; what was dropped is logged on the main thread at activation.
            var values = Parse(body, out var dropped);
            droppedKeys = dropped;
            fetched = values;
            info = info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Unknown, FetchTime = DateTime.UtcNow };
        }
        catch (Exception e)
        {
            if (info.LastFetchFailureReason != FetchFailureReason.Throttled || info.LastFetchStatus != LastFetchStatus.Failure)
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            throw e switch
            {
                RemoteFetchException => e,
                TaskCanceledException => new RemoteFetchException("no answer within " + RequestTimeout.TotalSeconds + " s"),
                _ => new RemoteFetchException(e.Message),
            };
        }
    }

    static TimeSpan RetryAfter(HttpResponseMessage response)
    {
        var retry = response.Headers.RetryAfter;
        if (retry?.Delta is TimeSpan delta && delta > TimeSpan.Zero)
            return delta;
        if (retry?.Date is DateTimeOffset date && date.UtcDateTime > DateTime.UtcNow)
            return date.UtcDateTime - DateTime.UtcNow;
        return DefaultThrottle;
    }

    static async Task<byte[]> ReadCapped(HttpContent content)
    {
        using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
                throw new RemoteFetchException("the answer is larger than " + MaxBodyBytes + " bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// One JSON object of key to value. Strings are taken as they are, numbers and booleans by their
    /// text; a key holding anything else is dropped with a warning. Anything but an object fails.
    /// </summary>
    public static IReadOnlyDictionary<string, RemoteConfigValue> Parse(ReadOnlySpan<byte> body) => Parse(body, out _);

    /// <summary>As <see cref="Parse(ReadOnlySpan{byte})"/>, naming the keys that were dropped.</summary>
    public static IReadOnlyDictionary<string, RemoteConfigValue> Parse(ReadOnlySpan<byte> body, out List<string> dropped)
    {
        dropped = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body.ToArray());
        }
        catch (JsonException e)
        {
            throw new RemoteFetchException("the answer is not JSON: " + e.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteFetchException("the answer is " + doc.RootElement.ValueKind + ", not an object of key to value");
            var values = new Dictionary<string, RemoteConfigValue>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = new RemoteConfigValue(p.Value.GetString()!); break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False: values[p.Name] = new RemoteConfigValue(p.Value.GetRawText()); break;
                    default:
                        dropped.Add("'" + p.Name + "' (" + p.Value.ValueKind + ")");
                        break;
                }
            }
            return values;
        }
    }

    public Task<bool> ActivateAsync()
    {
        var values = fetched;
        if (values == null)
            return Task.FromResult(false);
        fetched = null;
        active = values;
        if (droppedKeys is { Count: > 0 } dropped)
            Log.Warning(Tag + "dropped keys that hold no value: " + string.Join(", ", dropped));
        droppedKeys = null;
        return Task.FromResult(true);
    }

    /// <summary>The local defaults, a JSON file built into the game.</summary>
    public static IReadOnlyDictionary<string, RemoteConfigValue> LoadShippedDefaults()
    {
        using var stream = typeof(HttpRemoteConfig).Assembly.GetManifestResourceStream("remote-config-defaults.json");
        if (stream == null)
        {
            Log.Error(Tag + "the built-in defaults are missing from the game; the switches' own defaults apply");
            return new Dictionary<string, RemoteConfigValue>();
        }
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(Encoding.UTF8.GetBytes(reader.ReadToEnd()), out _);
    }

    public void Dispose() => client?.Dispose();
}
