using Kickstand.Engine;

/// <summary>The desktop's native alert dialogs: a modal drawn over the game, its buttons named "alertButton0", "alertButton1", ...</summary>
public sealed class DrawnNativeAlerts : INativeAlerts
{
    public INativeAlert? Show(string title, string message, string button)
    {
        var overlay = StandInOverlay.Ensure();
        if (overlay == null)
        {
            Log.Warning("[alert] no window to show '" + title + "' in");
            return null;
        }
        var alert = new DrawnAlert(title, message, [button]);
        Log.Info("[alert] " + title + ": " + message + " [" + button + "]");
        overlay.ShowAlert(alert);
        return alert;
    }
}
