using Kickstand.Engine;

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
    // Room for every stunt from the start: the counter first comes alive at the first stunt, mid-ride.
    public List<HandleStuntStatus> handleStuntList = new(16);
    public float nextPrintTime = 0.5f;
    public int totalCoins;
    public int activeStuntIndex;
    public float stuntTimer;
    public int[] timeToUnlockPower = [5, 10, 20, 30, 40, 60];
    int shownTenths = -1;
    // Time is counted in physics ticks and turned into seconds when read: a float sum of frame times
    // drifts over a long stunt, and the pay must stay a coin per half second.
    int stuntTicks, unlockTicks;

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
        stuntTicks = unlockTicks = 0;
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
        unlockTicks = 0;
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

    protected override void PhysicsTick()
    {
        if (!startTime) return;
        stuntTicks++;
        unlockTicks++;
    }

    static int Ticks(float seconds) => Math.Max(1, (int)MathF.Round(seconds / Time.FixedDeltaTime));

    protected override void FrameTick()
    {
        if (!startTime) return;
        var step = Time.FixedDeltaTime;
        elapsedTime = stuntTicks * step;
        stuntTimer = unlockTicks * step;
        // the label changes ten times a second; build its text only then
        var tenths = (int)MathF.Round(elapsedTime * 10f, MidpointRounding.ToEven);
        if (timeText != null && tenths != shownTenths)
        {
            shownTenths = tenths;
            Span<char> text = stackalloc char[24];
            elapsedTime.TryFormat(text, out int n, "F1", System.Globalization.CultureInfo.InvariantCulture);
            timeText.SetText(text[..n]);
        }
        GameStatHandler.currentTime = elapsedTime;
        if (stuntTicks >= Ticks(nextPrintTime))
        {
            nextPrintTime += 0.5f;
            totalCoins++;
            GameStatHandler.coinReward = totalCoins;
            if (totalCoinsText != null)
            {
                Span<char> text = stackalloc char[12];
                totalCoins.TryFormat(text, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                totalCoinsText.SetText(text[..n]);
            }
            EventsManager.UpdateCurrency.Raise(1);
        }
        if (UnlockTime(out var seconds) && unlockTicks >= Ticks(seconds))
        {
            UnlockActiveStunt();
            unlockTicks = 0;
            stuntTimer = 0f;
            PickNewStunt();
        }
    }
}
