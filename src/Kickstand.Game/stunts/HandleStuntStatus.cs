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
        MyAdsScript.LogEvent(UnlockEvent(id));
    }

    // The analytics event names, made with the first button (the static constructor makes them so), not
    // at the first unlock, mid-ride.
    static HandleStuntStatus() { }
    static readonly string[] UnlockEvents = Enumerable.Range(1, 16).Select(n => $"Stunt{n}_Unlock").ToArray();
    static string UnlockEvent(int id) => (uint)id < (uint)UnlockEvents.Length ? UnlockEvents[id] : $"Stunt{id + 1}_Unlock";
}
