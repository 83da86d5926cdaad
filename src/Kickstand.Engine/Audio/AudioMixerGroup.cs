namespace Kickstand.Engine;

/// <summary>One bus of the mixer; sources routed to it are scaled by its volume.</summary>
public sealed class AudioMixerGroup
{
    public string Name { get; }
    public AudioMixer Mixer { get; }
    float volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name) { Mixer = mixer; Name = name; }

    /// <summary>Volume in decibels; 0 is unity, <see cref="AudioMixer.SilenceDb"/> and below is silent.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set
        {
            volumeDb = float.IsNaN(value) ? AudioMixer.SilenceDb : Math.Min(value, AudioMixer.MaxDb);
            Gain = AudioMixer.DecibelToLinear(volumeDb);
        }
    }

    /// <summary>The linear factor for <see cref="VolumeDb"/>.</summary>
    public float Gain { get; private set; } = 1f;

    public override string ToString() => $"AudioMixerGroup({Name}, {VolumeDb:0.0} dB)";
}
