/*
 * Puts one good and one damaged ride file on disk before the game starts, then works the menu by
 * clicks as a player would. The path runs from the map choice to the rides list, through a refused
 * and a played recording, and back again by the same way. Clicks that change scene or panel are
 * followed by steps or a bounded wait, because the result appears in a later frame.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Game.Tests;

/// <summary>The menu's Rides page lists the recordings, plays a good one and refuses a damaged one with a toast.</summary>
[Collection("Engine")]
public class RidesPageTests
{
    /// <summary>
    /// Builds an encoded ride of 60 frames, about two seconds long, that moves 0.2 units along z
    /// per frame, so frame 59 stands 11.8 units from the start. The rotations are set to identity
    /// because a default Quaternion is all zeros, which is no rotation.
    /// </summary>
    static byte[] Recording(float best)
    {
        var r = new RideRecording { Map = Scenes.Park, Bike = 1, BestStunt = best, Coins = 4, RecordedAt = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc) };
        var p = new RidePose { RootRotation = Quaternion.Identity };
        for (int i = 0; i < RidePose.PartCount; i++) p.PartRotations[i] = Quaternion.Identity;
        for (int i = 0; i < RidePose.BoneCount; i++) p.BoneRotations[i] = Quaternion.Identity;
        for (int i = 0; i < 60; i++)
        {
            p.Time = i / RideRecording.Rate;
            p.RootPosition = ParkLayout.Start.Position + new Vector3(0, 0, i * 0.2f);
            r.Append(p);
        }
        return RideFile.Encode(r);
    }

    [Fact]
    public void The_page_lists_the_rides_plays_a_good_one_and_refuses_a_damaged_one()
    {
        var damaged = Recording(0f);
        // Flips a single bit and keeps the length, so the damage can't be noticed from the file's
        // size.
        damaged[40] ^= 0x10;
        using var g = new GameWorld(dir =>
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1}");
            var rides = Path.Combine(dir, RideLibrary.Folder);
            Directory.CreateDirectory(rides);
            File.WriteAllBytes(Path.Combine(rides, "best-park-1.ride"), Recording(2.5f));
            File.WriteAllBytes(Path.Combine(rides, "2026-05-01_12-00-00.ride"), damaged);
        });
        var toasts = new List<string>();
        EventsManager.ShowNotification += toasts.Add;
        g.World.Scenes.LoadScene(GameContent.MenuScene);
        g.Run(1f);
        var ui = g.World.GetSystem<UiSystem>();
        // the page opens from the map choice
        Assert.True(ui.Click("race"));
        Assert.True(g.Host.RunUntil(() => ui.FindForClick("rides") != null, 10f), "the map choice never showed");
        Assert.True(ui.Click("rides"));
        g.Step();
        var page = g.World.FindFirstActive<RidesPage>()!;
        Assert.StartsWith("BEST  Park", page.texts[0]!.Text);
        Assert.Contains("best stunt 2.5 s", page.texts[0]!.Text);
        Assert.Contains("4 coins", page.texts[0]!.Text);
        Assert.Contains("damaged", page.texts[1]!.Text);
        // Two files fill rows 0 and 1, so the play button of the third row must be hidden.
        Assert.False(page.plays[2]!.SceneObject.ActiveInHierarchy);

        Assert.True(ui.Click("ride1/play"));
        g.Step();
        Assert.Contains(toasts, t => t.StartsWith(RidesPage.DamagedToast));
        // Refusing a damaged ride must leave its bytes on disk untouched.
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(g.DataDir, RideLibrary.Folder, "2026-05-01_12-00-00.ride")));

        Assert.True(ui.Click("ride0/play"));
        // The player component can exist before its rig does, so the wait is for the rig, which
        // shows that the puppet is ready.
        Assert.True(g.Host.RunUntil(() => g.World.FindFirstActive<RidePlayer>() is { rig: not null }, 5f), "the replay never started");
        var player = g.World.FindFirstActive<RidePlayer>()!;
        Assert.Equal(2.5f, player.recording!.BestStunt);
        g.Run(0.5f);
        Assert.InRange(player.Time, 0.3f, 0.7f);
        // back goes to the menu, open on the rides list it came from, and the list's back to the map choice
        Assert.True(ui.Click("Timeline/bar/back"));
        Assert.True(g.Host.RunUntil(() => g.World.FindFirstActive<RidesPage>() != null, 5f), "back never reached the rides list");
        // Back must neither quit the game nor stop at the main panel: the list is open, with the
        // map choice beneath it.
        Assert.False(g.World.QuitRequested);
        Assert.Null(g.World.FindFirstActive<MenuPanel>());
        Assert.True(g.World.FindFirstActive<ModeSelection>() != null, "the map choice is not open beneath the list");
        Assert.True(ui.Click("RidesPage/backButton"));
        g.Step();
        Assert.Null(g.World.FindFirstActive<RidesPage>());
        Assert.NotNull(g.World.FindFirstActive<ModeSelection>());
        // a later visit to the menu opens on the menu as always
        g.World.Scenes.LoadScene(GameContent.MenuScene);
        // Returning to the list holds for one visit only; if that request stayed set, this fresh
        // load would open on the rides list again.
        Assert.True(g.Host.RunUntil(() => g.World.FindFirstActive<MenuPanel>() != null, 5f), "the menu did not open on the menu");
        Assert.Null(g.World.FindFirstActive<RidesPage>());
    }
}
