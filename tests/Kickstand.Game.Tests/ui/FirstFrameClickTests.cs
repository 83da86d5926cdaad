using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

/// <summary>
/// A scripted click ("T click NAME") in the very first frame a panel shows must press its button:
/// panels wire their buttons when they start, and a script has no slack to wait for that.
/// </summary>
[Collection("Engine")]
public class FirstFrameClickTests
{
    /// <summary>Steps until <paramref name="shown"/> is active, then clicks <paramref name="button"/> in the very next frame's input.</summary>
    static void ClickOnFirstSight(GameWorld g, string shown, string button)
    {
        bool Visible() => g.World.FindObject(shown) is { ActiveInHierarchy: true };
        Assert.True(g.Host.RunUntil(Visible, 10f), $"{shown} never showed");
        g.World.Input.QueueClick(button);
        g.Step();
    }

    [Fact]
    public void TheMenusPanelsTakeAClickInTheirFirstFrame()
    {
        using var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"tutorial\": 1, \"privacy\": 1}"));
        g.World.Scenes.LoadScene(GameContent.MenuScene);
        ClickOnFirstSight(g, "MenuPanel", "race");
        ClickOnFirstSight(g, "ModeSelection", "backButton");
        ClickOnFirstSight(g, "MenuPanel", "garage");
        g.Step();
        Assert.True(g.World.FindObject("GaragePanel")!.ActiveInHierarchy, "the garage button did nothing");
    }
}
