using Kickstand.Engine;

/// <summary>
/// The two music loops, written out here as chords, bass, drums and a tune: "Menu", an easy-going
/// A-minor groove at 96 beats a minute, and "Gameplay", a driving E-minor rock loop at 132. Both are
/// stereo, longer than half a minute, and wrap every tail round so that the loop is seamless. They
/// peak well below the engine so the ride is heard over them. Each is a clip made on demand: its
/// length is known at once, its 7 MB of samples are written the first time it is mixed.
/// </summary>
public static class MusicLoops
{
    public const float Peak = 0.7f;
    const float MenuBpm = 96, GameplayBpm = 132;
    const int MenuBars = 16, GameplayBars = 20;

    public static AudioClip Menu(string name)
        => new(name, MusicSheet.FrameCount(MenuBpm, MenuBars), 2, Synth.Rate, () => MenuSheet().ToPcm(Peak));

    public static AudioClip Gameplay(string name)
        => new(name, MusicSheet.FrameCount(GameplayBpm, GameplayBars), 2, Synth.Rate, () => GameplaySheet().ToPcm(Peak));

    static MusicSheet MenuSheet()
    {
        var song = new MusicSheet(MenuBpm, MenuBars);
        string[] chords = ["Am", "F", "C", "G", "Am", "F", "C", "E"];
        for (int bar = 0; bar < MenuBars; bar++)
        {
            var chord = chords[bar % 8];
            song.Pad(bar, chord, 0.11f);
            song.Bass(bar, chord, [0, 0, 12, 0, 7, 0, 12, 7], 0.30f, brightness: 500f);
            // kick on one and three, a soft snare on two and four, eighth hats
            for (int beat = 0; beat < 4; beat++)
            {
                if (beat % 2 == 0) song.Kick(bar, beat, 0.55f);
                else song.Snare(bar, beat, 0.22f);
                song.Hat(bar, beat, 0.10f);
                song.Hat(bar, beat + 0.5f, 0.06f);
            }
            if (bar % 4 == 3) song.Kick(bar, 3.5f, 0.35f);
        }
        const string tune =
            "E5:1 D5:.5 C5:.5 A4:1 C5:1 | D5:1.5 C5:.5 A4:1 G4:1 | E5:.5 G5:.5 E5:1 D5:.5 C5:.5 D5:1 | B4:1.5 D5:.5 G4:2 | " +
            "A4:.5 C5:.5 E5:1 A5:1 G5:1 | F5:1.5 E5:.5 C5:2 | E5:1 D5:.5 C5:.5 G4:1 C5:1 | B4:2 G#4:1 -:1 | " +
            "-:2 A5:.5 G5:.5 E5:1 | F5:1 E5:.5 D5:.5 C5:2 | G5:1 E5:1 D5:.5 E5:.5 G5:1 | D5:3 -:1 | " +
            "C5:.5 D5:.5 E5:1 G5:1 A5:1 | A5:1 G5:.5 F5:.5 E5:2 | E5:.5 D5:.5 C5:1 D5:1 E5:1 | B4:1 D5:1 E5:2";
        song.Tune(tune, (hz, beats) => Synth.Pluck(hz, beats * song.Beat + 0.35f, 0.8f, 0.9975f), 0.26f, pan: 0.25f);
        return song;
    }

    static MusicSheet GameplaySheet()
    {
        var song = new MusicSheet(GameplayBpm, GameplayBars);
        string[] chords = ["Em", "C", "G", "D"];
        for (int bar = 0; bar < GameplayBars; bar++)
        {
            var chord = chords[bar % 4];
            song.Pad(bar, chord, 0.07f);
            song.Bass(bar, chord, [0, 0, 12, 0, 0, 12, 0, 10], 0.32f, brightness: 900f);
            bool breakdown = bar is 16 or 17;
            for (int beat = 0; beat < 4; beat++)
            {
                if (!breakdown || beat == 0) song.Kick(bar, beat, 0.6f);
                if (beat % 2 == 1) song.Snare(bar, beat, 0.3f);
                for (int s = 0; s < 4; s++) song.Hat(bar, beat + s * 0.25f, s == 2 ? 0.09f : 0.05f);
            }
            if (bar % 4 == 3)
                for (int s = 0; s < 4; s++) song.Snare(bar, 3f + s * 0.25f, 0.12f + 0.04f * s);
            // a sixteenth-note arpeggio riff through the chord
            if (bar < 4 || bar >= 16) song.Arpeggio(bar, chord, 0.09f);
        }
        const string tune =
            "B4:1 E5:1 G5:1 F#5:.5 E5:.5 | E5:1 G5:1 E5:.5 D5:.5 C5:1 | D5:1 G5:1 B5:1 A5:.5 G5:.5 | F#5:2 D5:1 A4:1 | " +
            "B4:1 E5:1 G5:1 A5:.5 B5:.5 | C6:1.5 B5:.5 G5:1 E5:1 | D5:.5 E5:.5 G5:1 B5:1 G5:1 | A5:2 F#5:2 | " +
            "E6:1 D6:.5 B5:.5 G5:1 B5:1 | C6:1 B5:.5 G5:.5 E5:2 | D6:1 B5:.5 A5:.5 G5:1 D5:1 | F#5:1 A5:1 D6:2 | " +
            "B5:.5 A5:.5 G5:1 E5:1 G5:1 | C6:1 G5:1 E5:1 C5:1 | B5:1 G5:.5 A5:.5 B5:1 D6:1 | A5:2 F#5:1 D5:1";
        song.Tune(tune, (hz, beats) => Lead(hz, beats * song.Beat), 0.2f, pan: -0.2f, startBar: 4);
        return song;
    }

    /// <summary>A bright saw lead with a little vibrato that opens after the attack.</summary>
    static float[] Lead(float hz, float seconds)
    {
        int n = Synth.Frames(seconds + 0.08f);
        var buf = new float[n];
        double phase = 0, phase2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Synth.Rate;
            float vib = 1f + 0.006f * MathF.Min(1f, t / 0.25f) * MathF.Sin(2 * MathF.PI * 5.5f * t);
            phase += hz * vib / Synth.Rate;
            phase2 += hz * 1.004f * vib / Synth.Rate;
            phase -= Math.Floor(phase);
            phase2 -= Math.Floor(phase2);
            buf[i] = (float)(phase * 2 - 1) * 0.5f + (float)(phase2 * 2 - 1) * 0.5f;
        }
        Synth.LowPass(buf, 2400f);
        return Synth.Envelope(buf, 0.008f, 0.12f, 0.65f, 0.08f);
    }
}
