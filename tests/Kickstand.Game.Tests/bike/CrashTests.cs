/*
 * Checks crashes at three depths: the bare pitch and speed rules, bikes in a small world whose
 * scene and bodies the test sets up, and whole rides through Ride or the headless GameMain. The
 * world tests crash a bike through MotoStatus.LevelFail, a fall or a fail volume, let simulated
 * time pass, then read the dislodged flag, the ragdoll, the controller's Enabled flag and the
 * raised panels. Setting dislodged back to false is how a test puts the rider back.
 * EventsManager's events and the game's static state are shared by the process, and the "Engine"
 * collection keeps its test classes from running in parallel with each other.
 */
using System.Numerics;
using System.Text.Json;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Game.Tests.Bike;

/// <summary>When a ride ends: steep hits without air control, fail volumes, and what the crash raises.</summary>
[Collection("Engine")]
public class CrashTests
{
    /// <summary>
    /// The bike rule looks at pitch and air control alone, while the rider rule also needs a speed
    /// above 1 m/s. So at 60 degrees and 1 m/s the same pose ends the ride by a bike hit but not by
    /// a rider hit, and no row expects a rider hit to count where a bike hit does not.
    /// </summary>
    [Theory]
    // pitch, freestyle, rider hit speed, ends by a bike hit, ends by a rider hit
    [InlineData(25f, false, 5f, false, false)]    // exactly at the limit: not yet
    [InlineData(25.1f, false, 5f, true, true)]
    [InlineData(-25.1f, false, 5f, true, true)]   // nose up just as much
    [InlineData(-25f, false, 5f, false, false)]
    [InlineData(170f, true, 50f, false, false)]   // air control on: never, whatever the pitch or speed
    [InlineData(-90f, true, 50f, false, false)]
    [InlineData(60f, false, 1f, true, false)]     // a rider touch at exactly 1 m/s is no crash
    [InlineData(60f, false, 1.01f, true, true)]
    [InlineData(10f, false, 50f, false, false)]   // a level bike hitting hard is still riding
    public void A_hit_ends_the_ride_only_steep_and_without_air_control(float pitch, bool freestyle, float speed, bool bikeHit, bool riderHit)
    {
        Assert.Equal(bikeHit, MotoStatus.SteepHitEndsRide(pitch, freestyle));
        Assert.Equal(riderHit, DetectLevelFail.HitEndsRide(pitch, freestyle, speed));
    }

    /// <summary>The proving-ground bike with its controller off (so nothing resets the air control), dropped at a pitch.</summary>
    static (RideWorld w, MotoStatus status, List<Panel> panels) Drop(float pitch, bool freestyle, float height = 1.2f)
    {
        // The world is handed back undisposed, because the caller still has to run the fall in it;
        // the caller owns it and disposes it.
        var w = new RideWorld();
        var bike = w.Bike;
        var panels = new List<Panel>();
        // Subscribed before the bike is moved, so a panel raised at first touch is counted too.
        EventsManager.ActivePanel += panels.Add;
        bike.Enabled = false;
        bike.airTimeSettings.freestyle = freestyle;
        var status = bike.GetComponent<MotoStatus>()!;
        var t = bike.Transform;
        // The height is added to the bike's present position, so the drop is measured from where
        // the world stood it, and the rotation is replaced outright, leaving no yaw or roll.
        t.SetPositionAndRotation(t.Position + new Vector3(0, height, 0), MathX.FromEuler(pitch, 0f, 0f));
        foreach (var body in bike.GetComponentsInChildren<Rigidbody>())
        {
            // Frame, wheels and any other body start with the same 3 m/s downwards and no spin, so
            // the joints do not pull against each other and the bike lands near the pitch it was
            // given.
            body.Velocity = new Vector3(0, -3f, 0);
            body.AngularVelocity = Vector3.Zero;
        }
        return (w, status, panels);
    }

