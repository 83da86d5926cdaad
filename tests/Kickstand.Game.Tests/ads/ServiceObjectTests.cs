/*
 * Checks the advertising and analytics services as the whole game starts them, from the outside
 * and on a running world. One test starts the game with the tutorial already done, then follows
 * the shared services object through the ad start-up, the splash and a scene load. The other plays
 * three launches over one data folder, so what a launch knows of the earlier ones comes from the
 * saved files.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Ads;

[Collection("Engine")]
public class ServiceObjectTests
{
    [Fact]
    public void BootSceneServicesRegisterStartTheAdsAndSurviveEverySceneChange()
    {
        using var g = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"tutorial": 1}"""));
        GameContent.Start(g.World);
        g.Step();

        var ads = AdController.instance;
        Assert.NotNull(ads);
        Assert.Equal("Services (** Test ADs **)", ads!.SceneObject.Name);
        Assert.Same(ads, RKAnalysisManager.Instance!.adController);
        Assert.Same(ads.SceneObject, AdmobManager.instance!.SceneObject);
        Assert.Same(ads.SceneObject, HapticFeedbackManager.Instance!.SceneObject);
        Assert.NotNull(ads.GetComponent<CountryCheck.CountryChecker>());
        Assert.Equal(LogLevel.Warning, g.World.Log.Filter);

        g.Run(0.2f);
        Assert.True(ads.isSdkInitialized);   // started once the analytics start-up ended
        var network = (TestAdNetwork)PlatformServices.AdMediation;
        Assert.Equal((true, false), (network.HasUserConsent, network.DoNotSell));
        Assert.Equal("true", network.ExtraParameters["disable_all_logs"]);   // only warnings pass by now
        Assert.Equal("true", network.ExtraParameters["pisw"]);
        Assert.Contains(g.LogLines, l => l.text == "Checking Dependencies");
        // Narrowing the log to these two texts leaves their relative order, so the comparison
        // fails if the ad start-up runs before the dependency check or if either is logged twice.
        var order = g.LogLines.Select(l => l.text).Where(t => t is "Checking Dependencies" or "MAX SDK Initialized").ToList();
        Assert.Equal(["Checking Dependencies", "MAX SDK Initialized"], order);

        g.Run(8f);   // the splash hands over to the menu
        Assert.NotNull(g.World.Scenes.GetSceneByBuildIndex(1));
        g.World.Scenes.LoadScene(GameContent.GameplayScene);
        g.Run(0.5f);
        Assert.Same(ads, AdController.instance);
        Assert.False(ads.IsDestroyed);
        Assert.True(MyAdsScript.InterAvailable());
        Assert.Single(g.World.FindAllActive<AdController>());
    }

    [Fact]
    public void LaunchesAreCountedAndRemovedAdsStayRemovedAfterARelaunch()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ks-relaunch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            for (int launch = 1; launch <= 3; launch++)
            {
                // Statics outlive a host within one test process, so they are cleared here to make
                // each pass behave like a fresh launch.
                StaticState.ResetAll();
                using var host = new HeadlessHost(new WorldOptions { DataDir = dir });
                GameContent.Install(host.World);
                GameContent.Start(host.World);
                host.Run(2.5f);

                Assert.Equal(launch, AdConstants.getGameSession());
                // Ads are disabled at the end of launch 2, after these checks, so launches 1 and 2
                // expect them and launch 3 does not; rewarded ads stay available throughout.
                Assert.Equal(launch < 3, AdConstants.shouldDisplayAds());
                Assert.Equal(launch < 3, MyAdsScript.InterAvailable());
                Assert.True(AdController.instance!.IsRewardedAdAvailable());
                if (launch == 2)
                    AdConstants.disableAds();
            }
        }
        finally
        {
            StaticState.ResetAll();
            // A failed delete is swallowed so that it cannot replace the assertion that failed.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
