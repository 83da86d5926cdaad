using Kickstand.Engine;

/// <summary>The overlays every scene has (loading, ad loading, settings, privacy) and the toast, switched from the bus.</summary>
public class GeneralScript : Behaviour
{
    public SceneObject?[] panels = new SceneObject?[4];
    public SceneObject? showNotification;

    protected override void Activated()
    {
        EventsManager.ShowNotification += ShowNotification;
        EventsManager.ActiveGeneralPanels += ActiveGeneralPanel;
    }

    protected override void Deactivated()
    {
        EventsManager.ShowNotification -= ShowNotification;
        EventsManager.ActiveGeneralPanels -= ActiveGeneralPanel;
    }

    public void ActiveGeneralPanel(GeneralPanels generalPanels, bool status)
    {
        var i = (int)generalPanels;
        if (i < 0 || i >= panels.Length || panels[i] == null)
        {
            Log.Error($"GeneralScript: no panel for {generalPanels}");
            return;
        }
        panels[i]!.SetActive(status);
    }

    public void ShowNotification(string msg)
    {
        if (showNotification == null)
        {
            Log.Error("GeneralScript: no toast object");
            return;
        }
        showNotification.SetActive(false);
        if (showNotification.Transform.ChildCount > 0
            && showNotification.Transform.GetChild(0).SceneObject.GetComponent<Label>() is { } label)
            label.Text = msg;
        showNotification.SetActive(true);
    }
}
