/*
 * Exercises PreferenceStore against real files in a temporary directory: typed values across a
 * save and reload, damaged or unrepresentable content, and saves that fail. A store reads its file
 * on construction, so the tests check what reached the disk by building a second store on the same
 * path. Log messages arrive through the current world, so a test that counts them creates a
 * TestWorld and subscribes before it triggers them. Failures are provoked by putting a directory
 * where the temporary file has to be written.
 */
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because a store is
/// given no world and reports to whichever one is current.
/// </summary>
[Collection("Engine")]
public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this directory. The
    /// field just names it; a test that saves must create it first.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ks-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Cleanup is best effort: a test that never created the directory makes Delete throw, and that
    /// must not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }
    string File_ => Path.Combine(dir, "prefs.json");

    [Fact]
    public void ValuesKeepTheirTypesAcrossASaveAndReload()
    {
        Directory.CreateDirectory(dir);
        var s = new PreferenceStore(File_);
        s.SetInt("Coins", 20);
        // A whole-valued float is the hard case: if it were stored as a bare 1, nothing would tell
        // it from an int after the reload.
        s.SetFloat("music", 1f);
        s.SetFloat("sfx", 0.7f);
        s.SetString("name", "rider");
        Assert.True(s.Save());
        Assert.False(File.Exists(File_ + ".tmp"));

        var t = new PreferenceStore(File_);
        Assert.Equal(20, t.GetInt("Coins"));
        Assert.Equal(1f, t.GetFloat("music"));
        Assert.Equal(0, t.GetInt("music", 0)); // a float is not read as an int
        Assert.Equal(0.7f, t.GetFloat("sfx"));
        Assert.Equal("rider", t.GetString("name"));
        Assert.Equal(5, t.GetInt("missing", 5));
    }

    [Fact]
    public void ChangingAStoredNumberAllocatesNothingAndTheChangeIsWhatIsSaved()
    {
        Directory.CreateDirectory(dir);
        var s = new PreferenceStore(File_);
        s.SetInt("Coins", 20);
        s.SetFloat("best", 1.5f);
        // Both keys already exist, so the loop measures updates and not the first insertion. The
        // counter covers this thread alone, which keeps other threads' allocations out. The last
        // pass, i = 99, leaves 21 + 99 = 120 and 99 * 0.5 = 49.5, the values expected after the
        // reload.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { s.SetInt("Coins", 21 + i); s.SetFloat("best", i * 0.5f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A key changing type takes the new type.
        s.SetFloat("Coins2", 2f);
        s.SetInt("Coins2", 3);
        Assert.True(s.Save());
        var t = new PreferenceStore(File_);
        Assert.Equal(120, t.GetInt("Coins"));
        Assert.Equal(49.5f, t.GetFloat("best"));
        Assert.Equal(3, t.GetInt("Coins2"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, content);
        using var w = new TestWorld();
        var warnings = new List<string>();
        w.World.Log.Line += (l, t, _) => { if (l == LogLevel.Warning) warnings.Add(t); };
        // The damage is found inside this constructor, so the world and the log handler have to be
        // in place before it runs.
        var s = new PreferenceStore(File_);
        Assert.False(s.HasKey("Coins"));
        Assert.NotEmpty(warnings);
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The content set aside must match the damaged text exactly, so that a user's data can
        // still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        s.SetInt("Coins", 3);
        Assert.True(s.Save());
        Assert.Equal(3, new PreferenceStore(File_).GetInt("Coins"));
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileIntact()
    {
        Directory.CreateDirectory(dir);
        var s = new PreferenceStore(File_);
        s.SetInt("Coins", 7);
        // This save has to succeed before the path is blocked, as it puts the 7 on disk that the
        // failed save must not disturb.
        s.Save();
        // A directory where the temporary file would go makes the write fail.
        Directory.CreateDirectory($"{File_}.{Environment.ProcessId}.tmp");
        s.SetInt("Coins", 8);
        using var w = new TestWorld();
        Assert.False(s.Save());
        // Read through a new store, because s itself already holds 8 in memory.
        Assert.Equal(7, new PreferenceStore(File_).GetInt("Coins"));
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 3.5e38 and 1e39 become infinity as floats, and 1e400
    /// is too large even for a double. JSON has no number for infinity, so keeping such a value
    /// would make later saves fail. The entry is dropped by itself: Coins still loads as 50.
    /// </summary>
    [Theory]
    [InlineData("{\"Coins\": 50, \"music\": 1e39}", "music")]
    [InlineData("{\"Coins\": 50, \"music\": -1e39}", "music")]
    [InlineData("{\"Coins\": 50, \"best\": 1e400}", "best")]
    [InlineData("{\"Coins\": 50, \"sfx\": 3.5e38}", "sfx")]
    public void ANumberThatCannotBeWrittenBackIsDroppedAndLaterSavesStillWork(string content, string bad)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, content);
        using var w = new TestWorld();
        var warnings = new List<string>();
        w.World.Log.Line += (l, t, _) => { if (l == LogLevel.Warning) warnings.Add(t); };
        var s = new PreferenceStore(File_);
        Assert.False(s.HasKey(bad));
        Assert.Equal(0.5f, s.GetFloat(bad, 0.5f));
        Assert.Equal(50, s.GetInt("Coins"));
        Assert.Contains(warnings, t => t.Contains(bad));
        s.SetInt("Coins", 100);
        Assert.True(s.Save());
        var again = new PreferenceStore(File_);
        Assert.Equal(100, again.GetInt("Coins"));
        // Just the preferences file remains, so one bad number does not get the whole file set
        // aside as corrupt, and no temporary file is left behind.
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void ANonFiniteSetIsRefusedAndTheOldValueStays()
    {
        using var w = new TestWorld();
        var warnings = new List<string>();
        w.World.Log.Line += (l, t, _) => { if (l == LogLevel.Warning) warnings.Add(t); };
        // Without a path the store works in memory, which is enough here because nothing is saved.
        var s = new PreferenceStore();
        s.SetFloat("music", 0.25f);
        s.SetFloat("music", float.PositiveInfinity);
        s.SetFloat("music", float.NaN);
        Assert.Equal(0.25f, s.GetFloat("music"));
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void AFailingSaveIsReportedOnceRetriedAtEachChangeAndReportedAgainAfterItRecovers()
    {
        Directory.CreateDirectory(dir);
        using var w = new TestWorld();
        var errors = new List<string>();
        w.World.Log.Line += (l, t, _) => { if (l == LogLevel.Error) errors.Add(t); };
        var s = new PreferenceStore(File_);
        int raised = 0;
        s.SaveFailed += _ => raised++;
        var blocker = $"{File_}.{Environment.ProcessId}.tmp";
        Directory.CreateDirectory(blocker);
        // The value changes on each pass and each Save tries again and returns false, yet the five
        // failures produce one log line and one SaveFailed event. This keeps a lasting disk
        // problem from flooding the log.
        for (int i = 0; i < 5; i++) { s.SetInt("Coins", i); Assert.False(s.Save()); }
        Assert.Single(errors);
        Assert.Equal(1, raised);
        Assert.True(s.SaveFailing);
        Directory.Delete(blocker);
        s.SetInt("Coins", 42);
        Assert.True(s.Save());
        Assert.False(s.SaveFailing);
        Assert.Equal(42, new PreferenceStore(File_).GetInt("Coins"));
        Directory.CreateDirectory(blocker);
        // The successful save above ended the failing state, so this failure counts as a new one
        // and raises the event a second time. It also shows that Save attempts the write although
        // no value was set in between.
        Assert.False(s.Save());
        Assert.Equal(2, raised);
    }
}
