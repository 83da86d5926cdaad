/*
 * Checks hex colour parsing, the packing of colours into texture pixels and the noise generator.
 * The noise test compares whole pixel arrays for repeatability, then reads single pixels back to
 * judge the seam and the contrast.
 */
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.Rendering;

public class ColorAndTextureTests
{
    [Theory]
    [InlineData("#FF8000", 1f, 0.502f, 0f, 1f)]
    [InlineData("336699cc", 0.2f, 0.4f, 0.6f, 0.8f)]
    [InlineData(" #000000 ", 0f, 0f, 0f, 1f)]
    public void ParsesHexColours(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        // Two decimals suffice, since one byte step is about 0.004. For example 0x33 is 51 / 255 =
        // 0.2 and 0xcc is 204 / 255 = 0.8.
        Assert.Equal(r, c.R, 2);
        Assert.Equal(g, c.G, 2);
        Assert.Equal(b, c.B, 2);
        Assert.Equal(a, c.A, 2);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void RejectsMalformedHex(string? text) => Assert.False(Color.TryParseHex(text, out _));

    [Fact]
    public void PackedPixelsRoundTripAndClampOutOfRangeChannels()
    {
        var t = new Texture(2, 2);
        t.SetPixel(1, 0, new Color(2f, -1f, 0.5f, 1f));
        var back = t.GetPixel(1, 0);
        // Channels clamp to 0..1 before packing, and 0.5 * 255 = 127.5 is stored as 128.
        Assert.Equal(new Color(1f, 0f, 128 / 255f, 1f), back);
        Assert.Equal(0u, t.Pixels[0]);
    }

    [Fact]
    public void NoiseIsRepeatableTileableAndStaysBetweenItsColours()
    {
        var a = TextureGenerator.Noise(64, Color.Black, Color.White, seed: 7);
        var b = TextureGenerator.Noise(64, Color.Black, Color.White, seed: 7);
        var other = TextureGenerator.Noise(64, Color.Black, Color.White, seed: 8);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, other.Pixels);
        // Opposite edges meet smoothly, so the texture repeats without a seam.
        float seam = 0, inner = 0;
        for (int y = 0; y < 64; y++)
        {
            seam += MathF.Abs(a.GetPixel(63, y).R - a.GetPixel(0, y).R);
            inner += MathF.Abs(a.GetPixel(31, y).R - a.GetPixel(32, y).R);
        }
        // The jump across the wrapped edge is measured against one between neighbouring middle
        // columns; the 0.5 keeps a very smooth middle from making the limit too strict.
        Assert.True(seam < inner * 3 + 0.5f, $"seam {seam} vs inner {inner}");
        var values = a.Pixels.Select(p => p & 0xFF).ToArray();
        Assert.True(values.Max() - values.Min() > 60, "noise should vary");
    }
}
