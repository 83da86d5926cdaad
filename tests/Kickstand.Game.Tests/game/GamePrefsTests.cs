/*
 * Checks the game's stored preferences: their defaults, that a setter writes to disk at once, and
 * that each key keeps its name, type and value into the next launch. The Stored table drives the
 * launch test, one case per key, and the last test compares the table with the key constants in
 * GamePrefs. A new constant therefore needs a row here, or that test fails.
 */
using System.Reflection;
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
        // Reading the defaults above must not have left an entry for the first bike in the store.
        Assert.False(g.World.Prefs.HasKey("bike_0"));
    }

    [Fact]
    public void EverySetterIsOnDiskBeforeItReturns()
    {
        using var g = new GameWorld(install: false);
        GamePrefs.SetBike(3, 1);
        GamePrefs.Music = 0.25f;
        GamePrefs.TotalCoins = 55;
        // A second store opened on the same file sees only what has reached the disk, while the
        // first world is still open.
        var reread = new PreferenceStore(Path.Combine(g.DataDir, "prefs.json"));
        Assert.Equal(1, reread.GetInt("bike_3"));
        Assert.Equal(0.25f, reread.GetFloat("music"));
        Assert.Equal(55, reread.GetInt("Coins"));
    }

    /// <summary>Every stored key as it is spelt on disk, with its default and another value of the same type.</summary>
    static readonly Dictionary<string, (object Default, object Other, Func<object> Get, Action<object> Set)> Stored = new()
    {
        ["Coins"] = (20, 55, () => GamePrefs.TotalCoins, v => GamePrefs.TotalCoins = (int)v),
        ["tutorial"] = (0, 1, () => GamePrefs.Tutorial, v => GamePrefs.Tutorial = (int)v),
        ["crash"] = (0, 1, () => GamePrefs.CrashTut, v => GamePrefs.CrashTut = (int)v),
        ["stunt_5"] = (0, 1, () => GamePrefs.GetStunt(5), v => GamePrefs.SetStunt(5, (int)v)),
        ["stuntsUnlocked"] = (1, 3, () => GamePrefs.StuntsUnlocked, v => GamePrefs.StuntsUnlocked = (int)v),
        ["bike_6"] = (0, 1, () => GamePrefs.GetBike(6), v => GamePrefs.SetBike(6, (int)v)),
        ["haptic"] = (1, 0, () => GamePrefs.Haptic, v => GamePrefs.Haptic = (int)v),
        ["music"] = (0.5f, 0.25f, () => GamePrefs.Music, v => GamePrefs.Music = (float)v),
        ["sfx"] = (0.7f, 0.3f, () => GamePrefs.SFX, v => GamePrefs.SFX = (float)v),
        ["control"] = (0, 1, () => GamePrefs.Control, v => GamePrefs.Control = (int)v),
        ["privacy"] = (0, 1, () => GamePrefs.Privacy, v => GamePrefs.Privacy = (int)v),
        ["best"] = (0f, 12.5f, () => GamePrefs.BestTime, v => GamePrefs.BestTime = (float)v),
        ["chosenBike"] = (0, 2, () => GamePrefs.ChosenBike, v => GamePrefs.ChosenBike = (int)v),
    };

    /// <summary>
    /// Only the key goes to the test as its argument; the delegates are looked up in Stored by that
    /// name.
    /// </summary>
    public static TheoryData<string> StoredKeys => new(Stored.Keys);

    [Theory, MemberData(nameof(StoredKeys))]
    public void EachKeyReadsItsDefaultUntilWrittenAndKeepsItsNameTypeAndValueIntoTheNextLaunch(string key)
    {
        var (def, other, get, set) = Stored[key];
        string saved;
        using (var g = new GameWorld(install: false))
        {
            Assert.Equal(def, get());
            // Checked after the read on purpose: a getter that stored its own default would be
            // caught here.
            Assert.False(g.World.Prefs.HasKey(key));
            set(other);
            // Read while the world is still open, so a value written only at shutdown would be
            // missing.
            saved = File.ReadAllText(Path.Combine(g.DataDir, "prefs.json"));
        }
        using var relaunch = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), saved), install: false);
        // boxed values compare by type too: an int written for a float key fails here
        Assert.Equal(other, Assert.Single(relaunch.World.Prefs.Values, p => p.Key == key).Value);
        // Setting one preference must not write any other, so the file holds exactly one entry.
        Assert.Single(relaunch.World.Prefs.Values);
        Assert.Equal(other, get());
    }

    [Fact]
    public void TheTableAboveHoldsEveryKeyTheGameStores()
    {
        // IsLiteral picks out the constants, so ordinary static string fields do not count as
        // keys.
        var constants = typeof(GamePrefs).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);
        // Numbered keys are cut at the underscore, so "stunt_5" is matched with the constant
        // "stunt". Both sides are sorted, as their order does not matter.
        Assert.Equal(constants.Order(), Stored.Keys.Select(k => k.Split('_')[0]).Order());
    }
}
