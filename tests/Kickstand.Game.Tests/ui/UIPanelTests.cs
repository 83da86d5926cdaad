/*
 * Puts a single UIPanel subclass on a bare canvas and checks its start and its back button. Build
 * creates the scene, and the tests then click through UiSystem or read the log.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

[Collection("Engine")]
public class UIPanelTests
{
    /// <summary>
    /// Counts calls and still runs the base action, so the test sees both the override being
    /// reached and the panel being hidden.
    /// </summary>
    sealed class CountingPanel : UIPanel
    {
        public int backs;
        public override void BackButtonPressed() { backs++; base.BackButtonPressed(); }
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. The back button is assigned while
    /// the scene is being built, before the steps in which the panel starts.
    /// </summary>
    static (GameWorld g, T panel) Build<T>(bool withBack) where T : UIPanel, new()
    {
        var g = new GameWorld();
        T? panel = null;
        g.World.Scenes.Register(-6, "panel-test", _ =>
        {
            var canvas = UiKit.Canvas("canvas");
            var o = UiKit.Fill(canvas, "panel");
            panel = o.AddComponent<T>();
            if (withBack) panel.backButton = UiKit.Button(o, "backButton", new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 100), "BACK");
        });
        g.World.Scenes.LoadScene("panel-test");
        g.Step();
        g.Step();
        return (g, panel!);
    }

    [Fact]
    public void TheBackButtonRunsTheDerivedBackActionWhichHidesThePanel()
    {
        var (g, panel) = Build<CountingPanel>(withBack: true);
        using var _ = g;
        Assert.True(g.World.GetSystem<UiSystem>().Click("backButton"));
        Assert.Equal(1, panel.backs);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APanelWithoutABackButtonStartsAndAForgottenButtonIsLoggedNotThrown()
    {
        var (g, panel) = Build<MenuPanel>(withBack: false);
        using var _ = g;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        // MenuPanel expects buttons this bare scene does not have; the missing one must be
        // reported as an error while the panel stays active.
        Assert.Contains(g.LogLines, l => l.level == LogLevel.Error && l.text.Contains("MenuPanel: no 'garage' button"));
    }
}
