using System.Collections;
using Kickstand.Engine;

/// <summary>The wallet label: counts to each new total over 0.1 s of real time and is the only writer of the stored coins.</summary>
public class CoinsHandler : Behaviour
{
    public const float CountDuration = 0.1f;
    public Label? currencyText;
    public Routine? currencyRoutine;

    protected override void Started()
    {
        if (currencyText != null) currencyText.Text = GamePrefs.TotalCoins.ToString();
    }

    protected override void Activated() => EventsManager.UpdateCurrency += AddCurrency;

    protected override void Deactivated()
    {
        EventsManager.UpdateCurrency -= AddCurrency;
        currencyRoutine?.Stop();
        currencyRoutine = null;
    }

    public void AddCurrency(int amount)
    {
        var target = GamePrefs.TotalCoins + amount;
        currencyRoutine?.Stop();
        currencyRoutine = StartRoutine(Count(target));
    }

    IEnumerator Count(int endValue)
    {
        float elapsed = 0f;
        int start = currencyText != null && int.TryParse(currencyText.Text, out var v) ? v : 0;
        while (elapsed < CountDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            var t = MathX.Clamp01(elapsed / CountDuration);
            if (currencyText != null) currencyText.Text = ((int)Math.Round(start + (endValue - start) * t, MidpointRounding.ToEven)).ToString();
            yield return null;
        }
        if (currencyText != null) currencyText.Text = endValue.ToString();
        GamePrefs.TotalCoins = endValue;
        currencyRoutine = null;
    }
}
