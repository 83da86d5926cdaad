/*
 * Tests the stunt timer, which counts while its scene object is active: switching the object on
 * starts a stunt and switching it off ends it. Build wires a switched-off timer to six stunt
 * buttons without installing the game content, and each test then switches it on and runs for a
 * chosen time. Coins, unlocks and the best time are read from the game's static state and events.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Stunts;

[Collection("Engine")]
public class StuntTimerTests
{
    static (TimeCounter timer, HandleStuntStatus[] states) Build(GameWorld g)
    {
        var root = new SceneObject("buttons");
        var states = new HandleStuntStatus[6];
        for (int i = 0; i < 6; i++)
        {
            // Object names count from 1 but ids from 0, so "stunt4" has id 3.
            var b = root.AddChild($"stunt{i + 1}");
            var s = b.AddComponent<HandleStuntStatus>();
            s.id = i;
            s.filler = b.AddChild("filler");
            states[i] = s;
        }
        var timerObj = new SceneObject("timer");
        // Switched off before the component is added, so the timer cannot start while its fields
        // are unset.
        timerObj.SetActive(false);
        var timer = timerObj.AddComponent<TimeCounter>();
        timer.startTime = true;
        timer.handleStuntStatus = states;
        g.Step();
        return (timer, states);
    }

    [Fact]
    public void AShortStuntPaysACoinEveryHalfSecondAndKeepsTheBestTime()
    {
        using var g = new GameWorld(install: false);
        var (timer, _) = Build(g);
        int coins = 0;
        EventsManager.UpdateCurrency += n => coins += n;
        timer.SceneObject.SetActive(true);
        // Holds four full half-seconds (0.5, 1.0, 1.5 and 2.0); the fifth would need 2.5.
        g.Run(2.3f);
        timer.SceneObject.SetActive(false);
        Assert.Equal(4, coins);
        Assert.Equal(4, GameStatHandler.coinReward);
        Assert.InRange(GameStatHandler.currentTime, 2.28f, 2.32f);
        Assert.InRange(GamePrefs.BestTime, 2.28f, 2.32f);
        // Ending the stunt clears the running time; its length lives on in
        // GameStatHandler.currentTime.
        Assert.Equal(0f, timer.elapsedTime);
    }

    [Fact]
    public void A30SecondStuntUnlocksOneStuntAt10SecondsAndAnotherAt30()
    {
        using var g = new GameWorld(install: false);
        var (timer, states) = Build(g);
        timer.SceneObject.SetActive(true);
        // The runs stop at 9.9, 10.1, 29.8 and 30.1 s, just before and just after each threshold.
        g.Run(9.9f);
        Assert.Equal(0, states.Count(s => s.unlocked));
        g.Run(0.2f);
        Assert.Equal(1, states.Count(s => s.unlocked));
        // Reads 2 after a single unlock, so the stored count is one ahead of the unlocked buttons
        // here.
        Assert.Equal(2, GamePrefs.StuntsUnlocked);
        g.Run(19.7f);
        Assert.Equal(1, states.Count(s => s.unlocked));
        g.Run(0.3f);
        Assert.Equal(2, states.Count(s => s.unlocked));
        // The test does not presume which buttons get unlocked; it collects their ids and checks
        // the stored flag of each.
        var unlocked = states.Where(s => s.unlocked).Select(s => s.id).ToList();
        Assert.All(unlocked, id => Assert.Equal(1, GamePrefs.GetStunt(id)));
    }

    [Fact]
    public void AStuntEndingBefore10SecondsUnlocksNothingAndTheNextStartsFromZero()
    {
        using var g = new GameWorld(install: false);
        var (timer, states) = Build(g);
        timer.SceneObject.SetActive(true);
        g.Run(9.8f);
        timer.SceneObject.SetActive(false);
        // Switched back on without a step in between. If the time carried over, the total of 19.6
        // s would pass the 10 s mark and unlock a stunt.
        timer.SceneObject.SetActive(true);
        g.Run(9.8f);
        Assert.DoesNotContain(states, s => s.unlocked);
    }

    [Fact]
    public void ALongStuntPaysExactlyACoinPerHalfSecond()
    {
        using var g = new GameWorld(install: false);
        var (timer, _) = Build(g);
        int coins = 0;
        EventsManager.UpdateCurrency += n => coins += n;
        timer.SceneObject.SetActive(true);
        // 600 s at two coins a second is 1200; the extra 0.01 s makes sure the last half-second is
        // complete. Over so long a run, a rounding drift in the payments would upset the exact
        // count.
        g.Run(600.01f);
        Assert.Equal(1200, coins);
        Assert.InRange(timer.elapsedTime, 599.99f, 600.03f);
    }
}
