using Kickstand.Engine;

/// <summary>The privacy prompt at the start of a ride, until it has been answered once.</summary>
public class PrivacyPolicy : Behaviour
{
    /// <summary>The publisher's privacy page.</summary>
    public const string PolicyUrl = "https://kickstand.example/privacy";

    public Button? accept;
    public Button? reject;
    public Button? read;

    protected override void Started()
    {
        accept?.OnClick.AddListener(PrivacyFun);
        reject?.OnClick.AddListener(PrivacyFun);
        read?.OnClick.AddListener(() =>
        {
            EventsManager.PlaySFX.Raise(SFXClips.Click);
            OpenPolicyPage(PolicyUrl);
        });
    }

    /// <summary>Accepting and rejecting record the same answer: the prompt is done with.</summary>
    public void PrivacyFun()
    {
        if (RKRemoteConfig.Inter_privcy) MyAdsScript.ShowInterstitialAd(AdPlacements.Inter_privcy);
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Privacy, false);
        EventsManager.PlaySFX.Raise(SFXClips.Back);
        GamePrefs.Privacy = 1;
    }

    /// <summary>Opens an absolute https address in the browser; anything else is refused with a warning.</summary>
    public static bool OpenPolicyPage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"PrivacyPolicy: refusing to open '{url}': only absolute https addresses are opened");
            return false;
        }
        App.OpenUrl(uri.ToString());
        return true;
    }
}
