namespace Kickstand.Engine;

/// <summary>Static view of the running world's sound.</summary>
public static class Audio
{
    /// <summary>The running world's mixer.</summary>
    public static AudioMixer Mixer => World.Require.GetSystem<AudioSystem>().Mixer;
}
