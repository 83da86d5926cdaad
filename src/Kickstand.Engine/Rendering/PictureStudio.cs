namespace Kickstand.Engine;

/// <summary>
/// Makes pictures of objects for the interface (a garage's bike thumbnails): through the window
/// backend's GPU when there is one, else with the software renderer, so headless runs get pictures too.
/// </summary>
public sealed class PictureStudio : EngineSystem
{
    /// <summary>Set by the window backend while it can draw.</summary>
    public IPictureRenderer? Backend { get; set; }

    /// <summary>A sprite of the shot, drawn by the backend or, failing that, in software.</summary>
    public Sprite Take(PictureShot shot, string name)
    {
        byte[]? pixels = null;
        if (Backend != null)
        {
            try { pixels = Backend.Render(shot); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                World.Log.Write(LogLevel.Warning, $"Picture '{name}' could not be drawn on the GPU, drawing it in software: {e.Message}");
            }
        }
        pixels ??= SoftwarePictureRenderer.Instance.Render(shot);
        return new Sprite(name, shot.Width, shot.Height, pixels);
    }
}
