/*
 * Builds the key-binding page of the settings card and returns the ControlsPage component that
 * runs it. Build makes one button row for each entry of GameInputBindings.Actions, stores the rows
 * with their labels in the component, then adds the hint and reset button. A focus scope sends the
 * back event to the given Setting, which leaves the page. Key and pad texts start empty and the
 * page ends inactive, so it must be filled and activated before a player can use it.
 */
using System.Numerics;
using Kickstand.Engine;

/// <summary>The controls page of the settings overlay: a row a ride action in two columns, a hint and the reset button.</summary>
public static class ControlsPageBuilder
{
    const float RowHeight = 58f, RowGap = 5f;
    static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    public static ControlsPage Build(SceneObject card, Setting setting)
    {
        var page = UiKit.Rect(card, "controlsPage", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -80), new Vector2(0, -160));
        var controls = page.AddComponent<ControlsPage>();
        var actions = GameInputBindings.Actions;
        // Rounds up, so the left column takes the odd row: 7 actions give 4, which puts indexes 0
        // to 3 on the left and 4 to 6 on the right.
        int perColumn = (actions.Count + 1) / 2;
        var rows = new ControlsPage.Row[actions.Count];
        for (int c = 0; c < 2; c++)
        {
            float x = 60 + c * 750;
            var head = UiKit.Rect(page, $"header{c}", TopLeft, TopLeft, new Vector2(x + 350, -30), new Vector2(700, 40));
            Columns(head, "ACTION", "KEY", "PAD", 28, UiKit.TextDim);
        }
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            int c = i / perColumn, r = i % perColumn;
            // Columns start at 60 and 810 and are 700 wide, leaving 50 between them. Rows step
            // down by 63, so r = 2 gives y = -216.
            float x = 60 + c * 750, y = -90 - r * (RowHeight + RowGap);
            var b = UiKit.Button(page, GameInputBindings.StoredPrefix + a.Name, TopLeft, new Vector2(x + 350, y), new Vector2(700, RowHeight),
                color: UiKit.Soft, radius: 16);
            var (_, key, pad) = Columns(b.SceneObject, a.Caption, "", "", 32, UiKit.TextLight);
            rows[i] = new ControlsPage.Row { action = a.Name, button = b, keyText = key, padText = pad };
        }
        controls.rows = rows;

        var hint = UiKit.Rect(page, "hint", Bottom, Bottom, new Vector2(-230, 45), new Vector2(1000, 60));
        controls.hint = UiKit.Label(hint, "text", ControlsPage.IdleHint, 32, UiKit.TextDim, TextAlignment.MiddleLeft);
        controls.resetButton = UiKit.Button(page, "resetControls", Bottom, new Vector2(520, 45), new Vector2(420, 84), "Reset to defaults",
            Icon.Restart, UiKit.AccentDark, fontSize: 34);

        var scope = page.AddComponent<FocusScope>();
        // Needs at least one action, since the first row is read without a check.
        scope.FirstSelected = rows[0].button;
        scope.OnBack.AddListener(() =>
        {
            EventsManager.PlaySFX.Raise(SFXClips.Back);
            setting.ShowPage(controls: false);
        });
        page.SetActive(false);
        return controls;
    }

    /// <summary>
    /// Headers and rows both go through here with the same width, so the splits at 46% and 74% line
    /// the headings up with the values below.
    /// </summary>
    static (Label caption, Label key, Label pad) Columns(SceneObject row, string caption, string key, string pad, float size, Color color)
    {
        var c = UiKit.Rect(row, "caption", new Vector2(0, 0), new Vector2(0.46f, 1), new Vector2(24, 0), new Vector2(-24, 0));
        var k = UiKit.Rect(row, "key", new Vector2(0.46f, 0), new Vector2(0.74f, 1), Vector2.Zero, Vector2.Zero);
        var p = UiKit.Rect(row, "pad", new Vector2(0.74f, 0), new Vector2(1, 1), new Vector2(-12, 0), new Vector2(-24, 0));
        // The colour doubles as the switch for headers: TextDim keeps the key label dim, while a
        // normal row gets its key in orange.
        return (UiKit.Label(c, "text", caption, size, color, TextAlignment.MiddleLeft),
            UiKit.Label(k, "text", key, size, color == UiKit.TextDim ? color : Color.Hex("#ffb870"), TextAlignment.MiddleLeft),
            UiKit.Label(p, "text", pad, size * 0.9f, UiKit.TextDim, TextAlignment.MiddleLeft));
    }
}
