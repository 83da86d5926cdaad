using Kickstand.Engine;

/// <summary>One stunt button's lock state: locked (covered by its filler), unlocking, or unlocked for good.</summary>
public class HandleStuntStatus : Behaviour
{
    public bool unlocked;
    public int id;
    public SceneObject? filler;

    protected override void Activated()
    {
        unlocked = GamePrefs.GetStunt(id) != 0;
        filler?.SetActive(!unlocked);
    }

    public void StartUnlocking(float time)
    {
        filler?.SetActive(true);
    }

    public void Unlock()
    {
        filler?.SetActive(false);
        GamePrefs.SetStunt(id, 1);
        unlocked = true;
        MyAdsScript.LogEvent(string.Format("Stunt{0}_Unlock", id + 1));
    }
}

/// <summary>The stunt challenge timer. For now it only holds the six stunt buttons' states the ride uses.</summary>
public class TimeCounter : Behaviour
{
    public bool startTime;
    public float elapsedTime;
    public Label? timeText;
    public Label? totalCoinsText;
    public HandleStuntStatus[] handleStuntStatus = [];

    protected override void Activated()
    {
        elapsedTime = 0f;
        if (timeText != null) timeText.Text = "0.0";
    }

    protected override void FrameTick()
    {
        if (!startTime) return;
        elapsedTime += Time.DeltaTime;
        if (timeText != null) timeText.Text = elapsedTime.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        GameStatHandler.currentTime = elapsedTime;
    }
}
