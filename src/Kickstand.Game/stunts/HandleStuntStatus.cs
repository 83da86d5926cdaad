using Kickstand.Engine;

/// <summary>One stunt button's lock state: locked (covered by its filler), unlocking, or unlocked for good.</summary>
public class HandleStuntStatus : Behaviour
{
    public bool unlocked;
    public int id;
    public SceneObject? filler;
    /// <summary>The fill that drains as the stunt unlocks (the tween of the locked cover).</summary>
    public Image? fill;
    float fillDuration, fillElapsed;
    bool filling;

    protected override void Activated()
    {
        unlocked = GamePrefs.GetStunt(id) != 0;
        filler?.SetActive(!unlocked);
    }

    protected override void Deactivated()
    {
        if (!unlocked) { filling = false; fillElapsed = 0f; if (fill != null) fill.FillAmount = 1f; }
    }

    public void StartUnlocking(float time)
    {
        fillDuration = MathF.Max(0.01f, time);
        filler?.SetActive(true);
        fillElapsed = 0f;
        filling = true;
        if (fill != null) fill.FillAmount = 1f;
    }

    /// <summary>The challenge ended before the unlock: the progress is lost and the cover is whole again.</summary>
    public void StopUnlocking()
    {
        filling = false;
        fillElapsed = 0f;
        if (fill != null) fill.FillAmount = 1f;
    }

    protected override void FrameTick()
    {
        if (!filling || fill == null) return;
        fillElapsed += Time.DeltaTime;
        fill.FillAmount = 1f - MathX.Clamp01(fillElapsed / fillDuration);
    }

    public void Unlock()
    {
        filler?.SetActive(false);
        filling = false;
        if (fill != null) fill.FillAmount = 1f;
        GamePrefs.SetStunt(id, 1);
        unlocked = true;
        MyAdsScript.LogEvent(string.Format("Stunt{0}_Unlock", id + 1));
    }
}

/// <summary>
/// The stunt challenge: while the bike holds a stunt it shows the time, pays a coin every half second and
/// works towards unlocking a random locked stunt button.
/// </summary>
public class TimeCounter : Behaviour
{
    public bool startTime;
    public float elapsedTime;
    public Label? timeText;
    public Label? totalCoinsText;
    public HandleStuntStatus[] handleStuntStatus = [];
    public HandleStuntStatus? activeStuntStatus;
    public List<HandleStuntStatus> handleStuntList = new();
    public float nextPrintTime = 0.5f;
    public int totalCoins;
    public int activeStuntIndex;
    public float stuntTimer;
    public int[] timeToUnlockPower = [5, 10, 20, 30, 40, 60];
    int shownTenths = -1;

    protected override void Activated()
    {
        handleStuntList.Clear();
        foreach (var s in handleStuntStatus) if (s != null && !s.unlocked) handleStuntList.Add(s);
        PickNewStunt();
    }

    protected override void Deactivated()
    {
        if (GameStatHandler.currentTime > GamePrefs.BestTime) GamePrefs.BestTime = GameStatHandler.currentTime;
        elapsedTime = 0f;
        nextPrintTime = 0.5f;
        totalCoins = 0;
        stuntTimer = 0f;
        if (timeText != null) timeText.Text = "0";
        if (totalCoinsText != null) totalCoinsText.Text = "0";
        shownTenths = -1;
        handleStuntList.Clear();
        if (activeStuntStatus != null && !activeStuntStatus.unlocked) activeStuntStatus.StopUnlocking();
        activeStuntStatus = null;
    }

    bool UnlockTime(out float seconds)
    {
        var i = GamePrefs.StuntsUnlocked;
        seconds = i >= 0 && i < timeToUnlockPower.Length ? timeToUnlockPower[i] : 0f;
        return i >= 0 && i < timeToUnlockPower.Length;
    }

    public void PickNewStunt()
    {
        if (handleStuntList.Count == 0)
        {
            Log.Info("🎉 All stunts unlocked!");
            return;
        }
        if (!UnlockTime(out var seconds)) return;
        activeStuntIndex = Rng.Range(0, handleStuntList.Count);
        activeStuntStatus = handleStuntList[activeStuntIndex];
        activeStuntStatus.StartUnlocking(seconds);
    }

    public void UnlockActiveStunt()
    {
        if (activeStuntStatus == null) return;
        activeStuntStatus.Unlock();
        GamePrefs.StuntsUnlocked = Math.Min(GamePrefs.StuntsUnlocked + 1, handleStuntStatus.Length);
        handleStuntList.Remove(activeStuntStatus);
        activeStuntStatus = null;
    }

    protected override void FrameTick()
    {
        if (!startTime) return;
        var dt = Time.DeltaTime;
        elapsedTime += dt;
        stuntTimer += dt;
        // the label changes ten times a second; build its text only then
        var tenths = (int)MathF.Round(elapsedTime * 10f, MidpointRounding.ToEven);
        if (timeText != null && tenths != shownTenths)
        {
            shownTenths = tenths;
            timeText.Text = elapsedTime.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        }
        GameStatHandler.currentTime = elapsedTime;
        if (elapsedTime >= nextPrintTime)
        {
            nextPrintTime += 0.5f;
            totalCoins++;
            GameStatHandler.coinReward = totalCoins;
            if (totalCoinsText != null) totalCoinsText.Text = totalCoins.ToString();
            EventsManager.UpdateCurrency.Raise(1);
        }
        if (UnlockTime(out var seconds) && stuntTimer >= seconds)
        {
            UnlockActiveStunt();
            stuntTimer = 0f;
            PickNewStunt();
        }
    }
}
