using System.Collections;
using Kickstand.Engine;

/// <summary>
/// Interrupts a ride every Inter_timer_ad seconds with a three-second countdown and an ad break:
/// the ride freezes behind a panel with an MREC, and its continue button asks for an interstitial
/// and starts the next countdown. With no interstitial ready when a countdown ends, the chain stops.
/// </summary>
public class InGameAd : Behaviour
{
    public const string CountdownText = "AD LOADING IN: ";

    public Button? ok;
    public Label? adLoadingText;
    public SceneObject? adBreakPanel;

    static readonly string[] Countdown = [CountdownText + "3", CountdownText + "2", CountdownText + "1"];
    // The countdown's seconds come in the middle of a ride: one wait serves them all.
    static readonly WaitSeconds OneSecond = new(1);
    // Statics made with the component, not when the first countdown starts mid-ride.
    static InGameAd() { }

    protected override void Started()
    {
        ok?.OnClick.AddListener(ShowTimerInterstitial);
        CheckScenerio();
    }

    public void CheckScenerio()
    {
        int interval = RKRemoteConfig.Inter_timer_ad;
        if (interval > 0)
            StartRoutine(Scenerio(interval));
    }

    IEnumerator Scenerio(float interval)
    {
        // A wait of zero or less ends at the next frame.
        yield return new WaitSeconds(interval - 3);
        for (int i = 0; i < Countdown.Length; i++)
        {
            SetText(Countdown[i]);
            yield return OneSecond;
        }
        SetText("");
        ActiveAdBreakPanel();
    }

    void SetText(string text)
    {
        if (adLoadingText == null)
            return;
        adLoadingText.Text = text;
        // The label's backing shows only while it has something to say.
        if (adLoadingText.Transform.Parent?.SceneObject is { } holder && holder.GetComponent<Canvas>() == null)
            holder.SetActive(text.Length > 0);
    }

    public void ActiveAdBreakPanel()
    {
        if (!AdController.IsInterstitialAvailable())
        {
            AdsTrace.Ad("interstitial", AdPlacements.Inter_timer_ad, "ad break", "not available");
            return;
        }
        adBreakPanel?.SetActive(true);
        MyAdsScript.ShowMRecAD(AdPlacements.timer_ad_pnl);
        EventsManager.HandleBikeSound.Raise(false);
        Time.Scale = 0f;
    }

    public void ShowTimerInterstitial()
    {
        Time.Scale = 1f;
        MyAdsScript.ShowInterstitialAd(AdPlacements.Inter_timer_ad);
        MyAdsScript.HideMRecAD();
        adBreakPanel?.SetActive(false);
        EventsManager.HandleBikeSound.Raise(true);
        CheckScenerio();
    }
}
