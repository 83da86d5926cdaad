using Kickstand.Engine;

/// <summary>Puts the stored music and effects volumes on the mixer when its scene starts, so they hold before the settings overlay is ever opened.</summary>
public class StoredVolumes : Behaviour
{
    protected override void Created()
    {
        if (World.Current is { } w) Setting.ApplyStoredVolumes(w.GetSystem<AudioSystem>().Mixer);
    }
}
