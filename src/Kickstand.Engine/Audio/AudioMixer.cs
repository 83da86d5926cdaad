namespace Kickstand.Engine;

/// <summary>
/// The mixer: a "Master" bus with the groups the game adds under it, each driven by an exposed
/// decibel parameter ("MasterVolume" for the bus).
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;
    public const int OutputChannels = 2;
    /// <summary>At or below this level a group is treated as silent.</summary>
    public const float SilenceDb = -80f;
    /// <summary>Boost above unity is limited so a bad value cannot blow out the mix.</summary>
    public const float MaxDb = 20f;

    readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixerGroup Master { get; }

    public AudioMixer()
    {
        Master = AddGroup("Master", "MasterVolume");
    }

    /// <summary>A group under the master bus whose volume the exposed parameter <paramref name="volumeParameter"/> sets; adding a name again returns the group it has.</summary>
    public AudioMixerGroup AddGroup(string name, string volumeParameter)
    {
        if (!groups.TryGetValue(name, out var g)) groups[name] = g = new AudioMixerGroup(this, name);
        exposed[volumeParameter] = g;
        return g;
    }

    public IEnumerable<AudioMixerGroup> Groups => groups.Values;
    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>The group called <paramref name="name"/>, or null.</summary>
    public AudioMixerGroup? FindGroup(string name) => groups.GetValueOrDefault(name);

    /// <summary>Sets an exposed parameter in decibels. An unknown name is logged and changes nothing.</summary>
    public bool SetFloat(string name, float valueDb)
    {
        if (!exposed.TryGetValue(name, out var g))
        {
            Log.Warning($"AudioMixer: no exposed parameter '{name}'");
            return false;
        }
        g.VolumeDb = valueDb;
        return true;
    }

    public bool GetFloat(string name, out float valueDb)
    {
        if (exposed.TryGetValue(name, out var g)) { valueDb = g.VolumeDb; return true; }
        valueDb = 0;
        return false;
    }

    /// <summary>Overall factor of a group (its own gain times the master's); Master itself is just its gain.</summary>
    public float EffectiveGain(AudioMixerGroup? group)
        => group is null || group == Master ? Master.Gain : group.Gain * Master.Gain;

    public static float DecibelToLinear(float db)
        => db <= SilenceDb || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20·log10 of a linear level; zero and below give <see cref="SilenceDb"/>.</summary>
    public static float LinearToDecibel(float linear)
        => linear <= 0f || float.IsNaN(linear) ? SilenceDb : Math.Max(SilenceDb, 20f * MathF.Log10(linear));
}
