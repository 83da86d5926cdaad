using Kickstand.Engine;

/// <summary>
/// The game's gateway to analytics and remote configuration. It lives on the boot scene's service
/// object. When it starts it runs the analytics service's start-up and, however that ends, raises
/// <see cref="OnFirebaseInitialized"/>, which starts the ad controller and the remote fetch. Every
/// answer of the services is brought back to the main thread before it touches the game.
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

    const string RevenueKeyPrefix = "tROAS";

    public static RKAnalysisManager? Instance;

    public AdController? adController;
    public AnalyticsType analyticsType = AnalyticsType.ENGINE;
    public List<FirebaseRemoteData> remote_Data = new();
    public FirebaseRemoteData? remote_adsSettings;
    public FirebaseRemoteData? remote_LowEndDevices;
    /// <summary>Raised when the analytics service's start-up has ended, whatever its outcome.</summary>
    public UiEvent OnFirebaseInitialized = new();
    /// <summary>Raised when a fetch has ended, with success or with failure.</summary>
    public UiEvent OnRemoteConfigInitialized = new();
    /// <summary>Set once the analytics service has started; nothing is sent before.</summary>
    public bool sendAnalytics;

    IPushMessaging? subscribedPush;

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
        if (subscribedPush != null)
        {
            subscribedPush.TokenReceived -= OnTokenReceived;
            subscribedPush.MessageReceived -= OnMessageReceived;
            subscribedPush = null;
        }
        if (Instance == this)
            Instance = null;
    }

    protected override void Started()
    {
        if (adController != null)
            OnFirebaseInitialized.AddListener(adController.StartAdController);
        else
            Log.Error("RKAnalysisManager: no ad controller to start.");
        InitializeFirebase();
        SetupPluginRemoteData();
    }

    /// <summary>
    /// The analytics service's start-up: consent, the dependency check, crash reporting, then the
    /// push notifications. The check answers on another thread; its outcome is handled on the main one.
    /// </summary>
    void InitializeFirebase()
    {
        try
        {
            var analytics = PlatformServices.Analytics;
            analytics.SetConsent(true, true, true, true);
            Log.Info("Checking Dependencies");
            MainThread.When(analytics.CheckAndFixDependenciesAsync(), OnDependenciesChecked);
        }
        catch (Exception e)
        {
            Log.Error("Analytics start-up failed: " + e.Message);
            OnFirebaseInitialized.Invoke();
        }
    }

    void OnDependenciesChecked(Task<bool> check)
    {
        if (IsDestroyed)
            return;
        try
        {
            PlatformServices.CrashReporting.CollectionEnabled = true;
            if (check.IsCompletedSuccessfully && check.Result)
            {
                sendAnalytics = true;
                var push = PlatformServices.PushMessaging;
                push.TokenReceived += OnTokenReceived;
                push.MessageReceived += OnMessageReceived;
                subscribedPush = push;
                Log.Info("=================> Firebase Initialized Successfully =================>");
            }
            else
            {
                string why = check.Exception?.GetBaseException().Message ?? "its dependencies are not available";
                Log.Warning("=================> Firebase Initialization Failed =================> (" + why + ")");
            }
        }
        catch (Exception e)
        {
            Log.Error("Analytics start-up failed: " + e.Message);
        }
        finally
        {
            OnFirebaseInitialized.Invoke();
        }
    }

    /// <summary>Sends a named event without parameters, once the analytics service has started.</summary>
    public void CustomEvent(string eventName)
    {
        if (!sendAnalytics)
        {
            AdsTrace.Analytics(eventName, Array.Empty<AnalyticsParameter>(), sent: false);
            return;
        }
        Log.Info("RK_Firebase_" + eventName);
        bool sent = false;
        try
        {
            PlatformServices.Analytics.LogEvent(eventName);
            sent = true;
        }
        catch (Exception e)
        {
            Log.Error("Analytics event '" + eventName + "' failed: " + e.Message);
        }
        // Only an event the back end took counts as sent.
        AdsTrace.Analytics(eventName, Array.Empty<AnalyticsParameter>(), sent, LocalAnalyticsService.Backend);
    }

    public void setAdValue(string name, string value)
    {
        Prefs.SetString(RevenueKeyPrefix + name, value);
        Prefs.Save();
    }

    public string getAdValue(string name) => Prefs.GetString(RevenueKeyPrefix + name, "0");

    public void OnTokenReceived(string token) => Log.Info("Received Registration Token: ");

    public void OnMessageReceived(PushMessage message)
    {
        Log.Info("Received a new message");
        if (message.Notification is { } notification)
        {
            Log.Info("Title: " + notification.Title);
            Log.Info("Body: " + notification.Body);
        }
        if (message.Data.Count > 0)
        {
            Log.Info("Message data:");
            foreach (var (key, value) in message.Data)
                Log.Info(key + ": " + value);
        }
    }

    public void InitGameAnalytics()
    {
    }

    public void OnGameAnalyticsInitialized(object sender, bool success)
    {
        Log.Info("Game analytics initialized: " + success);
        adController?.StartAdController();
    }

    static RKAnalysisManager() => StaticState.Register(ResetForTests);

    public static void ResetForTests()
    {
        Instance = null;
        activeValues = new Dictionary<string, RemoteConfigValue>();
    }
}
