using System.Numerics;
using System.Runtime.InteropServices;
using Kickstand.Engine;
using Kickstand.Engine.Raylib;

namespace Kickstand.Bench.Click;

/// <summary>
/// `click`: a window with one button in the middle; the X server is told (through its test extension)
/// to move the pointer there and press and release at once, between two frames. Prints "clicked N" and
/// exits 0 when the button heard the click, 1 when it did not. The window smoke tests run it.
/// </summary>
public static unsafe class QuickClickCheck
{
    const string Xtst = "libXtst.so.6", X11 = "libX11.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    public static int Run(string[] args)
    {
        int clicks = 0;
        var dataDir = Path.Combine(Path.GetTempPath(), "ks-click-" + Environment.ProcessId);
        using var world = new World(new WorldOptions { Headless = false, PersistPreferences = false, DataDir = dataDir, Seed = 1 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = canvas.AddChild("target");
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(600, 300);
        o.AddComponent<Image>();
        o.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) { Console.Error.WriteLine("no X display"); return 2; }
        int frame = 0;
        int rc = RaylibHost.Run(world, new RaylibHostOptions
        {
            Width = 640, Height = 360, Sound = false, ShadowMapSize = 0,
            ShouldStop = w =>
            {
                frame++;
                // The window is at the screen's top left under a bare X server; its middle is the button.
                if (frame == 20) { XTestFakeMotionEvent(display, -1, 320, 180, 0); XFlush(display); }
                if (frame == 40)
                {
                    // Press and release in one go: both reach the window before its next frame.
                    XTestFakeButtonEvent(display, 1, 1, 0);
                    XTestFakeButtonEvent(display, 1, 0, 0);
                    XFlush(display);
                }
                return frame >= 80;
            },
        }, Console.Error);
        XCloseDisplay(display);
        try { Directory.Delete(dataDir, true); } catch { }
        Console.WriteLine($"clicked {clicks}");
        return rc != 0 ? rc : clicks == 1 ? 0 : 1;
    }
}
