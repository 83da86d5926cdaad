using Kickstand.Engine;

/// <summary>The settings' ghost switch: shows and flips the "ghost" setting.</summary>
public class GhostSettingToggle : Behaviour
{
    public Button? button;
    public Label? text;
    /// <summary>Off, then on: the same outline and filled shapes as the vibration switch beside it.</summary>
    public Sprite?[] sprites = [];

    protected override void Started()
    {
        button?.OnClick.AddListener(Toggle);
        Show();
    }

    protected override void Activated() => Show();

    public void Toggle()
    {
        GhostRider.On = !GhostRider.On;
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        Show();
    }

    void Show()
    {
        if (text != null) text.Text = GhostRider.On ? "ON" : "OFF";
        if (button?.TargetGraphic is not Image img) return;
        if (sprites.Length == 2) img.Sprite = sprites[GhostRider.On ? 1 : 0];
        else img.Color = GhostRider.On ? UiKit.Accent : UiKit.Soft;
    }
}
