using Kickstand.Engine;

/// <summary>
/// Watches the network: polls reachability every frame while online, and while offline keeps the
/// "No Internet Connection" alert on screen, checking again each time it is dismissed.
/// services.json's "offline": "true" makes the desktop count as offline (for tests).
/// </summary>
public class InternetCheck : Behaviour
{
    public const string OfflineEntry = "offline";
    public const string AlertTitle = "No Internet Connection";
    public const string AlertMessage = "Check Your Internet Connection And Try Again.";

    public INativeAlert? alert;
    bool polling;

    protected override void Created()
    {
        if (PlatformServices.Reachability is DesktopReachability desktop)
        {
            string offline = ServiceAddresses.Load(App.DataDir)[OfflineEntry].Trim();
            desktop.ForcedOffline = offline is "true" or "1";
            if (desktop.ForcedOffline)
                Log.Info("Network: " + ServiceAddresses.FileName + " says offline; the game behaves as if there were no network");
        }
    }

    protected override void Started() => polling = true;

    protected override void FrameTick()
    {
        if (!polling)
            return;
        polling = false;
        Internet();
    }

    void Internet() => CheckConnection();

    public void CheckConnection()
    {
        if (PlatformServices.Reachability.Current == NetworkReachability.NotReachable)
        {
            Log.Info("No internet connection");
            ShowNativeAlert();
        }
        else
        {
            polling = true;
        }
    }

    public void ShowNativeAlert()
    {
        alert = PlatformServices.Alerts.Show(AlertTitle, AlertMessage, "OK");
        if (alert != null)
            alert.Completed += OnAlertCompleteHandler;
    }

    public void OnAlertCompleteHandler(int button)
    {
        if (alert != null)
            alert.Completed -= OnAlertCompleteHandler;
        alert = null;
        CheckConnection();
    }

    public void Retry_Btn_Clicked()
    {
        // An alert already up stays the one answer to wait for.
        if (alert == null)
            CheckConnection();
    }
}
