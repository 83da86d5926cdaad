/*
 * Fetches the remote configuration and spreads its values through the game. FetchFireBase starts
 * the fetch, FetchComplete acts on the status the service reports, and after a success OnActivated
 * publishes the activated values. They then travel two ways: OnRemoteDataFetched pushes them into
 * the entries of remote_Data and tells their listeners, while FetchValue lets RKRemoteConfig pull
 * single keys with a typed default. Both read the static activeValues, so that must be set first.
 * OnRemoteConfigInitialized is raised after a reported failure too, so listeners can go on with
 * the values already in place.
 */
using System.Globalization;
using System.Text.Json;
using Kickstand.Engine;

// The remote-configuration fetch and the typed readers of what it brought.
public partial class RKAnalysisManager
{
    /// <summary>One typed remote entry: the key it answers to, its value, and who hears of a fetch.</summary>
    public sealed class FirebaseRemoteData
    {
        /// <summary>
        /// Chooses which one of the four DefaultValue fields a fetched value is written to; the
        /// other three stay untouched.
        /// </summary>
        public enum DataType
        {
            NUMBER = 0,
            STRING = 1,
            BOOLEAN = 2,
            JSON = 3,
        }

        public string name = "";
        public DataType type;
        /// <summary>
        /// The DefaultValue fields hold the built-in value only until a fetch succeeds: Store
        /// overwrites them in place and keeps no copy of the earlier value.
        /// </summary>
        public int DefaultValue_Number;
        public string DefaultValue_String = "";
        public bool DefaultValue_Boolean;
        public string DefaultValue_Json = "";
        public RemoteEvent? onFetched;
    }

    /// <summary>An editor event that carries the entry a fetched value was stored in.</summary>
    public sealed class RemoteEvent
    {
        readonly UiEvent<FirebaseRemoteData> inner = new();

        public int ListenerCount => inner.ListenerCount;
        public void AddListener(Action<FirebaseRemoteData> listener) => inner.AddListener(listener);
        public void RemoveListener(Action<FirebaseRemoteData> listener) => inner.RemoveListener(listener);
        public void Invoke(FirebaseRemoteData data) => inner.Invoke(data);
    }

    public const string DeviceSettingsKey = "Device_Settings";
    public const string LowEndDevicesKey = "LowEndDevices";

    /// <summary>
    /// Empty until the first activation, so FetchValue answers with the caller's default until
    /// then. Each activation replaces the whole set rather than merging into it; being static, it
    /// does not belong to one manager instance.
    /// </summary>
    static IReadOnlyDictionary<string, RemoteConfigValue> activeValues = new Dictionary<string, RemoteConfigValue>();

    /// <summary>Makes a fetched and activated set of remote values the one the typed reader sees.</summary>
    public static void SetActiveValues(IReadOnlyDictionary<string, RemoteConfigValue> values) =>
        activeValues = values;

    /// <summary>Registers the two JSON entries that carry the device tiers, with the built-in settings as defaults.</summary>
    public void SetupPluginRemoteData()
    {
        // Without a DeviceSettingsManager on the same object, or without its settings, neither
        // entry is registered.
        var device = GetComponent<DeviceSettingsManager>();
        if (device == null || device._adsSettings == null)
            return;

        string settingsJson = DeviceSettingsJson.Write(device._adsSettings.deviceSettings);
        // The field is set even when the JSON text is empty, but only entries added to remote_Data
        // are matched against fetched keys. An entry left out of the list keeps its value whatever
        // the server sends.
        remote_adsSettings = JsonEntry(DeviceSettingsKey, settingsJson, OnFetchAdsSettings);
        if (string.IsNullOrEmpty(settingsJson))
        {
            Log.Error("Json Devices Formatting Failed");
        }
        else
        {
            remote_Data.Add(remote_adsSettings);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Defaul Device Json Settings {0}", settingsJson));
        }

        string lowEndJson = DeviceSettingsJson.WriteLowEndDevices(device._adsSettings.lowEndDevices.Devices);
        remote_LowEndDevices = JsonEntry(LowEndDevicesKey, lowEndJson, OnFetchLowEndDevicesSettings);
        if (string.IsNullOrEmpty(lowEndJson))
        {
            Log.Error("Json Low End Formatting Failed");
        }
        else
        {
            remote_Data.Add(remote_LowEndDevices);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Defaul Low End Json Settings {0}", lowEndJson));
        }
    }

    /// <summary>
    /// Gives each entry its own RemoteEvent, so a listener hears only of the key it was registered
    /// for.
    /// </summary>
    static FirebaseRemoteData JsonEntry(string name, string json, Action<FirebaseRemoteData> listener)
    {
        var entry = new FirebaseRemoteData { name = name, type = FirebaseRemoteData.DataType.JSON, DefaultValue_Json = json, onFetched = new RemoteEvent() };
        entry.onFetched.AddListener(listener);
        return entry;
    }

