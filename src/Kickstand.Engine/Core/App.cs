namespace Kickstand.Engine;

/// <summary>Application-level requests: quitting, opening a web page, where data lives.</summary>
public static class App
{
    public static void Quit() { if (World.Current is { } w) w.QuitRequested = true; }
    public static string DataDir => World.Current?.DataDir ?? Path.GetTempPath();
    public static bool IsHeadless => World.Current?.Headless ?? true;

    /// <summary>Opens a web page in the user's browser (only http and https; headless runs only log it).</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refusing to open '{url}': only http and https addresses are opened");
            return;
        }
        Trace.Write("url", w => w.WriteString("url", uri.ToString()));
        if (IsHeadless) { Log.Info($"Would open {uri}"); return; }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.ToString());
            System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e) { Log.Warning($"Could not open {uri}: {e.Message}"); }
    }
}