    /// <summary>
    /// The two rows at 90 degrees differ only in air control, which shows that the flag and not the
    /// pose decides between them.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]     // flat on its wheels
    [InlineData(90f, true, false)]     // nose first with air control
    [InlineData(90f, false, true)]     // nose first without: it topples onto its back
    [InlineData(-90f, false, true)]    // onto its tail
    [InlineData(120f, false, true)]    // over onto its back: the helmet and shoulders strike
    public void A_dropped_bike_crashes_once_when_it_lands_steep_without_air_control(float pitch, bool freestyle, bool crashes)
    {
        var (w, status, panels) = Drop(pitch, freestyle);
        using var _ = w;
        // Falling 1.2 m at 3 m/s or more takes 0.4 s at most, which leaves over a second for a
        // bike that lands on its nose to topple and strike again.
        w.Seconds(1.5f);
        Assert.Equal(crashes, status.dislodged);
        // Several colliders touch down in the same steps; one panel, one crash.
        Assert.Equal(crashes ? 1 : 0, panels.Count(p => p == Panel.Fail));
        if (crashes) Assert.NotNull(status.instantiatedRagdoll);
    }

    /// <summary>
    /// Follows one crash through its whole cycle on a single bike: crash, delayed stop, ragdoll
    /// flight, recovery, then a second crash. The stages build on each other, so their order cannot
    /// change.
    /// </summary>
    [Fact]
    public void A_crash_stops_the_controller_a_quarter_second_later_and_throws_the_ragdoll_with_the_bike()
    {
        var w = new RideWorld();
        using var _ = w;
        var bike = w.Bike;
        var status = bike.GetComponent<MotoStatus>()!;
        bike.rb!.Velocity = new Vector3(0, 0, 8f);
        Assert.True(status.LevelFail(MotoStatus.CauseBikeHit));
        // LevelFail reports whether the crash took effect. While dislodged is set a further call
        // must return false, or several hits in one landing would each throw a rider and open a
        // panel.
        Assert.False(status.LevelFail(MotoStatus.CauseBikeHit), "a second crash took effect");
        // This moment lies well inside the quarter second of delay; the 0.3 s run further down
        // brings the total to 0.32 s, just past it.
        w.Seconds(0.02f);
        Assert.True(bike.Enabled, "the controller stopped at once without substitute colliders");
        // A crashed bike tumbles about the middle of its box collider instead of the riding
        // offset; the recovery below must put the offset back.
        Assert.Equal(bike.GetComponent<BoxCollider>()!.Center, bike.rb.CenterOfMass);
        var ragdoll = status.instantiatedRagdoll!;
        Assert.NotNull(ragdoll);
        Assert.Equal(new Vector3(MotoStatus.RagdollScale), ragdoll.Transform.LocalScale);
        w.Seconds(0.3f);
        Assert.False(bike.Enabled);

        // The copy stood where the rider sat and flew on with this bike, in the rider's kit and pose.
        var hips = ragdoll.Transform.FindDeep(RiderBuilder.Hips)!.SceneObject.GetComponent<Rigidbody>()!;
        // The bike was doing 8 m/s along z, so more than 3 m/s after a third of a second shows
        // inherited motion while leaving room for losses to contact and joints.
        Assert.True(hips.Velocity.Z > 3f, $"the ragdoll's hips move at {hips.Velocity}");
        var followers = ragdoll.GetComponentsInChildren<MotoRagdollJointConfig>();
        // There is one follower fewer than there are limbs, and each must have a target to copy
        // its pose from.
        Assert.Equal(RagdollTemplate.Limbs.Length - 1, followers.Length);
        Assert.All(followers, f => Assert.NotNull(f.target));
        Assert.All(followers, f => Assert.True(f.onAnimatorIK));

        // Nothing flies apart: every limb stays by the hips.
        w.Seconds(2f);
        foreach (var body in ragdoll.GetComponentsInChildren<Rigidbody>())
            Assert.True(Vector3.Distance(body.Transform.Position, hips.Transform.Position) < 1.5f, $"{body.Name} at {body.Transform.Position}, hips at {hips.Transform.Position}");

        // The rider back (what the reset key does off a ride): controller on, ragdoll gone.
        status.dislodged = false;
        // Clearing the flag is the only input here; the controller, the ragdoll and the centre of
        // mass must all follow from it within the half second.
        w.Seconds(0.5f);
        Assert.True(bike.Enabled);
        Assert.True(ragdoll.IsDestroyed);
        Assert.Equal(bike.centerOfMassOffset, bike.rb.CenterOfMass);

        // And the next crash throws a rider of its own, as fresh as the first (its copy made while riding).
        bike.rb.Velocity = new Vector3(0, 0, 8f);
        // True again, because clearing dislodged has armed the bike for another crash.
        Assert.True(status.LevelFail(MotoStatus.CauseBikeHit));
        w.Seconds(0.1f);
        var second = status.instantiatedRagdoll!;
        // The first ragdoll's reference is still held, so a reused object would be caught here,
        // and the IsDestroyed check catches one that was cleared away along with it.
        Assert.NotSame(ragdoll, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(new Vector3(MotoStatus.RagdollScale), second.Transform.LocalScale);
        var secondHips = second.Transform.FindDeep(RiderBuilder.Hips)!.SceneObject.GetComponent<Rigidbody>()!;
        Assert.True(secondHips.Velocity.Z > 3f, $"the second ragdoll's hips move at {secondHips.Velocity}");
        Assert.Equal(RagdollTemplate.Limbs.Length - 1, second.GetComponentsInChildren<MotoRagdollJointConfig>().Length);
    }

    /// <summary>
    /// Compares mesh instances rather than names or counts: the set is taken before the crash, so
    /// each mesh on the thrown copy must be one that was already held while the rider was still
    /// seated.
    /// </summary>
    [Fact]
    public void The_thrown_riders_meshes_are_held_for_upload_from_the_rides_start_and_let_go_with_the_ride()
    {
        using var ride = new Ride();
        var registry = ride.G.World.GetSystem<RenderRegistry>();
        var held = registry.HeldRenderers.Select(r => r.Mesh).ToHashSet();
        // Inactive renderers are counted as well, since parts of the prefab may be switched off
        // and would otherwise make the totals differ.
        var status = ride.Bike.GetComponent<MotoStatus>()!;
        // The player's rider only: the AI rider never falls.
        Assert.Equal(status.ragdollPrefab!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length, registry.HeldRenderers.Count);
        Assert.True(status.LevelFail(MotoStatus.CauseBikeHit));
        ride.G.Step();
        var thrown = status.instantiatedRagdoll!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(thrown);
        Assert.All(thrown, r => Assert.Contains(r.Mesh, held));

        // Leaving for the menu ends the ride, and nothing may stay held after it.
        ride.G.World.Scenes.LoadScene(GameContent.MenuScene);
        ride.G.Run(0.5f);
        Assert.Empty(registry.HeldRenderers);
    }

    [Fact]
    public void The_ragdoll_flies_on_with_the_bike_that_crashed_not_the_first_bike_in_the_scene()
    {
        using var ride = new Ride();
        ride.G.Run(0.3f);
        var player = ride.Bike;
        var ai = ride.Manager.ai.aiBike!.GetComponent<MotoController>()!;
        // Guards the premise of the test: if this search found the AI bike, a ragdoll wrongly
        // placed by such a search would still pass.
        Assert.Same(player, SceneManager.FindFirstActive<MotoController>()); // a scene-wide search finds the player's bike
        var status = ai.GetComponent<MotoStatus>()!;
        status.ragdollPrefab = player.GetComponent<MotoStatus>()!.ragdollPrefab; // for this test the AI rider can fall
        Assert.True(ai.SceneObject.ActiveInHierarchy && ai.rb != null, "the AI rider is not riding");
        // The two bikes get clearly different motion, 9 m/s forward against standing still, so
        // hips moving at over 6 m/s along the AI bike's forward can only have taken their speed
        // from the bike that crashed.
        ai.rb!.Velocity = ai.Transform.Forward * 9f;
        player.rb!.Velocity = Vector3.Zero;
        Assert.True(status.LevelFail(MotoStatus.CauseRiderHit));
        ride.G.Step();
        ride.G.Step();
        var hips = status.instantiatedRagdoll!.Transform.FindDeep(RiderBuilder.Hips)!.SceneObject.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Dot(hips.Velocity, ai.Transform.Forward) > 6f, $"the ragdoll moves at {hips.Velocity}, the crashed bike at {ai.rb.Velocity}");
        // It stands where the AI rider sat, not on the player's bike.
        Assert.True(Vector3.Distance(hips.Transform.Position, ai.Transform.Position) < 3f);
    }

