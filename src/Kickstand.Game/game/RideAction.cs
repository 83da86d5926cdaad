using Kickstand.Engine;

/// <summary>
/// One thing the rider can do from the keyboard or a pad: its stored name ("wheelie"), the caption
/// the controls page shows, its default key, a fixed second key, and its pad button, or for the
/// actions a stick or trigger drives, the name of that control.
/// </summary>
public sealed record RideAction(string Name, string Caption, Key DefaultKey, Key AltKey = Key.None,
    PadButton DefaultPad = PadButton.None, string? PadControlName = null)
{
    /// <summary>Whether its pad control is a button the player may move (sticks and triggers stay).</summary>
    public bool PadRebindable => PadControlName == null;
}
