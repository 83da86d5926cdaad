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
    // The count under way; stunts pay a coin every half second, so counts are bodies kept and run again.
    [NotCopied] CountUp? counting;
    [NotCopied] readonly List<CountUp> counts = new();

    /// <summary>Whether the label is still counting to the last change.</summary>
    public bool Counting => counting != null;

    // Every active wallet label; the first one stores each change, all of them show it.
    static readonly List<CoinsHandler> active = new();
    static CoinsHandler() => StaticState.Register(active.Clear);

    protected override void Started()
    {
        // The first coin of a ride must not make the count's body.
        if (counts.Count == 0) counts.Add(new CountUp(this));
        Show(GamePrefs.TotalCoins);
    }

    protected override void Activated()
    {
        active.Add(this);
        EventsManager.UpdateCurrency += AddCurrency;
        // Whatever happened while this label was away is in the stored wallet.
        if (counting == null) Show(GamePrefs.TotalCoins);
    }

    protected override void Deactivated()
    {
        active.Remove(this);
        EventsManager.UpdateCurrency -= AddCurrency;
        counting?.Cancel();
        counting = null;
    }

    public void AddCurrency(int amount)
    {
        // Two labels up at once must not store one change twice: the first stores it and tells the others.
        if (active.Count > 0 && active[0] != this) return;
        long sum = (long)GamePrefs.TotalCoins + amount;
        int target = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        GamePrefs.TotalCoins = target;
        if (Trace.Enabled) TraceCoins(amount, target);
        for (int i = 0; i < active.Count; i++) active[i].CountTo(target);
    }

    // Apart from AddCurrency: captured there, the lambda's values would cost every coin an allocation.
    static void TraceCoins(int amount, int target) => Trace.Write("coins", w =>
    {
        w.WriteNumber("change", amount);
        w.WriteNumber("total", target);
    });

    void CountTo(int target)
    {
        counting?.Cancel();
        CountUp? next = null;
        foreach (var c in counts)
            if (c.Free) { next = c; break; }
        if (next == null) counts.Add(next = new CountUp(this));
        counting = next;
        next.Begin(currencyText != null && int.TryParse(currencyText.TextSpan, out var v) ? v : 0, target);
        RunRoutine(next);
    }

    void Show(int value)
    {
        if (currencyText == null) return;
        Span<char> text = stackalloc char[12];
        value.TryFormat(text, out int n);
        currencyText.SetText(text[..n]);
    }

    /// <summary>One count from the label's number to a new total over <see cref="CountDuration"/> of real time, a step a frame.</summary>
    sealed class CountUp(CoinsHandler handler) : RoutineBody
    {
        int start, end;
        float elapsed;
        bool cancelled;

        public void Begin(int from, int to)
        {
            start = from;
            end = to;
            elapsed = 0f;
            cancelled = false;
        }

        public void Cancel() => cancelled = true;

        public override bool MoveNext()
        {
            if (cancelled) return false;
            if (elapsed < CountDuration)
            {
                elapsed += Time.UnscaledDeltaTime;
                var t = MathX.Clamp01(elapsed / CountDuration);
                handler.Show((int)Math.Round(start + (end - start) * (double)t, MidpointRounding.ToEven));
                return true;
            }
            handler.Show(end);
            if (handler.counting == this) handler.counting = null;
            return false;
        }
    }
}
