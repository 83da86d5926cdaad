using System.Numerics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

[Collection("Engine")]
public class MotoSoundTests
{
    static readonly KeyframedCurve Rpm = new MotoSound().engineRPM;

    public static TheoryData<bool, bool, float, int, float, float> Targets => new()
    {
        // throttle, airborne, gearRatio, gear, speed -> pitch target
        { true, false, 0f, 1, 0f, Rpm.Evaluate(0.1f) + 1f },              // at rest in first
        { true, false, 0.5f, 2, 8f, Rpm.Evaluate(0.7f) + 1f + 0.4f },
        { false, false, 0.5f, 3, 12f, 1.6f },                              // off the throttle in third
        { false, true, 0.5f, 2, 12f, 1.9f + Rpm.Evaluate(1f) },            // in the air, throttle or not
        { true, true, 0.5f, 2, 12f, 1.9f + Rpm.Evaluate(1f) },
        { false, false, 0.5f, 0, 12f, 1f },                                // mid-shift: gear 0
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void PitchAndVolumeHeadForTheirTargets(bool throttle, bool airborne, float ratio, int gear, float speed, float target)
    {
        float pitch = 1.3f, volume = 0.7f, prev = 1.3f;
        for (int i = 0; i < 400; i++) MotoSound.Follow(ref pitch, ref volume, ref prev, throttle, airborne, ratio, gear, speed, 0.05f, Rpm);
        Assert.Equal(target, pitch, 3);
        Assert.Equal(throttle && !airborne ? 1f : 0.5f, volume, 3);
        Assert.Equal(throttle && !airborne ? target : 1.3f, prev, 3); // off the throttle the last throttle pitch is kept
    }

    [Fact]
    public void TheThrottleBlendsFromTheLastThrottlePitchNotThePresentOne()
    {
        float pitch = 2.5f, volume = 0.5f, prev = 1.8f;
        MotoSound.Follow(ref pitch, ref volume, ref prev, true, false, 0.2f, 2, 6f, 0.1f, Rpm);
        float target = Rpm.Evaluate(0.4f) + 1.3f;
        Assert.Equal(1.8f + (target - 1.8f) * 0.1f, pitch, 4);
    }

    [Fact]
    public void EveryBikeDrivesItsOwnNoteAndAnAiBikeIsHeardByDistanceAndQuieter()
    {
        using var ride = new Ride();
        var player = ride.Bike;
        var ai = SceneObject.Instantiate(ride.G.World.Resources.Load<SceneObject>("GameplayBikes/2")!).GetComponent<MotoController>()!;
        ai.isPlayer = false;
        ai.Transform.Position = player.Transform.Position + new Vector3(30f, 0, 0);
        ride.G.Run(0.5f);

        var mine = player.GetComponent<MotoSound>()!;
        var theirs = ai.GetComponent<MotoSound>()!;
        Assert.Same(player, mine.motoController);
        Assert.Same(ai, theirs.motoController);
        Assert.True(mine.audioSource!.IsPlaying && theirs.audioSource!.IsPlaying);
        Assert.Equal(0f, mine.audioSource.SpatialBlend);
        Assert.Equal(1f, theirs.audioSource.SpatialBlend);
        Assert.Equal(theirs.Volume * theirs.aiVolume, theirs.audioSource.Volume, 4);
        Assert.Equal(GameAudioGroups.Sfx, mine.audioSource.OutputAudioMixerGroup?.Name);

        // the player rides off while the other bike stands with its controller off: only the player's note climbs
        ai.Enabled = false;
        ride.G.World.Input.SetKey(Key.W, true);
        ride.G.Run(2f);
        Assert.True(mine.Pitch > theirs.Pitch + 0.3f, $"player {mine.Pitch}, ai {theirs.Pitch}");
        Assert.True(theirs.audioSource.Mute); // with its controller off the other bike's engine is not running
        Assert.False(mine.audioSource.Mute);
    }

    [Fact]
    public void HandleBikeSoundSwitchesTheNoteWhileTheTickKeepsItsValues()
    {
        using var ride = new Ride();
        var sound = ride.Bike.GetComponent<MotoSound>()!;
        ride.G.World.Input.SetKey(Key.W, true);
        ride.G.Run(0.5f);
        EventsManager.HandleBikeSound.Raise(false);
        Assert.False(sound.audioSource!.IsActiveAndEnabled);
        float before = sound.Pitch;
        ride.G.Run(1f);
        Assert.NotEqual(before, sound.Pitch);
        EventsManager.HandleBikeSound.Raise(true);
        ride.G.Step();
        Assert.True(sound.audioSource.IsActiveAndEnabled && sound.audioSource.IsPlaying);
        Assert.Equal(sound.Pitch, sound.audioSource.Pitch, 4);

        // the back key's freeze stops the ride without a panel: the note goes quiet with it and comes back
        Time.Scale = 0f;
        ride.G.Step();
        Assert.True(sound.audioSource.Mute);
        Time.Scale = 1f;
        ride.G.Step();
        Assert.False(sound.audioSource.Mute);
    }
}