    [Fact]
    public void On_the_proving_ground_the_reset_key_brings_back_bike_and_rider_and_clears_the_ragdoll()
    {
        var w = new RideWorld();
        using var _ = w;
        var status = w.Bike.GetComponent<MotoStatus>()!;
        status.LevelFail();
        w.Seconds(0.1f);
        var ragdoll = status.instantiatedRagdoll!;
        // The key is held for 0.04 s and then let go, a short tap, and the half second after it
        // gives the reset time to finish.
        w.Hold(Key.R);
        w.Seconds(0.04f);
        w.Hold(Key.R, false);
        w.Seconds(0.5f);
        Assert.True(ragdoll.IsDestroyed, "the ragdoll outlived the reset");
        // The bike is asked for again from the director, so these checks look at whichever bike is
        // current after the reset.
        var again = w.Director.Bike!;
        Assert.False(again.GetComponent<MotoStatus>()!.dislodged);
        Assert.True(again.Enabled);
        Assert.Empty(w.World.FindAllActive<MotoRagdollJointImitation>());
    }

    /// <summary>
    /// Opposite outcome to the proving ground: with the fail panel up, R must leave the crash
    /// exactly as it was, so each part of the state is checked again after the key.
    /// </summary>
    [Fact]
    public void In_a_ride_the_reset_key_does_nothing_once_the_fail_panel_is_open()
    {
        using var ride = new Ride();
        var status = ride.Bike.GetComponent<MotoStatus>()!;
        status.LevelFail();
        ride.G.Run(0.5f);
        // The panel has to be open before the key is pressed, otherwise the test would not
        // exercise the case it is named for.
        Assert.True(ride.Manager.ui.uiPanels[1]!.SceneObject.ActiveSelf);
        ride.G.World.Input.SetKey(Key.R, true);
        ride.G.Run(0.1f);
        ride.G.World.Input.SetKey(Key.R, false);
        ride.G.Run(0.5f);
        Assert.True(status.dislodged);
        Assert.False(ride.Bike.Enabled);
        Assert.NotNull(status.instantiatedRagdoll);
        Assert.True(ride.Manager.ui.uiPanels[1]!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("restartBtn", GameContent.GameplayScene)]
    [InlineData("homeBtn", GameContent.MenuScene)]
    [InlineData("garage", GameContent.MenuScene)]
    public void After_a_crash_each_fail_panel_button_leads_on(string button, int scene)
    {
        using var ride = new Ride();
        // Restart loads the same scene index that is already loaded, so the index alone proves
        // nothing; a GameManager other than this one shows that a new ride exists. For the menu
        // the index is enough.
        var first = ride.Manager;
        Assert.True(ride.Bike.GetComponent<MotoStatus>()!.LevelFail(MotoStatus.CauseBikeHit));
        ride.G.Run(0.5f);
        Assert.True(ride.Click(button), $"no {button} on the fail panel");
        // Waits up to 12 s of game time, which has to cover the loading overlay as well as the
        // scene load.
        Assert.True(ride.G.Host.RunUntil(() => ride.G.World.Scenes.LoadedScenes.Any(x => x.BuildIndex == scene)
            && (scene != GameContent.GameplayScene || ride.G.World.FindFirstActive<GameManager>() is { } gm && gm != first), 12f), $"{button} led nowhere");
        Assert.Contains(ride.Overlays, o => o.panel == GeneralPanels.Loading && o.show);
    }

    /// <summary>
    /// With a substitute set, the controller must be off 0.02 s after the crash, whereas without
    /// one it is still on at that point and stops a quarter second later.
    /// </summary>
    [Fact]
    public void Substitute_colliders_take_over_from_the_wheels_at_once()
    {
        var w = new RideWorld();
        using var _ = w;
        var bike = w.Bike;
        var status = bike.GetComponent<MotoStatus>()!;
        var substitute = bike.SceneObject.AddChild("inactiveColliders");
        substitute.Layer = bike.SceneObject.Layer;
        substitute.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 2f);
        // The substitute starts switched off, so finding it active later can only come from the
        // crash.
        substitute.SetActive(false);
        status.inactiveColliders = substitute;
        var wheel = bike.motoGeometry.fPhysicsWheel!.GetComponent<SphereCollider>()!;

        status.LevelFail();
        w.Seconds(0.02f);
        Assert.False(bike.Enabled);
        Assert.True(substitute.ActiveSelf);
        Assert.False(wheel.Enabled);

        // Recovery must undo all three changes together, or the bike would ride on with the wrong
        // set of colliders.
        status.dislodged = false;
        w.Seconds(0.02f);
        Assert.True(bike.Enabled);
        Assert.False(substitute.ActiveSelf);
        Assert.True(wheel.Enabled);
    }

