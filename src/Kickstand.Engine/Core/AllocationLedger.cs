namespace Kickstand.Engine;

/// <summary>
/// Where a frame's managed allocations come from. While a world has one (<see cref="World.Allocations"/>),
/// every component tick, system call, routine step and input poll charges the bytes it allocated on
/// the frame's thread to its own name, nested calls to the innermost. A diagnosis for the benchmarks;
/// the game never sets one.
/// </summary>
public sealed class AllocationLedger
{
    /// <summary>One source: what ran (the hook), whose it was (the component or system type).</summary>
    public sealed class Entry(string hook, string owner)
    {
        public string Hook { get; } = hook;
        public string Owner { get; } = owner;
        public long Bytes { get; internal set; }
        public int Times { get; internal set; }
        public long Largest { get; internal set; }
        /// <summary>Unscaled world time of the first charge and of the last.</summary>
        public double FirstAt { get; internal set; }
        public double LastAt { get; internal set; }
    }

    readonly Dictionary<(string, Type), Entry> entries = new();
    readonly long[] inner = new long[64];
    int depth;

    /// <summary>When false nothing is charged (warm-up frames).</summary>
    public bool Counting { get; set; } = true;
    /// <summary>Unscaled time stamped on new charges; the world sets it each frame.</summary>
    public double Now { get; set; }

    public IEnumerable<Entry> Entries => entries.Values;

    public void Clear()
    {
        entries.Clear();
        depth = 0;
    }

    /// <summary>Opens a bracket; pass what it returns to <see cref="End"/>.</summary>
    public long Begin()
    {
        if (depth < inner.Length - 1) inner[++depth] = 0;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the bracket opened at <paramref name="start"/> and charges what it allocated, less its inner brackets.</summary>
    public void End(string hook, Type owner, long start)
    {
        long total = GC.GetAllocatedBytesForCurrentThread() - start;
        long self = total - inner[depth];
        if (depth > 0) depth--;
        if (self > 0 && Counting)
        {
            // The ledger's own first entry for a source is not the source's.
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (!entries.TryGetValue((hook, owner), out var e))
                entries[(hook, owner)] = e = new Entry(hook, owner.Name) { FirstAt = Now };
            e.Bytes += self;
            e.Times++;
            e.LastAt = Now;
            if (self > e.Largest) e.Largest = self;
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        inner[depth] += total;
    }

    /// <summary>The sources, most bytes first, one line each.</summary>
    public void Write(TextWriter to, int max = 30)
    {
        int n = 0;
        foreach (var e in entries.Values.OrderByDescending(e => e.Bytes))
        {
            if (n++ == max) break;
            to.WriteLine(System.FormattableString.Invariant(
                $"  {e.Bytes,9} B in {e.Times,5} calls (largest {e.Largest,6} B, first at {e.FirstAt,7:F2} s, last {e.LastAt,7:F2} s)  {e.Owner}.{e.Hook}"));
        }
        if (n == 0) to.WriteLine("  nothing charged");
    }
}