    /// <summary>
    /// Runs after Store has written the entry, so DefaultValue_Json is the fetched text here and no
    /// longer the built-in one.
    /// </summary>
    public void OnFetchAdsSettings(FirebaseRemoteData data)
    {
        Log.Info(AdConstants.Colorize("Android Ads Settings Fetched Sucessfully Data: " + data.DefaultValue_Json, "Green", true));
        var device = GetComponent<DeviceSettingsManager>();
        if (device != null)
            device.deviceSettingsJson = data.DefaultValue_Json;
        // The tiers of this launch are already applied; a document that reads whole is kept for the next one.
        RemoteDeviceSettingsStore.Store(data.DefaultValue_Json);
    }

    public void OnFetchLowEndDevicesSettings(FirebaseRemoteData data) =>
        Log.Info(AdConstants.Colorize("Low End Devices Ads Settings Fetched Sucessfully Data: " + data.DefaultValue_Json, "Green", true));

    /// <summary>Starts a fetch; wired to <see cref="OnFirebaseInitialized"/> by the boot scene.</summary>
    public void FetchFireBase()
    {
        // Catches only what is thrown while the fetch is being started. A fetch that fails later
        // arrives in FetchComplete as a faulted task.
        try
        {
            FetchDataAsync();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        // Cache expiry zero: every fetch asks the server.
        var fetch = PlatformServices.RemoteConfig.FetchAsync(TimeSpan.Zero);
        // The caller gets the fetch task itself, not the handling of it: awaiting it does not
        // guarantee that FetchComplete has run or that new values are active.
        MainThread.When(fetch, FetchComplete);
        return fetch;
    }

    public void FetchComplete(Task fetchTask)
    {
        // The manager may have been destroyed while the fetch was under way.
        if (IsDestroyed)
            return;
        try
        {
            // These branches only log; what happens next is decided by the service's
            // LastFetchStatus below. IsCompleted is also true for canceled and faulted tasks, so
            // it has to be tested last.
            if (fetchTask.IsCanceled)
            {
                Log.Info("Fetch canceled.");
            }
            else if (fetchTask.IsFaulted)
            {
                Log.Info("Fetch encountered an error.");
                // A task wraps its error in an AggregateException; the base exception is the one
                // whose type and message are useful here.
                var why = fetchTask.Exception?.GetBaseException();
                if (why is RemoteFetchException { NoAddress: true })
                    Log.Info("Remote configuration: " + why.Message + "; the local defaults are used");
                else
                    Log.Warning("Remote configuration fetch failed: " + why?.Message + "; the local defaults are used");
            }
            else if (fetchTask.IsCompleted)
            {
                Log.Info("Fetch completed successfully!");
            }

            var service = PlatformServices.RemoteConfig;
            var info = service.Info;
            switch (info.LastFetchStatus)
            {
                case LastFetchStatus.Success:
                    // OnRemoteConfigInitialized is not raised here but at the end of OnActivated,
                    // once the new values have been handed out.
                    MainThread.When(service.ActivateAsync(), _ => OnActivated(service, info));
                    break;
                case LastFetchStatus.Failure:
                    Log.Info(AdConstants.Colorize("Firebase Local Json Activated", "Red", true));
                    // Raised without touching activeValues or the entries, so listeners continue
                    // with the defaults or with values from an earlier fetch.
                    OnRemoteConfigInitialized.Invoke();
                    if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                        Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture));
                    else
                        Log.Info("Fetch failed for unknown reason");
                    break;
                // Raises no event, so listeners of OnRemoteConfigInitialized hear nothing from
                // this call.
                case LastFetchStatus.Pending:
                    Log.Info("Latest Fetch call still pending.");
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    void OnActivated(IRemoteConfigService service, RemoteConfigInfo info)
    {
        if (IsDestroyed)
            return;
        try
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime.ToString("u", CultureInfo.InvariantCulture)));
            // The order matters. The next two calls read activeValues, and the event comes last so
            // that its listeners already see the updated entries and switches.
            SetActiveValues(service.AllValues);
            OnRemoteDataFetched();
            RKRemoteConfig.FetchRemoteVariables();
            OnRemoteConfigInitialized.Invoke();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Stores each fetched value in the entry named exactly like its key, then tells the entry's listeners.</summary>
    public void OnRemoteDataFetched()
    {
        // Has its own catch, so a listener that throws ends this hand-out but OnActivated still
        // refreshes the RKRemoteConfig switches and raises its event.
        try
        {
            foreach (var (key, value) in activeValues)
            {
                // The loop does not stop at a match: if two entries share a name, both are stored
                // and both sets of listeners are told.
                foreach (var entry in remote_Data)
                {
                    // Exact names: a key "Device" must not overwrite the "Device_Settings" entry.
                    if (!string.Equals(entry.name, key, StringComparison.Ordinal))
                        continue;
                    // An entry whose value could not be read is skipped, so its listeners never
                    // get an old value presented as a fetched one.
                    if (!Store(entry, value))
                        continue;
                    entry.onFetched?.Invoke(entry);
                }
            }
            // Comes after the loop, so the ad controller receives the full set when the entries
            // are already up to date.
            AdController.instance?.OnFirebaseCompleteFetching(activeValues);
            Log.Info(AdConstants.Colorize("Custom Firebase Fetched", "Green", true));
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Info(AdConstants.Colorize("Firebase Local Json Activated Reason:" + e.Message, "Red", true));
        }
    }

    /// <summary>
    /// Returns false only for a FormatException, with the entry unchanged because the value is read
    /// before the assignment. Any other exception goes up to OnRemoteDataFetched and ends its loop.
    /// </summary>
    static bool Store(FirebaseRemoteData entry, RemoteConfigValue value)
    {
        try
        {
            switch (entry.type)
            {
                // The fraction is dropped, not rounded: 12.9 is stored as 12 and -12.9 as -12.
                case FirebaseRemoteData.DataType.NUMBER: entry.DefaultValue_Number = TruncateToInt(value.DoubleValue); break;
                case FirebaseRemoteData.DataType.STRING: entry.DefaultValue_String = value.StringValue; break;
                case FirebaseRemoteData.DataType.BOOLEAN: entry.DefaultValue_Boolean = value.BooleanValue; break;
                case FirebaseRemoteData.DataType.JSON: entry.DefaultValue_Json = value.StringValue; break;
            }
            return true;
        }
        catch (FormatException e)
        {
            Log.Warning("Remote entry '" + entry.name + "' keeps its value: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Reads a fetched remote value as <typeparamref name="T"/>, or returns the default when the key
    /// was not fetched or its value cannot be read as that type (logged). Numbers are truncated to int;
    /// string lists are read as a JSON array.
    /// </summary>
    public static T FetchValue<T>(string key, T defaultValue)
    {
        if (!activeValues.TryGetValue(key, out var value))
        {
            Log.Info("Remote Config key '" + key + "' not found.");
            return defaultValue;
        }

        Type type = typeof(T);
        try
        {
            object result;
            // A null default ends here whatever T is, so a caller that wants a list must pass one,
            // even an empty one.
            if (defaultValue is null)
            {
                return Unsupported(defaultValue);
            }
            else if (type == typeof(bool))
            {
                bool b = value.BooleanValue;
                LogFound(key, b);
                result = b;
            }
            else if (type == typeof(string))
            {
                result = value.StringValue;
                LogFound(key, value.StringValue);
            }
            else if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
            {
                // All four numeric types pass through int. A fetched 2.75 asked for as float gives
                // 2, and 3000000000 asked for as long gives int.MinValue.
                double d = value.DoubleValue;
                LogFound(key, d);
                // The result is boxed, and the cast to T below unboxes only to the exact type. A
                // boxed int would fail that cast for long, float or double, hence the conversion.
                result = Convert.ChangeType(TruncateToInt(d), type, CultureInfo.InvariantCulture);
            }
            else if (type == typeof(List<string>))
            {
                // Builds a new list and leaves the caller's default list alone. The text [] is a
                // valid value and gives an empty list, not the default; text that is not an array
                // throws JsonException and keeps the default.
                result = new List<string>(JsonHelper.FromJson<string>(value.StringValue));
                LogFound(key, value.StringValue);
            }
            else
            {
                return Unsupported(defaultValue);
            }
            return (T)result;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            // One unreadable value costs only its own key; the others are still read.
            Log.Warning("Remote Config key '" + key + "' has a value that is not a " + TypeName(type) + " ('" + Shorten(value.StringValue) + "'): it keeps its value. " + e.Message);
            return defaultValue;
        }
    }

    /// <summary>
    /// Used only to word the warning. "number" is the remainder, which is enough because
    /// unsupported types return before anything can fail to parse.
    /// </summary>
    static string TypeName(Type type) =>
        type == typeof(bool) ? "boolean" : type == typeof(List<string>) ? "JSON list of strings" : type == typeof(string) ? "string" : "number";

    /// <summary>
    /// Limits how much of a bad value reaches the log: up to 80 characters are shown whole, longer
    /// text is cut to 80 plus an ellipsis.
    /// </summary>
    static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    /// <summary>Remote numbers become ints by truncation; NaN and values beyond int become int.MinValue.</summary>
    public static int TruncateToInt(double value) =>
        double.IsNaN(value) || value >= 2147483648.0 || value <= -2147483649.0 ? int.MinValue : (int)value;

    /// <summary>
    /// The invariant culture makes a number read the same on every device, 0.5 and not 0,5. The
    /// value logged is the one before truncation.
    /// </summary>
    static void LogFound(string key, object value) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote Config key '{0}' found its value'{1}'.", key, value));

    static T Unsupported<T>(T defaultValue)
    {
        Log.Info("Unsupported type requested for Remote Config value.");
        return defaultValue;
    }
}