    [Fact]
    public void A_bike_set_off_its_rider_starts_parked_bar_left_then_leaning_five_degrees_and_frozen()
    {
        using var g = new GameWorld();
        g.World.Scenes.LoadScene(ProvingGround.SceneName);
        g.Step(0.02f);
        var template = g.World.Resources.Load<SceneObject>(BikeTemplates.ResourcePrefix + 2)!;
        var obj = SceneObject.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var status = obj.GetComponent<MotoStatus>()!;
        var bike = obj.GetComponent<MotoController>()!;
        // Both the present and the previous value are set to false, so the bike sees no change
        // from ridden to unridden and begins in the parked state.
        status.onBike = false;
        status.prevOnBike = false;
        var steer = new List<float>();
        // Fifteen steps of 1/60 s make a quarter of a second. The steer axis is kept after each,
        // so the test can see both that it reaches -1 and that the first step moves it less than
        // 0.2.
        for (int i = 0; i < 15; i++) { g.Step(1f / 60f); steer.Add(bike.customSteerAxis); }
        Assert.False(bike.Enabled, "the controller still runs after the bar turned");
        Assert.True(steer.Min() <= -1f, $"the bar turned to {steer.Min()}");
        Assert.True(steer[0] > -0.2f, "the bar snapped round at once");
        g.Run(1.5f);
        Assert.Equal(MotoStatus.ParkedLean, obj.Transform.EulerAngles.Z, 1);
        Assert.Equal(RigidbodyConstraints.FreezeAll, bike.rb!.Constraints);
        // A further second shows that the lean holds once frozen instead of creeping; both
        // comparisons round to one decimal of a degree.
        g.Run(1f);
        Assert.Equal(MotoStatus.ParkedLean, obj.Transform.EulerAngles.Z, 1);
    }

