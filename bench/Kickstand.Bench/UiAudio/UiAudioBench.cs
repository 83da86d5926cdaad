using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Bench.UiAudio;

/// <summary>
/// Cost of the software mix and of the UI's per-frame work as a ride uses them. Targets: a frame
/// of sound (735 frames at 60 fps) with the player's and an AI rider's engine, the music and a
/// stream of one-shots mixes in under 5 % of one core and allocates nothing; laying out and hit-testing a full in-ride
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

        // A ride's voices: the player's engine, the AI's engine heard from 25 m, the ride music and
        // a stream of clicks and crashes, all with the game's own clips.
        var sfxGroup = audio.Mixer.AddGroup("SFX", "SFXVolume");
        var musicGroup = audio.Mixer.AddGroup("Music", "MusicVolume");
        new SceneObject("camera").AddComponent<AudioListener>();
        var sfx = new SceneObject("sfx").AddComponent<AudioSource>();
        sfx.OutputAudioMixerGroup = sfxGroup;
        var voices = new (AudioClip clip, AudioMixerGroup group, float pitch, float spatial)[]
        {
            (GameSounds.Engine, sfxGroup, 2.37f, 0f),
            (GameSounds.Engine, sfxGroup, 1.8f, 1f),
            (GameSounds.Music(BGClips.Gameplay), musicGroup, 1f, 0f),
        };
        foreach (var (clip, group, pitch, spatial) in voices)
        {
            var s = new SceneObject("src").AddComponent<AudioSource>();
            s.Clip = clip; s.Loop = true; s.Pitch = pitch; s.OutputAudioMixerGroup = group;
            s.SpatialBlend = spatial;
            s.Transform.Position = new Vector3(20f, 0f, 15f);
            s.Play();
        }
        var click = GameSounds.Get("Sounds/Click")!;
        var crash = GameSounds.Get("Sounds/Crash")!;
        host.Step();

        // 5 % of one core: a 60 fps frame of sound (735 frames) in 5 % of 1/60 s
        const double budget = 0.05 * 735 / AudioMixer.OutputRate * 1e9;
        bool ok = true;
        ok &= Bench.Measure("mix a ride's 60 fps frame (735 frames)", 20_000, i =>
        {
            if (i % 30 == 0) sfx.PlayOneShot(click);
            if (i % 400 == 0) sfx.PlayOneShot(crash);
            audio.Mix(735);
            return 0f;
        }, maxNanoseconds: budget);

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
