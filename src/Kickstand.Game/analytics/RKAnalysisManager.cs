using System.Globalization;
using Kickstand.Engine;

/// <summary>
/// The game's gateway to analytics and the typed reader of fetched remote values. It lives on
/// the boot scene's service object. When it starts it runs the analytics service's start-up and,
/// however that ends, raises <see cref="OnFirebaseInitialized"/>, which starts the ad controller.
/// Fetched values reach it through <see cref="SetActiveValues"/>.
/// </summary>
public partial class RKAnalysisManager : Behaviour
{
    public enum AnalyticsType
    {
        ENGINE = 0,
        FIREBASE = 1,
        FACEBOOK = 2,
        NONE = 3,
        FIREBASE_AND_GAMEANALYTICS = 4,
    }

    public static RKAnalysisManager? Instance;

    public AdController? adController;
    public AnalyticsType analyticsType = AnalyticsType.ENGINE;
    /// <summary>Raised when the analytics service's start-up has ended, whatever its outcome.</summary>
    public UiEvent OnFirebaseInitialized = new();
    /// <summary>Set once the analytics service has started; nothing is sent before.</summary>
    public bool sendAnalytics;

    static IReadOnlyDictionary<string, RemoteConfigValue> activeValues = new Dictionary<string, RemoteConfigValue>();

    public static RKAnalysisManager? instance
    {
        get
        {
            if (Instance == null)
                Log.Error("RKAnalysisManager instance is null. Make sure the instance is initialized before accessing it.");
            return Instance;
        }
    }

    protected override void Created()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Destroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Started()
    {
        if (adController != null)
            OnFirebaseInitialized.AddListener(adController.StartAdController);
        else
            Log.Error("RKAnalysisManager: no ad controller to start.");
        StartRoutine(InitializeAnalytics());
    }

    /// <summary>
    /// The analytics service's start-up. The service answers on a later frame; the ad controller
    /// starts however it ends. Checking the service's dependencies and switching events on come
    /// with the analytics back end.
    /// </summary>
    System.Collections.IEnumerator InitializeAnalytics()
    {
        try
        {
            PlatformServices.Analytics.SetConsent(true, true, true, true);
            Log.Info("Checking Dependencies");
        }
        catch (Exception e)
        {
            Log.Error("Analytics start-up failed: " + e.Message);
        }
        yield return null;
        OnFirebaseInitialized.Invoke();
    }

    /// <summary>Sends a named event without parameters, once the analytics service has started.</summary>
    public void CustomEvent(string eventName)
    {
        AdsTrace.Analytics(eventName, Array.Empty<AnalyticsParameter>(), sendAnalytics);
        if (!sendAnalytics)
            return;
        Log.Info("RK_Firebase_" + eventName);
        try
        {
            PlatformServices.Analytics.LogEvent(eventName);
        }
        catch (Exception e)
        {
            Log.Error("Analytics event '" + eventName + "' failed: " + e.Message);
        }
    }

    /// <summary>Makes a fetched and activated set of remote values the one the typed reader sees.</summary>
    public static void SetActiveValues(IReadOnlyDictionary<string, RemoteConfigValue> values) =>
        activeValues = values;

    /// <summary>
    /// Reads a fetched remote value as <typeparamref name="T"/>, or returns the default when the
    /// key was not fetched. Numbers are truncated to int; string lists are read as a JSON array.
    /// </summary>
    public static T FetchValue<T>(string key, T defaultValue)
    {
        if (!activeValues.TryGetValue(key, out var value))
        {
            Log.Info("Remote Config key '" + key + "' not found.");
            return defaultValue;
        }

        Type type = typeof(T);
        object result;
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
            double d = value.DoubleValue;
            LogFound(key, d);
            result = Convert.ChangeType(TruncateToInt(d), type, CultureInfo.InvariantCulture);
        }
        else if (type == typeof(List<string>))
        {
            result = new List<string>(JsonHelper.FromJson<string>(value.StringValue));
            LogFound(key, value.StringValue);
        }
        else
        {
            return Unsupported(defaultValue);
        }
        return (T)result;
    }

    /// <summary>Remote numbers become ints by truncation; NaN and values beyond int become int.MinValue.</summary>
    public static int TruncateToInt(double value) =>
        double.IsNaN(value) || value >= 2147483648.0 || value <= -2147483649.0 ? int.MinValue : (int)value;

    static void LogFound(string key, object value) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote Config key '{0}' found its value'{1}'.", key, value));

    static T Unsupported<T>(T defaultValue)
    {
        Log.Info("Unsupported type requested for Remote Config value.");
        return defaultValue;
    }

    static RKAnalysisManager() => StaticState.Register(ResetForTests);

    public static void ResetForTests()
    {
        Instance = null;
        activeValues = new Dictionary<string, RemoteConfigValue>();
    }
}
