/*
 * Checks that a sprite made by code can drop its pixels and produce the same ones when they are
 * next read, while a sprite given its pixels from outside keeps them.
 */
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.UI;

public class SpriteTests
{
    public static TheoryData<string> Generated => new() { "rounded", "icon", "tinted" };

    /// <summary>
    /// The last arm also takes unknown names, so a misspelt entry in Generated would just test the
    /// tinted outline.
    /// </summary>
    static Sprite Make(string kind) => kind switch
    {
        "rounded" => Sprites.RoundedRect(13.5f),
        "icon" => Sprites.ForIcon(Icon.Vibration),
        _ => Sprites.Tinted(Sprites.RoundedOutline(7.5f, 1.5f), new Color(0.2f, 0.4f, 0.8f, 0.5f), "tinted outline"),
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void AGeneratedSpriteLetsGoOfItsPixelsAndDrawsTheSameOnesWhenReadAgain(string kind)
    {
        var sprite = Make(kind);
        // Cloned so that the expected bytes do not share the sprite's own array.
        var before = (byte[])sprite.Pixels.Clone();

        sprite.ReleasePixels();
        Assert.False(sprite.HoldsPixels);
        Assert.Equal(before, sprite.Pixels);
        Assert.True(sprite.HoldsPixels);
    }

    [Fact]
    public void ATintOfAReleasedSpriteIsTheTintOfItsPixelsAndAPictureKeepsItsPixels()
    {
        var source = Sprites.RoundedRect(11.5f);
        var expected = Sprites.Tinted(source, Color.Red, "red").Pixels;
        // Released after the expected tint is made, so the second tint has to bring the source's
        // pixels back first.
        source.ReleasePixels();
        Assert.Equal(expected, Sprites.Tinted(source, Color.Red, "red again").Pixels);

        // Pixels from outside (a photographed bike, a loaded card) cannot be made again: they stay.
        var photo = new Sprite("photo", 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        photo.ReleasePixels();
        Assert.True(photo.HoldsPixels);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], photo.Pixels);
    }
}
