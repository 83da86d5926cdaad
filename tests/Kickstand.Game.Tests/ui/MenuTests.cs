using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ui;

[Collection("Engine")]
public class MenuTests
{
    [Fact]
    public void AScriptedClickOnRaceLeadsIntoARideAfterTheLoadingWait()
    {
        using var g = new GameWorld();
        g.World.Scenes.LoadScene(GameContent.MenuScene);
        g.Step();
        g.Host.Script.Add(new ScriptedInput.ClickEvent(g.World.Time.UnscaledNow + 0.1, "race"));
        g.Run(0.5f);
        Assert.True(g.World.FindObject("Loading")!.ActiveInHierarchy);
        g.Run(5f);
        Assert.NotNull(g.World.Scenes.GetSceneByBuildIndex(GameContent.GameplayScene));
        Assert.Null(g.World.Scenes.GetSceneByBuildIndex(GameContent.MenuScene));
    }
}
