/// <summary>A load request; the game always sends a fresh, empty one.</summary>
public sealed class AdRequest
{
}
