using Kickstand.Engine;

/// <summary>Saves the ride under way when the game quits mid-ride.</summary>
public sealed class RideSaver : EngineSystem
{
    public RideRecorder? Active;

    public override void Disposed()
    {
        var r = Active;
        Active = null;
        r?.Finish();
    }
}
