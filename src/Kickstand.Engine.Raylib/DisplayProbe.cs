/*
 * Tests whether an X display can be reached by loading libX11 at run time, opening the display and
 * closing it again. Systems other than Linux and FreeBSD pass untested, and a false result comes
 * with a reason to show the user.
 */
using System.Runtime.InteropServices;

namespace Kickstand.Engine.Raylib;

/// <summary>Checks that a window can be opened before Raylib tries (it crashes instead of failing when there is no display).</summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no X display (DISPLAY is not set); run under a desktop session or xvfb-run, or use --headless";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                reason = "the X11 client library is unusable";
                return false;
            }
            // A null name makes XOpenDisplay read DISPLAY itself, the variable checked above; a
            // zero handle means the connection failed.
            var handle = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (handle == IntPtr.Zero)
            {
                reason = $"the X display '{display}' does not answer";
                return false;
            }
            ((delegate* unmanaged<IntPtr, int>)close)(handle);
            return true;
        }
        finally
        {
            // Runs on each way out of the try, so the library handle is released whether or not
            // the display answered.
            NativeLibrary.Free(x11);
        }
    }
}
