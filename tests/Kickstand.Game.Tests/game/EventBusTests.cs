/*
 * Checks how the game's event bus delivers a raise: with no listener, to listeners that come and
 * go with their scene object, to a handler added twice, and past a handler that throws. The first
 * two tests go through the shared EventsManager, the other two build a BusCallback of their own.
 * CoinListener ties its subscription to activation, so switching its object off and on or
 * destroying it is what adds and removes the handler.
 */
using Kickstand.Engine;

namespace Kickstand.Game.Tests.Game;

[Collection("Engine")]
public class EventBusTests
{
    sealed class CoinListener : Behaviour
    {
        public List<int> Got = new();
        public string Id = "";
        /// <summary>
        /// One list shared by several listeners, so that it records the order of calls across them;
        /// null records nothing.
        /// </summary>
        public List<string>? Order;
        protected override void Activated() => EventsManager.UpdateCurrency += OnCoins;
        protected override void Deactivated() => EventsManager.UpdateCurrency -= OnCoins;
        void OnCoins(int amount) { Got.Add(amount); Order?.Add(Id); }
    }

    [Fact]
    public void ARaiseWithNoListenerDoesNothing()
    {
        using var g = new GameWorld(install: false);
        EventsManager.PlaySFX.Raise(SFXClips.Click);
        EventsManager.ShowRateUs.Raise();
        Assert.DoesNotContain(g.LogLines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void ListenerReactivatedIsCalledOncePerRaiseAndListenersRunInActivationOrder()
    {
        using var g = new GameWorld(install: false);
        var order = new List<string>();
        var a = new SceneObject("a").AddComponent(new CoinListener { Id = "a", Order = order }) as CoinListener;
        var bObj = new SceneObject("b");
        var b = (CoinListener)bObj.AddComponent(new CoinListener { Id = "b", Order = order });
        // Off and on again must drop the old subscription before adding a new one, or b would get
        // 5 twice.
        bObj.SetActive(false);
        bObj.SetActive(true);
        EventsManager.UpdateCurrency.Raise(5);
        Assert.Equal(new[] { 5 }, a!.Got);
        Assert.Equal(new[] { 5 }, b.Got);
        Assert.Equal(new[] { "a", "b" }, order);

        SceneObject.DestroyImmediate(bObj);
        EventsManager.UpdateCurrency.Raise(-3);
        Assert.Equal(new[] { 5 }, b.Got);
        Assert.Equal(new[] { 5, -3 }, a.Got);
    }

    [Fact]
    public void UnsubscribeRemovesOnlyTheLastEqualHandler()
    {
        int calls = 0;
        Action<bool> h = _ => calls++;
        var cb = new BusCallback<bool>("test");
        // Two subscriptions less one leave one, so the raise counts 1, not 0 or 2.
        cb += h; cb += h;
        cb -= h;
        cb.Raise(true);
        Assert.Equal(1, calls);
        cb -= h; cb -= h; // removing an absent handler is harmless
        cb.Raise(true);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var g = new GameWorld(install: false);
        var cb = new BusCallback<string>("test");
        var got = new List<string>();
        cb += _ => throw new InvalidOperationException("boom");
        cb += s => got.Add(s);
        cb.Raise("hi");
        Assert.Equal(new[] { "hi" }, got);
        Assert.Contains(g.LogLines, l => l.level == LogLevel.Error && l.text.Contains("boom"));
    }
}
