/*
 * Draws a fresh tip on each activation, independently of the last one, so the same tip can come up
 * twice running.
 */
using Kickstand.Engine;

/// <summary>Shows one riding tip, drawn at random, each time the loading overlay appears.</summary>
public class LoadingScreenText : Behaviour
{
    public string[] tips = [];
    public Label? tipText;

    protected override void Activated()
    {
        // With no tips there is no valid index to draw, so the label keeps the text it had.
        if (tips.Length == 0 || tipText == null) return;
        tipText.Text = tips[Rng.Range(0, tips.Length)];
    }

    /// <summary>
    /// Activated draws from the tips field, not from this list, so these lines appear only where
    /// tips has been filled from it. Key names are written out in the text, so a change to the
    /// default keys needs a matching edit here.
    /// </summary>
    public static readonly string[] RidingTips =
    [
        "Hold Left Shift to lift the front wheel. Ease off before the bike loops over.",
        "Every half second of a wheelie or an air stunt pays a coin.",
        "Land with both wheels together: a steep nose hits the ground hard.",
        "Brake with S before a tight turn, then roll the throttle back on through it.",
        "Space flips the bike in the air. Start the flip early on small jumps.",
        "Stunt buttons unlock the longer you stay in the air or on one wheel.",
        "The glowing gate is a portal: ride through it to reach the other map.",
        "Press the camera button to swap between the chase view and the rider's eyes.",
        "Lean into turns with A and D; the faster you ride, the further the bike leans.",
        "Water ends the ride: the sea on the beach, the pond and the fountain in the park.",
        "Faster bikes in the garage pull harder through every gear.",
        "Escape freezes the ride; press it again to carry on.",
    ];
}
