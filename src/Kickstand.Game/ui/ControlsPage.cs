using Kickstand.Engine;

/// <summary>
/// The settings overlay's second page: every ride action with its key and pad button. Pressing an
/// action waits for a key (or a pad button) and binds it; a key another action had moves over to this
/// action's old key. Escape (or B) cancels the wait and is never bound. "Reset to defaults" restores all.
/// </summary>
public class ControlsPage : Behaviour
{
    public const string Waiting = "Press a key…", WaitingHint = "Press the new key or pad button. Escape cancels.";
    public const string IdleHint = "Click an action, then press its new key or pad button.";

    /// <summary>One row: the action and the labels that show its bindings.</summary>
    [Serializable]
    public sealed class Row
    {
        public string action = "";
        public Button? button;
        public Label? keyText;
        public Label? padText;
    }

    public Row[] rows = [];
    public Button? resetButton;
    public Label? hint;

    int listening = -1;
    // What the last rebind took from another action, shown in place of the hint until the next press.
    [NotCopied] string? swapNote;

    public bool IsListening => listening >= 0;

    protected override void Started()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            int index = i;
            rows[i].button?.OnClick.AddListener(() => Listen(index));
        }
        resetButton?.OnClick.AddListener(ResetToDefaults);
        Refresh();
    }

    protected override void Activated()
    {
        swapNote = null;
        Refresh();
    }

    // A page that goes away while it waits gives the keys back to the panels.
    protected override void Deactivated() => StopListening();
    protected override void Destroyed() => StopListening();

    public void Listen(int index)
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        listening = index;
        swapNote = null;
        World.Current?.GetSystem<UiSystem>().CapturingKeys = true;
        Refresh();
    }

    public void ResetToDefaults()
    {
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        StopListening();
        swapNote = null;
        GameInputBindings.ResetToDefaults();
        Trace.Write("rebind", w => { w.WriteString("action", "all"); w.WriteString("key", "defaults"); });
        Refresh();
    }

    protected override void FrameTick()
    {
        if (listening < 0 || listening >= rows.Length) return;
        var input = World.Current!.Input;
        var action = rows[listening].action;
        if (input.GetKeyDown(GameInputBindings.BackKey) || input.GetPadButtonDown(GameInputBindings.BackPad))
        {
            input.Consume(GameInputBindings.BackKey);
            input.Consume(GameInputBindings.BackPad);
            EventsManager.PlaySFX.Raise(SFXClips.Back);
            StopListening();
            return;
        }
        var key = input.FirstKeyDown();
        if (key != Key.None)
        {
            // Taken here, so it does not also do its old job this frame.
            input.Consume(key);
            if (GameInputBindings.Rebind(action, key, out var swapped))
            {
                Traced(action, key.ToString(), swapped);
                swapNote = SwapNote(swapped, pad: false);
            }
            StopListening();
            return;
        }
        var pad = input.FirstPadButtonDown();
        if (pad != PadButton.None && GameInputBindings.Find(action)?.PadRebindable == true)
        {
            input.Consume(pad);
            if (GameInputBindings.RebindPad(action, pad, out var swapped))
            {
                Traced(action, pad.ToString(), swapped, pad: true);
                swapNote = SwapNote(swapped, pad: true);
            }
            StopListening();
        }
    }

    /// <summary>"Throttle moved to Left Shift.": the player sees that another action changed too.</summary>
    static string? SwapNote(string? swapped, bool pad)
    {
        if (swapped == null || GameInputBindings.Find(swapped) is not { } other) return null;
        var to = pad ? GameInputBindings.PadName(other, GameInputBindings.PadOf(swapped)) : GameInputBindings.KeyName(GameInputBindings.KeyOf(swapped));
        return $"{other.Caption} moved to {to}.";
    }

    static void Traced(string action, string control, string? swapped, bool pad = false)
    {
        Log.Info($"Controls: {action} is now on {control}" + (swapped != null ? $" ({swapped} took the old one)" : ""));
        Trace.Write("rebind", w =>
        {
            w.WriteString("action", action);
            w.WriteString(pad ? "pad" : "key", control);
            if (swapped != null) w.WriteString("swapped", swapped);
        });
    }

    void StopListening()
    {
        bool was = listening >= 0;
        listening = -1;
        if (was && World.Current is { } w) w.GetSystem<UiSystem>().CapturingKeys = false;
        Refresh();
    }

    public void Refresh()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            var a = GameInputBindings.Find(r.action);
            if (a == null) continue;
            bool waiting = i == listening;
            if (r.keyText != null) r.keyText.Text = waiting ? Waiting : GameInputBindings.KeyName(GameInputBindings.KeyOf(a.Name));
            if (r.padText != null) r.padText.Text = GameInputBindings.PadName(a, GameInputBindings.PadOf(a.Name));
            if (r.button?.TargetGraphic is Image img) img.Color = waiting ? UiKit.Accent : UiKit.Soft;
        }
        if (hint != null) hint.Text = listening >= 0 ? WaitingHint : swapNote ?? IdleHint;
    }
}
