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
    byte[]? pixels;
    readonly Func<byte[]>? remake;

    /// <summary>The pixels; a sprite that can make them again remakes them here after <see cref="ReleasePixels"/>.</summary>
    public byte[] Pixels
    {
        get
        {
            var p = pixels;
            if (p == null) pixels = p = remake!();
            return p;
        }
    }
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
        this.pixels = pixels;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
    }

    /// <summary>
    /// A sprite drawn by code, which <paramref name="remake"/> draws again the same if its pixels are
    /// read after <see cref="ReleasePixels"/>.
    /// </summary>
    public Sprite(string name, int width, int height, byte[] pixels, Func<byte[]> remake, Vector4 border = default, float pixelsPerUnit = 1f)
        : this(name, width, height, pixels, border, pixelsPerUnit) => this.remake = remake;

    /// <summary>False while the pixels are let go (they are remade on the next read).</summary>
    public bool HoldsPixels => pixels != null;

    /// <summary>
    /// Lets go of the pixels once the window has them in a texture (the interface's panels and icons are
    /// megabytes of them), if the sprite can draw them again; a loaded or photographed one keeps them.
    /// </summary>
    public void ReleasePixels()
    {
        if (remake != null) pixels = null;
    }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Natural size in reference units.</summary>
    public Vector2 Size => new Vector2(Width, Height) / PixelsPerUnit;

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
}