    [Fact]
    public void A_fail_volume_is_spent_only_by_a_crash_that_takes_effect()
    {
        using var ride = new Ride(Scenes.Beach, PlayerPosition.BeachStart);
        var sea = ride.G.World.FindObject("FailVolumes")!.Transform.Find("Sea")!.SceneObject.GetComponent<LevelFail>()!;
        var player = ride.Bike;
        var playerStatus = player.GetComponent<MotoStatus>()!;
        var ai = ride.Manager.ai.aiBike!.GetComponent<MotoStatus>()!;
        // The AI rider has no ragdoll prefab, and the next steps rely on its crash not taking
        // effect.
        Assert.Null(ai.ragdollPrefab);

        // The AI rider rides into the sea first: nothing ends, and the volume is still armed.
        var under = new Vector3(0f, BeachLayout.Map.Terrain.HeightAt(0f, 160f) + 0.3f, 160f);
        // The spot is 0.3 m above the terrain at x 0, z 160, and the test depends on that point
        // lying inside the Sea volume.
        ai.Transform.Position = under;
        ride.G.Run(0.2f);
        Assert.False(ai.dislodged);
        // isTransitioning marks a volume as spent. Were it set by the AI rider, the player's crash
        // below would find the volume used up.
        Assert.False(sea.isTransitioning);

        var crashes = new List<Panel>();
        EventsManager.ActivePanel += crashes.Add;
        // Placed 6 m to the side so that the two bikes do not overlap in the water.
        player.Transform.Position = under + new Vector3(6f, 0f, 0f);
        ride.G.Run(0.2f);
        Assert.True(playerStatus.dislodged);
        Assert.True(sea.isTransitioning);
        // Compares the whole list, so a second Fail or any other panel would fail the test as
        // well.
        Assert.Equal([Panel.Fail], crashes);
    }

