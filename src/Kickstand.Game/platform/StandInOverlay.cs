using System.Globalization;
using Kickstand.Engine;

/// <summary>
/// What the phone itself would draw over the game: the test network's full-screen ads and the
/// native alert dialogs. It lives on an object of its own that survives scene changes, and ticks
/// the test network so that its delays and callbacks run on the main thread.
/// </summary>
public class StandInOverlay : Behaviour
{
    public const string ObjectName = "StandInOverlay";

    static StandInOverlay? current;
    static World? currentWorld;

    public TestAdNetwork? Network;

    // The test ad card, built in content/StandInOverlayBuilder.
    public SceneObject? testAd;
    public Label? adFormat;
    public Label? adPlacement;
    public Label? adCountdown;
    public Label? adRevenue;
    /// <summary>Fills as a rewarded ad runs to its reward, or an interstitial to its close button.</summary>
    public Image? adProgress;
    public SceneObject? adClose;
    public Button? adCreative;

    /// <summary>The canvas the test banners and MRECs are drawn on.</summary>
    public SceneObject? adViews;

    // The alert dialog.
    public SceneObject? nativeAlert;
    public Label? alertTitle;
    public Label? alertMessage;
    public Button[] alertButtons = [];

    readonly Queue<DrawnAlert> alerts = new();
    DrawnAlert? alertShown;
    TestAdDisplay? adShown;
    int countdownShown = -1;
    bool closableShown;

    /// <summary>The overlay of the running world, made on first use.</summary>
    public static StandInOverlay? Ensure()
    {
        var world = World.Current;
        if (world == null)
            return null;
        if (current != null && currentWorld == world && !current.IsDestroyed)
            return current;
        current = StandInOverlayBuilder.Build();
        currentWorld = world;
        SceneObject.KeepAcrossLoads(current.SceneObject);
        return current;
    }

    /// <summary>The overlay of the running world if one was made.</summary>
    public static StandInOverlay? Current => current != null && currentWorld == World.Current && !current.IsDestroyed ? current : null;

    protected override void Created()
    {
        adClose?.GetComponent<Button>()?.OnClick.AddListener(() => Network?.CloseShowing());
        adCreative?.OnClick.AddListener(() => adShown?.Click());
        for (int i = 0; i < alertButtons.Length; i++)
        {
            int index = i;
            alertButtons[i].OnClick.AddListener(() => PressAlertButton(index));
        }
    }

    protected override void Destroyed()
    {
        if (current == this)
            current = null;
    }

    protected override void FrameTick()
    {
        Network?.Update(World.Current?.Time.UnscaledNowPrecise ?? 0);
        if (adShown != null)
            RefreshAd(adShown);
    }

    internal void ShowAd(TestAdDisplay display)
    {
        adShown = display;
        countdownShown = -1;
        closableShown = false;
        if (adFormat != null)
            adFormat.Text = display.IsRewarded ? "REWARDED VIDEO" : display.Format == "APPOPEN" ? "APP-OPEN AD" : "INTERSTITIAL";
        if (adPlacement != null)
            adPlacement.Text = "placement  " + (display.Placement.Length > 0 ? display.Placement : "(none)");
        if (adRevenue != null)
            adRevenue.Text = string.Format(CultureInfo.InvariantCulture, "simulated revenue ${0:0.0000} · {1}", display.Info.Revenue, TestAdNetwork.NetworkName);
        RefreshAd(display);
        testAd?.SetActive(true);
    }

    internal void HideAd()
    {
        adShown = null;
        testAd?.SetActive(false);
    }

    void RefreshAd(TestAdDisplay display)
    {
        if (adProgress != null)
        {
            double span = display.IsRewarded ? display.Plan.RewardAfter : display.Plan.ClosableAfter;
            adProgress.FillAmount = span <= 0 ? 1f : (float)Math.Min(1, display.Elapsed / span);
        }
        int countdown = (int)Math.Ceiling(display.IsRewarded ? display.RewardCountdown : Math.Max(0, display.Plan.ClosableAfter - display.Elapsed));
        // The text only changes with the whole seconds shown, so it is rebuilt only then.
        int key = display.RewardEarned ? -2 : countdown;
        if (key != countdownShown && adCountdown != null)
        {
            countdownShown = key;
            adCountdown.Text = display.IsRewarded
                ? (display.RewardEarned ? "Reward earned · close the ad to collect it" : "Reward in " + countdown + " s · closing now gives no reward")
                : (countdown > 0 ? "You can close this ad in " + countdown + " s" : "Close the ad to go back to the game");
        }
        if (display.Closable != closableShown)
        {
            closableShown = display.Closable;
            adClose?.SetActive(display.Closable);
        }
    }

    internal TestAdViewCard MakeAdViewCard(TestAdView view) =>
        StandInOverlayBuilder.BuildAdViewCard(adViews ?? SceneObject, view);

    /// <summary>Puts an alert on screen, or queues it behind the one showing.</summary>
    internal void ShowAlert(DrawnAlert alert)
    {
        if (alertShown != null)
        {
            alerts.Enqueue(alert);
            return;
        }
        Present(alert);
    }

    void Present(DrawnAlert alert)
    {
        alertShown = alert;
        if (alertTitle != null) alertTitle.Text = alert.Title;
        if (alertMessage != null) alertMessage.Text = alert.Message;
        for (int i = 0; i < alertButtons.Length; i++)
        {
            bool used = i < alert.Buttons.Count;
            alertButtons[i].SceneObject.SetActive(used);
            if (used && alertButtons[i].SceneObject.GetComponentInChildren<Label>() is { } caption)
                caption.Text = alert.Buttons[i];
        }
        nativeAlert?.SetActive(true);
    }

    /// <summary>The alert on screen, if any.</summary>
    public DrawnAlert? AlertShown => alertShown;

    void PressAlertButton(int index)
    {
        var alert = alertShown;
        if (alert == null)
            return;
        alertShown = null;
        nativeAlert?.SetActive(false);
        Log.Info("[alert] '" + alert.Title + "' closed with button " + index);
        alert.Complete(index);
        if (alerts.Count > 0)
            Present(alerts.Dequeue());
    }

    static StandInOverlay() => StaticState.Register(ResetForTests);

    public static void ResetForTests()
    {
        current = null;
        currentWorld = null;
    }
}
