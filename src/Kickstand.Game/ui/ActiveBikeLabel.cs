using Kickstand.Engine;

/// <summary>Names the chosen bike on the main menu, read afresh each time the menu opens.</summary>
public class ActiveBikeLabel : Behaviour
{
    public Label? label;
    public string[] names = [];

    protected override void Activated()
    {
        int i = GameStatHandler.activeBike;
        if (label != null) label.Text = i >= 0 && i < names.Length ? names[i].ToUpperInvariant() : "";
    }
}
