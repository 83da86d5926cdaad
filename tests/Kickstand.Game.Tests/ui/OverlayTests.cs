/*
 * Loads the overlays into a small scene of their own, raises events on the static EventsManager
 * and checks which objects are active. Every test starts from BuildOverlays, whose GeneralScript
 * gives access to the toast and the panels. Delays are measured in simulated time, which the tests
 * advance with Step and Run.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

[Collection("Engine")]
public class OverlayTests
{
    static GeneralScript BuildOverlays(GameWorld g)
    {
        g.World.Scenes.Register(-5, "overlay-test", _ => Overlays.Build());
        g.World.Scenes.LoadScene("overlay-test");
        g.Step();
        return g.World.FindFirstActive<GeneralScript>()!;
    }

    [Fact]
    public void ASecondToastReplacesTheFirstAndStaysItsFullDuration()
    {
        using var g = new GameWorld();
        var general = BuildOverlays(g);
        var toast = general.showNotification!;
        EventsManager.ShowNotification.Raise("first");
        // Second message at 2 s, still up at 4 s, gone by 4.6 s: this passes for a delay between 2
        // and 2.6 s. Without the restart the toast would be gone before 4 s.
        g.Run(2f);
        EventsManager.ShowNotification.Raise("You need to complete tutorial first.");
        Assert.Equal("You need to complete tutorial first.", toast.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        g.Run(2f);
        Assert.True(toast.ActiveSelf); // the delay restarted with the second message
        g.Run(0.6f);
        Assert.False(toast.ActiveSelf);
    }

    [Fact]
    public void APausedGameKeepsTheToastVisible()
    {
        using var g = new GameWorld();
        var general = BuildOverlays(g);
        EventsManager.ShowNotification.Raise("paused");
        g.World.Time.Scale = 0f;
        g.Run(5f);
        Assert.True(general.showNotification!.ActiveSelf);
    }

    [Fact]
    public void PanelsFollowTheBusAndTheLoadingOverlayShowsATip()
    {
        using var g = new GameWorld();
        var general = BuildOverlays(g);
        var loading = general.panels[(int)GeneralPanels.Loading]!;
        Assert.False(loading.ActiveSelf);
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, true);
        // No step runs after the raise, so the panel must be switched and its tip chosen within
        // Raise itself.
        Assert.True(loading.ActiveInHierarchy);
        var tip = loading.GetComponent<LoadingScreenText>()!;
        Assert.Contains(tip.tipText!.Text, LoadingScreenText.RidingTips);
        EventsManager.ActiveGeneralPanels.Raise(GeneralPanels.Loading, false);
        Assert.False(loading.ActiveSelf);
    }
}