    /// <summary>The headless game from the beach start with only W held, and the fail panel's ride-again pressed after the crash.</summary>
    [Fact]
    public void Throttle_alone_from_the_beach_start_ends_in_the_sea_and_ride_again_starts_a_new_ride()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ks-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Rated already, so the crash leaves the ride running rather than freezing it under the rating dialog.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\":1,\"privacy\":1,\"RATE_KEY\":0}");
        var input = Path.Combine(dir, "input.txt");
        // W goes down at 0.5 s and is not released. The restart click at 19 s needs the crash to
        // have happened and the panel to be open by then, and leaves 11 s of the run for the new
        // ride.
        File.WriteAllText(input, "0.5 key down W\n19 click restartBtn\n");
        var trace = Path.Combine(dir, "t.jsonl");
        // The game runs inside the test process, so its static state is cleared before the run
        // and, whatever happens, after it.
        StaticState.ResetAll();
        int code;
        try { code = Kickstand.GameMain.Run(["--headless", "--seconds", "30", "--ride", "beach", "--input", input, "--trace", trace, "--data-dir", dir], TextWriter.Null, TextWriter.Null); }
        finally { StaticState.ResetAll(); }
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Kind(JsonElement l) => l.GetProperty("kind").GetString()!;
        // Gives a bus event as its name and raw arguments, such as ActivePanel ["Fail"], and null
        // for other lines. The raw JSON text is compared, so spacing inside the brackets matters.
        string? Bus(JsonElement l) => Kind(l) == "bus" ? l.GetProperty("name").GetString() + " " + l.GetProperty("args").GetRawText() : null;

        string[] expected = ["bus PlaySFX [\"Crash\"]", "bus ActivePanel [\"Fail\"]", "bus HandleBikeSound [false]", "bus PlayBG [\"Gameplay\",false]", "crash", "ragdoll"];
        // Lines outside the expected set are ignored, but a repeat of an expected one is kept, so
        // a second crash or panel would break the sequence check.
        string? Key(JsonElement l) => Kind(l) is "crash" or "ragdoll" ? Kind(l) : Bus(l) is { } b && expected.Contains("bus " + b) ? "bus " + b : null;
        var seen = lines.Select(l => (line: l, key: Key(l))).Where(x => x.key != null).ToList();
        Assert.True(expected.SequenceEqual(seen.Select(x => x.key)),
            $"{lines.Count} lines; seen: " + string.Join("\n", seen.Select(x => x.line.GetRawText())) + "\nscenes and last: " +
            string.Join("\n", lines.Where(l => Kind(l) is "scene" or "log").Concat(lines.TakeLast(3)).Select(l => l.GetRawText())));
        // Positions 4 and 5 are known to be the crash and the ragdoll, because the sequence above
        // has just matched in full.
        var crash = seen[4].line;
        Assert.Equal("player", crash.GetProperty("object").GetString());
        Assert.Equal("fail volume", crash.GetProperty("cause").GetString());
        Assert.Equal("Sea", crash.GetProperty("volume").GetString());
        Assert.True(seen[5].line.GetProperty("hipsVelocity")[0].GetDouble() > 3, "the ragdoll did not fly on with the bike");

        // Ride again: the loading overlay, then the gameplay scene once more, on the beach at its start.
        double clicked = lines.First(l => Kind(l) == "ui_click").GetProperty("t").GetDouble();
        // JsonElement is a struct, so finding nothing gives a default value whose ValueKind is
        // Undefined rather than null, which the next check tests for.
        var reload = lines.FirstOrDefault(l => Kind(l) == "scene" && l.GetProperty("index").GetInt32() == GameContent.GameplayScene && l.GetProperty("t").GetDouble() > clicked);
        Assert.True(reload.ValueKind != JsonValueKind.Undefined, "ride again loaded no new ride");
        // Skips the first 0.2 s after the reload so that the sample belongs to the new ride.
        var first = lines.First(l => Kind(l) == "sample" && l.GetProperty("object").GetString() == "player" && l.GetProperty("t").GetDouble() > reload.GetProperty("t").GetDouble() + 0.2);
        var pos = first.GetProperty("pos");
        Assert.True(new Vector2((float)pos[0].GetDouble() - BeachLayout.Start.Position.X, (float)pos[2].GetDouble() - BeachLayout.Start.Position.Z).Length() < 2f, $"the new ride starts at {pos}");
        Directory.Delete(dir, true);
    }
}
