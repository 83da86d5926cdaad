using Kickstand.Engine;

namespace Kickstand.Game.Tests.Game;

[Collection("Engine")]
public class GamePrefsTests
{
    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        using var g = new GameWorld(install: false);
        Assert.Equal(20, GamePrefs.TotalCoins);
        Assert.Equal(1, GamePrefs.Haptic);
        Assert.Equal(0.5f, GamePrefs.Music);
        Assert.Equal(0.7f, GamePrefs.SFX);
        Assert.Equal(0, GamePrefs.Control);
        Assert.Equal(0, GamePrefs.Tutorial);
        Assert.Equal(0, GamePrefs.Privacy);
        Assert.Equal(1, GamePrefs.StuntsUnlocked);
        Assert.Equal(0, GamePrefs.GetBike(3));
        Assert.False(g.World.Prefs.HasKey("bike_0"));
    }

    [Fact]
    public void EverySetterIsOnDiskBeforeItReturns()
    {
        using var g = new GameWorld(install: false);
        GamePrefs.SetBike(3, 1);
        GamePrefs.Music = 0.25f;
        GamePrefs.TotalCoins = 55;
        var reread = new PreferenceStore(Path.Combine(g.DataDir, "prefs.json"));
        Assert.Equal(1, reread.GetInt("bike_3"));
        Assert.Equal(0.25f, reread.GetFloat("music"));
        Assert.Equal(55, reread.GetInt("Coins"));
    }
}
