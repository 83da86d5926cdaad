namespace Kickstand.Engine;

/// <summary>Draws a <see cref="PictureShot"/> off screen; a window backend gives one, headless runs draw in software.</summary>
public interface IPictureRenderer
{
    /// <summary>Straight-alpha RGBA bytes, top row first, of the shot's size; null when it cannot draw now.</summary>
    byte[]? Render(PictureShot shot);
}
