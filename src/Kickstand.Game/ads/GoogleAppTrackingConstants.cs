using Kickstand.Engine;

/// <summary>The stored answer to the second SDK's app-tracking question.</summary>
public static class GoogleAppTrackingConstants
{
    public const string Key = "GoogleAppTracking";

    public static void setAppTracking(bool value)
    {
        Prefs.SetInt(Key, value ? 1 : 0);
        Prefs.Save();
    }

    public static bool hasShownGpAppTrackiing() => Prefs.GetInt(Key, 0) == 1;
}
