using Kickstand.Engine;

/// <summary>The settings' ghost switch: shows and flips the "ghost" setting.</summary>
public class GhostSettingToggle : Behaviour
{
    public Button? button;
    public Label? text;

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
        if (button?.TargetGraphic is Image img) img.Color = GhostRider.On ? UiKit.Accent : UiKit.Soft;
    }
}
