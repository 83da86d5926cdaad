using System.Runtime.InteropServices;

namespace Kickstand.Engine.Raylib;

/// <summary>The few OpenGL calls Raylib does not wrap, taken straight from the system's GL library.</summary>
internal static unsafe class GlNative
{
    const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;

    static delegate* unmanaged<int, int, int, void> texParameteri;
    static delegate* unmanaged<void> flush;

    static bool Load()
    {
        if (texParameteri != null) return true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f) && NativeLibrary.TryGetExport(lib, "glFlush", out var fl))
            {
                texParameteri = (delegate* unmanaged<int, int, int, void>)f;
                flush = (delegate* unmanaged<void>)fl;
                return true;
            }
        }
        return false;
    }

    /// <summary>Hands what is queued to the driver now, so a software rasterizer starts on it while we keep submitting.</summary>
    public static void Flush()
    {
        if (flush != null || Load()) flush();
    }

    /// <summary>Turns a depth texture into one a shadow sampler reads with filtered depth compares.</summary>
    public static bool MakeShadowSampler(uint textureId)
    {
        if (!Load()) return false;
        Raylib_cs.Rlgl.EnableTexture(textureId);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, Lequal);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }
}
