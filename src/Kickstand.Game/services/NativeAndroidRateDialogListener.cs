using System.Collections;
using Kickstand.Engine;

/// <summary>
/// The crash-time rating dialog: opened by the fail panel through the event bus, it freezes the
/// ride until a star or the store button is pressed, thanks the player, and hands three stars or
/// more to the store's review. Any answer stops the dialog from being offered again.
/// </summary>
public class NativeAndroidRateDialogListener : Behaviour
{
    public const string Thanks = "Thanks for your feedback";

    public SceneObject? rateUsPanel;
    public Sprite? passiveStar;
    public Sprite? activeStar;
    public Image[] stars = [];
    public int index = 1;

    protected override void Activated() => EventsManager.ShowRateUs += ShowRateUs;

    protected override void Deactivated() => EventsManager.ShowRateUs -= ShowRateUs;

    public void ShowRateUs()
    {
        Time.Scale = 0;
        foreach (var s in stars) if (s != null) s.Sprite = passiveStar;
        rateUsPanel?.SetActive(true);
        EventsManager.PlaySFX.Raise(SFXClips.Click);
    }

    public void starsClicked(SceneObject star)
    {
        if (!int.TryParse(star.Name, out int chosen))
        {
            Log.Error("Rate dialog: the star '" + star.Name + "' is not named with its number; ignored");
            return;
        }
        index = chosen;
        // Stars are numbered from 1: star n lights the first n pictures.
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].Sprite = i < index ? activeStar : passiveStar;
        StartRoutine(RateusCoroutine());
        EventsManager.PlaySFX.Raise(SFXClips.Back);
    }

    public void rateInStoreClicked() => StartRoutine(RateusCoroutine());

    IEnumerator RateusCoroutine()
    {
        Time.Scale = 1;
        AdConstants.userHasRatedApp();
        EventsManager.ShowNotification.Raise(Thanks);
        if (index >= 3)
        {
            AdConstants.IsAdWasShowing = true;
            if (AdController.instance is { } ads)
                ads.iapInstance?.showRateMenu();
            AdConstants.userHasRatedApp();
        }
        yield return new WaitSeconds(0.2f);
        rateUsPanel?.SetActive(false);
    }
}
