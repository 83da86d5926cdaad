using System.Globalization;
using Kickstand.Engine;

/// <summary>
/// A small sequencer for the music loops: bars of four beats at a tempo, parts placed into a stereo
/// loop by bar and beat, tails that run past the end wrapping round to the start. Drum hits and
/// repeated notes are built once and reused.
/// </summary>
public sealed class MusicSheet
{
    readonly float[] left, right;
    readonly Dictionary<(int, int), float[]> notes = new();
    readonly float[] kick = Synth.Kick(1f), snare = Synth.Snare(1f), hat = Synth.HiHat(1f);

    public float Beat { get; }
    public int Bars { get; }

    public MusicSheet(float bpm, int bars)
    {
        Beat = 60f / bpm;
        Bars = bars;
        int frames = FrameCount(bpm, bars);
        left = new float[frames];
        right = new float[frames];
    }

    public float Seconds => left.Length / (float)Synth.Rate;

    /// <summary>Frames in a loop of <paramref name="bars"/> bars at <paramref name="bpm"/>, known before anything is written.</summary>
    public static int FrameCount(float bpm, int bars) => Synth.Frames(bars * 4 * (60f / bpm));

    public void Kick(int bar, float beat, float gain) => Place(kick, bar, beat, gain, 0f);
    public void Snare(int bar, float beat, float gain) => Place(snare, bar, beat, gain, 0.05f);
    public void Hat(int bar, float beat, float gain) => Place(hat, bar, beat, gain, 0.3f);

    /// <summary>A soft triangle chord held for the bar, swelling in and out.</summary>
    public void Pad(int bar, string chord, float gain)
    {
        var tones = Triad(chord, 57);
        var sound = Cached(1000 + tones[0] * 3 + tones[1] * 7, 0, () =>
        {
            var c = Synth.Chord([Synth.MidiToHz(tones[0]), Synth.MidiToHz(tones[1]), Synth.MidiToHz(tones[2])], 4 * Beat + 0.2f, Waveform.Triangle, 1f);
            return Synth.Envelope(Synth.LowPass(c, 1800f), 0.25f, 0.5f, 0.75f, 0.4f);
        });
        Place(sound, bar, 0, gain, -0.35f, stereoWidth: 0.7f);
    }

    /// <summary>Eighth notes on the chord's root, each shifted by its entry of <paramref name="offsets"/> semitones.</summary>
    public void Bass(int bar, string chord, int[] offsets, float gain, float brightness)
    {
        int root = Triad(chord, 36)[0];
        for (int i = 0; i < offsets.Length; i++)
        {
            int midi = root + offsets[i];
            var sound = Cached(midi, (int)brightness, () =>
            {
                // a saw for the growl, a sine an octave down for the weight
                var s = Synth.Mix(Synth.Tone(Synth.MidiToHz(midi), Beat * 0.5f, Waveform.Saw, 1f),
                                  Synth.Tone(Synth.MidiToHz(midi) * 0.5f, Beat * 0.5f, Waveform.Sine, 0.6f));
                return Synth.Envelope(Synth.LowPass(Synth.LowPass(s, brightness), brightness), 0.004f, 0.08f, 0.6f, 0.03f);
            });
            Place(sound, bar, i * 0.5f, gain * (i % 2 == 0 ? 1f : 0.8f), 0f);
        }
    }

    /// <summary>Sixteenths up and down the chord an octave above the pad.</summary>
    public void Arpeggio(int bar, string chord, float gain)
    {
        var t = Triad(chord, 64);
        int[] order = [t[0], t[1], t[2], t[0] + 12, t[2], t[1]];
        for (int s = 0; s < 16; s++)
        {
            int midi = order[s % order.Length];
            var sound = Cached(2000 + midi, 0, () =>
                Synth.Envelope(Synth.LowPass(Synth.Tone(Synth.MidiToHz(midi), Beat * 0.25f, Waveform.Square, 1f), 2200f), 0.003f, 0.05f, 0.4f, 0.02f));
            Place(sound, bar, s * 0.25f, gain, (s % 2 == 0 ? 0.4f : -0.4f));
        }
    }

    /// <summary>
    /// A tune (one a sheet) written as notes and beats, "E5:1 D5:.5 -:1 | ...": a note name with its octave (or "-"
    /// for a rest), a colon and a length in beats; bars are separated by "|" for the reader.
    /// </summary>
    public void Tune(string tune, Func<float, float, float[]> voice, float gain, float pan, int startBar = 0)
    {
        float at = startBar * 4;
        foreach (var token in tune.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            var parts = token.Split(':');
            float beats = float.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "-")
            {
                int midi = NoteNumber(parts[0]);
                var sound = Cached(3000 + midi, (int)(beats * 100), () => voice(Synth.MidiToHz(midi), beats));
                Place(sound, 0, at, gain, pan);
            }
            at += beats;
        }
    }

    /// <summary>The finished loop as interleaved stereo 16-bit samples, its loudest at <paramref name="peak"/>.</summary>
    public short[] ToPcm(float peak)
    {
        // a gentle low cut keeps the sum clean, then both channels are scaled together
        Synth.LoopHighPass(left, 30f);
        Synth.LoopHighPass(right, 30f);
        float max = 0;
        for (int i = 0; i < left.Length; i++) max = MathF.Max(max, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        if (max > 0)
        {
            Synth.Gain(left, peak / max);
            Synth.Gain(right, peak / max);
        }
        var pcm = new short[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            pcm[2 * i] = AudioClip.ToPcm(left[i]);
            pcm[2 * i + 1] = AudioClip.ToPcm(right[i]);
        }
        return pcm;
    }

    void Place(float[] sound, int bar, float beat, float gain, float pan, float stereoWidth = 0f)
    {
        float at = (bar * 4 + beat) * Beat;
        float l = gain * (pan > 0 ? 1f - pan : 1f), r = gain * (pan < 0 ? 1f + pan : 1f);
        Synth.Place(left, sound, at, l, wrap: true);
        // a wide part reaches the right ear a few milliseconds later
        Synth.Place(right, sound, at + stereoWidth * 0.012f, r, wrap: true);
    }

    float[] Cached(int key, int variant, Func<float[]> build)
    {
        if (!notes.TryGetValue((key, variant), out var s)) notes[(key, variant)] = s = build();
        return s;
    }

    static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>"A4" is 69, "C#5" 73.</summary>
    public static int NoteNumber(string note)
    {
        int split = note.Length - 1;
        while (split > 0 && (char.IsDigit(note[split - 1]) || note[split - 1] == '-')) split--;
        int pitch = Array.IndexOf(Names, note[..split]);
        if (pitch < 0 || !int.TryParse(note[split..], out int octave)) throw new FormatException($"not a note: '{note}'");
        return 12 * (octave + 1) + pitch;
    }

    /// <summary>Root, third and fifth of a chord written "Am" or "G", the root at or above <paramref name="lowest"/>.</summary>
    public static int[] Triad(string chord, int lowest)
    {
        bool minor = chord.EndsWith('m');
        int pitch = Array.IndexOf(Names, minor ? chord[..^1] : chord);
        if (pitch < 0) throw new FormatException($"not a chord: '{chord}'");
        int root = lowest + ((pitch - lowest) % 12 + 12) % 12;
        return [root, root + (minor ? 3 : 4), root + 7];
    }
}
