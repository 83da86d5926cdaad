using System.Numerics;

namespace Kickstand.Engine;

/// <summary>
/// A picture for UI images: straight-alpha RGBA pixels, top row first. Generated sprites are
/// white so that an image's colour tints them. <see cref="Border"/> (left, bottom, right, top,
/// in pixels) marks the edges that keep their size when a sliced image stretches.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public Vector4 Border { get; }
    /// <summary>Texture pixels per reference unit; sprites drawn at 2 stay crisp on large windows.</summary>
    public float PixelsPerUnit { get; }

    public Sprite(string name, int width, int height, byte[] pixels, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
    }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Natural size in reference units.</summary>
    public Vector2 Size => new Vector2(Width, Height) / PixelsPerUnit;

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
}
