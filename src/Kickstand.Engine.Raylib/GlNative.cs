using System.Runtime.InteropServices;

namespace Kickstand.Engine.Raylib;

/// <summary>The few OpenGL calls Raylib does not wrap, taken straight from the system's GL library.</summary>
internal static unsafe class GlNative
{
    const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
    const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;
    const int WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;
    const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;

    static delegate* unmanaged<int, int, int, void> texParameteri;
    static delegate* unmanaged<void> flush;
    static delegate* unmanaged<int, uint*, void> genTextures;
    static delegate* unmanaged<int, uint, void> bindTexture;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;

    static bool Load()
    {
        if (texParameteri != null) return true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f) && NativeLibrary.TryGetExport(lib, "glFlush", out var fl)
                && NativeLibrary.TryGetExport(lib, "glGenTextures", out var gen) && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(lib, "glTexImage2D", out var image))
            {
                texParameteri = (delegate* unmanaged<int, int, int, void>)f;
                flush = (delegate* unmanaged<void>)fl;
                genTextures = (delegate* unmanaged<int, uint*, void>)gen;
                bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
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

    /// <summary>
    /// A 16-bit depth texture for a shadow map (0 if the GL library cannot be reached). Raylib's own
    /// leaves the bit depth to the driver, which picks 32 on a software GL: twice the memory for a
    /// precision the map's depth range does not need.
    /// </summary>
    public static uint CreateShadowDepthTexture(int size)
    {
        if (!Load()) return 0;
        uint id = 0;
        genTextures(1, &id);
        if (id == 0) return 0;
        bindTexture(Texture2D, id);
        texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        texParameteri(Texture2D, WrapS, ClampToEdge);
        texParameteri(Texture2D, WrapT, ClampToEdge);
        bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Makes a one-channel texture read as white with that channel as its alpha.</summary>
    public static bool SwizzleWhiteWithAlpha(uint textureId)
    {
        if (!Load()) return false;
        Raylib_cs.Rlgl.EnableTexture(textureId);
        texParameteri(Texture2D, SwizzleR, One);
        texParameteri(Texture2D, SwizzleG, One);
        texParameteri(Texture2D, SwizzleB, One);
        texParameteri(Texture2D, SwizzleA, Red);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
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
