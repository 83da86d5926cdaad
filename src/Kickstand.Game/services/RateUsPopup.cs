using System.Collections;
using Kickstand.Engine;

/// <summary>
/// The timed rating popup: shown after a stretch of play (first after 60 s, then every
/// "Rate_us_popup" seconds) until the player gives four or five stars, which hands over to the
/// store's review and removes the popup for good. A remote interval of 0 or less switches it off.
/// </summary>
public class RateUsPopup : Behaviour
{
    public const string IsRatedKey = "RateUsPopup_IsRated";
    public const string FirstTimeKey = "IsFirstTimeRateUsDisplayed";
    public const float FirstTimeSeconds = 60f;

    public SceneObject? rateUsBG;
    public SceneObject? rateUsPanel;
    public SceneObject? thankYouPanel;
    public SceneObject[] stars = [];
    public float timerCount;

    public static bool IsRated
    {
        get => Prefs.GetInt(IsRatedKey, 0) == 1;
        set { Prefs.SetInt(IsRatedKey, value ? 1 : 0); Prefs.Save(); }
    }

    public static bool IsFirstTimeRateUsDisplayed
    {
        get => Prefs.GetInt(FirstTimeKey, 0) == 1;
        set { Prefs.SetInt(FirstTimeKey, value ? 1 : 0); Prefs.Save(); }
    }

    protected override void Created()
    {
        if (IsRated)
            SceneObject.Destroy(SceneObject);
    }

    protected override void FrameTick()
    {
        if (IsRated || (rateUsBG?.ActiveInHierarchy ?? false) || (thankYouPanel?.ActiveInHierarchy ?? false))
            return;
        int interval = RKRemoteConfig.Rate_us_popup;
        // 0 or less would reopen the popup the moment it closes: the switch is off.
        if (interval <= 0)
            return;
        timerCount += Time.DeltaTime;
        if (!IsFirstTimeRateUsDisplayed && timerCount >= FirstTimeSeconds)
        {
            IsFirstTimeRateUsDisplayed = true;
            ShowRateUI();
        }
        else if (timerCount >= interval)
        {
            ShowRateUI();
        }
    }

    public void ShowRateUI()
    {
        timerCount = 0;
        foreach (var s in stars) s?.SetActive(false);
        thankYouPanel?.SetActive(false);
        rateUsBG?.SetActive(true);
        rateUsPanel?.SetActive(true);
    }

    /// <summary>The close control of the backdrop and the thank-you panel; the count starts again.</summary>
    public void Close()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        timerCount = 0;
        rateUsPanel?.SetActive(false);
        thankYouPanel?.SetActive(false);
        rateUsBG?.SetActive(false);
    }

    public void StarClick(int index)
    {
        for (int i = 0; i < stars.Length; i++)
            stars[i]?.SetActive(i <= index);
        StartRoutine(Delay(index));
    }

    IEnumerator Delay(int index)
    {
        if (index <= 2)
        {
            yield return new WaitSeconds(0.5f);
            rateUsPanel?.SetActive(false);
            thankYouPanel?.SetActive(true);
            timerCount = 0;
            RKAnalysisManager.Instance?.CustomEvent("Rate_US_Less_Then_4");
        }
        else
        {
            RKAnalysisManager.Instance?.CustomEvent("Rate_US_" + (index + 1) + "_Star");
            IsRated = true;
            if (AdController.instance is { } ads)
            {
                // Coming back from the store's review sheet must not bring an app-open ad.
                AdConstants.IsAdWasShowing = true;
                ads.iapInstance?.showRateMenu();
            }
            yield return new WaitSeconds(1f);
            SceneObject.Destroy(SceneObject);
        }
    }
}
