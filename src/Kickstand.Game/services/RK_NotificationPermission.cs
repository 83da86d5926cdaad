using Kickstand.Engine;

/// <summary>
/// Asks for the notification permission on Android 13 and later: on the first launch and every fifth
/// one after it, while it is not granted. Where there is no Android runtime (the desktop) it does
/// nothing and says so once.
/// </summary>
public class RK_NotificationPermission : Behaviour
{
    public const string CountKey = "PremissionCount";
    public const string Permission = "android.permission.POST_NOTIFICATIONS";

    static bool toldUnsupported;

    static RK_NotificationPermission() => StaticState.Register(ResetForTests);

    public static void ResetForTests() => toldUnsupported = false;

    public static int PremissionCount
    {
        get => Prefs.GetInt(CountKey, 0);
        set
        {
            Prefs.SetInt(CountKey, value);
            Prefs.Save();
        }
    }

    protected override void Started()
    {
        try
        {
            if (AndroidVersion() <= 32)
                return;
            int count = PremissionCount;
            if (count != 0 && count % 5 != 0)
            {
                PremissionCount = count + 1;
                return;
            }
            PremissionCount = count + 1;
            RequestNotificationPermission();
        }
        catch (PlatformNotSupportedException e)
        {
            if (!toldUnsupported)
            {
                toldUnsupported = true;
                Log.Info("Notification permission: not asked here (" + e.Message + ")");
            }
        }
        catch (Exception e)
        {
            Log.Error("Notification permission check failed: " + e.Message);
        }
    }

    public int AndroidVersion() => PlatformServices.Android.GetStaticInt("android.os.Build$VERSION", "SDK_INT");

    public void RequestNotificationPermission()
    {
        if (PlatformServices.Android.CheckSelfPermission(Permission) != 0)
        {
            AdConstants.IsAdWasShowing = true;
            PlatformServices.Android.RequestPermissions([Permission], 0);
        }
    }
}
