using System.Collections;
using Kickstand.Engine;

/// <summary>
/// The wallet label and the one writer of the stored coins. A change is stored the moment it arrives;
/// the label then counts to the new total over 0.1 s of real time. So changes in quick succession, a
/// purchase during a stunt pay-out or a scene change mid-count never lose coins, and whoever checks a
/// price reads the true total.
/// </summary>
public class CoinsHandler : Behaviour
{
    public const float CountDuration = 0.1f;
    public Label? currencyText;
    public Routine? currencyRoutine;

    // Every active wallet label; the first one stores each change, all of them show it.
    static readonly List<CoinsHandler> active = new();
    static CoinsHandler() => StaticState.Register(active.Clear);

    protected override void Started() => Show(GamePrefs.TotalCoins);

    protected override void Activated()
    {
        active.Add(this);
        EventsManager.UpdateCurrency += AddCurrency;
        // Whatever happened while this label was away is in the stored wallet.
        if (currencyRoutine == null) Show(GamePrefs.TotalCoins);
    }

    protected override void Deactivated()
    {
        active.Remove(this);
        EventsManager.UpdateCurrency -= AddCurrency;
        currencyRoutine?.Stop();
        currencyRoutine = null;
    }

    public void AddCurrency(int amount)
    {
        // Two labels up at once must not store one change twice: the first stores it and tells the others.
        if (active.Count > 0 && active[0] != this) return;
        long sum = (long)GamePrefs.TotalCoins + amount;
        int target = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        GamePrefs.TotalCoins = target;
        if (Trace.Enabled)
            Trace.Write("coins", w =>
            {
                w.WriteNumber("change", amount);
                w.WriteNumber("total", target);
            });
        for (int i = 0; i < active.Count; i++) active[i].CountTo(target);
    }

    void CountTo(int target)
    {
        currencyRoutine?.Stop();
        currencyRoutine = StartRoutine(Count(target));
    }

    void Show(int value)
    {
        if (currencyText != null) currencyText.Text = value.ToString();
    }

    IEnumerator Count(int endValue)
    {
        float elapsed = 0f;
        int start = currencyText != null && int.TryParse(currencyText.Text, out var v) ? v : 0;
        while (elapsed < CountDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            var t = MathX.Clamp01(elapsed / CountDuration);
            Show((int)Math.Round(start + (endValue - start) * (double)t, MidpointRounding.ToEven));
            yield return null;
        }
        Show(endValue);
        currencyRoutine = null;
    }
}
