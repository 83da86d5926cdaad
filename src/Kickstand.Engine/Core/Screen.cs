/*
 * Gives the current world's surface size, or 1280×720 without a world.
 */
namespace Kickstand.Engine;

public static class Screen
{
    public static int Width => World.Current?.Screen.Width ?? 1280;
    public static int Height => World.Current?.Screen.Height ?? 720;
}
