using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Bench.UiAudio;

/// <summary>
/// Cost of the software mix and of the UI's per-frame work as a ride uses them. Targets: a frame
/// of sound (735 frames at 60 fps) with the engine note, music and a burst of one-shots mixes in
/// well under a millisecond and allocates nothing; laying out and hit-testing a full in-ride
/// interface (about 150 widgets) stays under half a millisecond a frame with no allocation.
/// </summary>
static class UiAudioBench
{
    sealed class NullSink : IAudioSink
    {
        public float Sum;
        public void Write(ReadOnlySpan<float> s) { Sum += s[0]; }
        public void Dispose() { }
    }

    public static int Run()
    {
        using var host = new HeadlessHost(new WorldOptions { PersistPreferences = false });
        var world = host.World;
        var audio = world.GetSystem<AudioSystem>();
        audio.AddSink(new NullSink());

        var engine = Synth.ToClip("engine", Synth.Tone(110f, 1f, Waveform.Saw, 0.3f));
        var music = new AudioClip("music", Synth.Stereo(Synth.Tone(220f, 4f, Waveform.Triangle, 0.2f), Synth.Tone(330f, 4f, Waveform.Triangle, 0.2f)), 2);
        var click = Synth.ToClip("click", Synth.Decay(Synth.Noise(0.08f, 0.5f), 0.01f));
        var sfx = new SceneObject("sfx").AddComponent<AudioSource>();
        var sfxGroup = audio.Mixer.AddGroup("SFX", "SFXVolume");
        var musicGroup = audio.Mixer.AddGroup("Music", "MusicVolume");
        sfx.OutputAudioMixerGroup = sfxGroup;
        foreach (var (clip, group, pitch) in new[] { (engine, sfxGroup, 1.37f), (music, musicGroup, 1f), (engine, sfxGroup, 0.8f) })
        {
            var s = new SceneObject("src").AddComponent<AudioSource>();
            s.Clip = clip; s.Loop = true; s.Pitch = pitch; s.OutputAudioMixerGroup = group;
            s.Play();
        }
        host.Step();

        bool ok = true;
        ok &= Bench.Measure("mix one 60 fps frame (735 frames)", 20_000, i =>
        {
            if (i % 30 == 0) sfx.PlayOneShot(click);
            audio.Mix(735);
            return 0f;
        }, maxNanoseconds: 1_000_000);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 50; i++)
        {
            var b = canvas.AddChild("button" + i);
            var rt = b.AddComponent<RectTransform>();
            rt.Place(new Vector2(i % 10 / 10f, i / 10 / 5f), Vector2.Zero, new Vector2(150, 100));
            b.AddComponent<Image>().Sprite = Sprites.RoundedRect(24);
            b.AddComponent<Button>();
            var icon = b.AddChild("icon");
            icon.AddComponent<RectTransform>().Stretch(20);
            icon.AddComponent<Image>().Sprite = Sprites.ForIcon(Icon.Play);
            var label = b.AddChild("label");
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Label>().Text = "Go";
        }
        var ui = world.GetSystem<UiSystem>();
        ui.Layout();
        ok &= Bench.Measure("UI layout + hit test (150 widgets)", 20_000, i =>
        {
            ui.Layout();
            return ui.Raycast(new Vector2(i % 1280, i % 720)) == null ? 0f : 1f;
        }, maxNanoseconds: 500_000);
        return ok ? 0 : 1;
    }
}
