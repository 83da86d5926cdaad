/*
 * Fixed prop colours, which the mesh builders bake into cached meshes as vertex colours, so one
 * entry tints every prop that reads it.
 */
using Kickstand.Engine;

/// <summary>Colours of props, picked once so both maps share a palette.</summary>
public static class MapPalette
{
    public static readonly Color Bark = Color.Hex("#6b4a32");
    public static readonly Color Leaves = Color.Hex("#4f8a3a");
    public static readonly Color LeavesLight = Color.Hex("#79ad4a");
    /// <summary>
    /// Also the colour that pine tiers and palm fronds blend towards, so a change here reaches
    /// beyond broadleaf crowns and bushes.
    /// </summary>
    public static readonly Color LeavesDark = Color.Hex("#356b2f");
    /// <summary>
    /// The lowest tier has this colour unmixed; the next two move 30% and 60% towards LeavesDark.
    /// </summary>
    public static readonly Color Pine = Color.Hex("#2f5e3a");
    public static readonly Color Stone = Color.Hex("#a7a49c");
    public static readonly Color Concrete = Color.Hex("#c9c6bf");
    public static readonly Color Metal = Color.Hex("#3b4046");
    public static readonly Color Paint = Color.Hex("#2f6fb3");
    public static readonly Color Wood = Color.Hex("#9a6b43");
    public static readonly Color Lamp = Color.Hex("#fff1b8");
    public static readonly Color Water = Color.Hex("#5ab0d8");
    public static readonly Color PalmTrunk = Color.Hex("#9b7b55");
    public static readonly Color PalmLeaves = Color.Hex("#4d9a3c");
    /// <summary>
    /// Rocks blend towards Stone by 0.3 per variant, so variant 2 is 60% Stone.
    /// </summary>
    public static readonly Color Rock = Color.Hex("#9a8b78");
    public static readonly Color Thatch = Color.Hex("#c9a66b");
    public static readonly Color RampWood = Color.Hex("#b98a55");
    public static readonly Color RampSteel = Color.Hex("#8f98a3");
}
