using System.Numerics;
using Kickstand.Engine;

/// <summary>The overlays every scene has (loading, ad loading, settings, privacy) and the toast, switched from the bus.</summary>
public class GeneralScript : Behaviour
{
    public SceneObject?[] panels = new SceneObject?[4];
    public SceneObject? showNotification;
    [NotCopied] (Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)? homeSpot;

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
        PlaceToast(showNotification);
        if (showNotification.Transform.ChildCount > 0
            && showNotification.Transform.GetChild(0).SceneObject.GetComponent<Label>() is { } label)
            label.Text = msg;
        showNotification.SetActive(true);
    }

    /// <summary>At the open screen's own spot when it has one (the top centre runs into the menu's and the garage's titles), else where the toast was built.</summary>
    void PlaceToast(SceneObject toast)
    {
        if (toast.GetComponent<RectTransform>() is not { } r) return;
        homeSpot ??= (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);
        var spot = SceneManager.FindFirstActive<ToastSpot>()?.GetComponent<RectTransform>();
        var (min, max, pivot, position, size) = spot != null ? (spot.AnchorMin, spot.AnchorMax, spot.Pivot, spot.AnchoredPosition, spot.SizeDelta) : homeSpot.Value;
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }
}
