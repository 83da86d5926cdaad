/*
 * Steps headless proving-ground worlds at a fixed tick and reports their speed, their allocations
 * and how the bikes perform. Run first makes the two pass/fail measurements, the scripted ride and
 * the parked bike, then prints two tables that have no say in the exit code. The measurements and
 * the top-speed table each build a Ride, which owns a world and its bike, while the ride-feel
 * table sets up a host per bike and hands it to RideTrials. Static game state is shared by the
 * whole process and reset around each world, so worlds must be used one after another, never side
 * by side.
 */
using System.Diagnostics;
using Kickstand.Engine;
using TorqScripts;

namespace Kickstand.Bench.Ride;

/// <summary>
/// A 60-second headless ride on the proving ground with the whole game frame loop (throttle, turns
/// both ways, a wheelie, braking), then the seven bikes' top speed and 0-15 m/s time on the straight.
/// Targets: simulated time at least 200 times wall time; no bytes allocated in a physics tick after
/// warm-up, gear shifts included (the shift's torque cut is a timed call, not a routine). Then the same
/// bike parked and asleep: the cost of its tick, which must stay asleep and allocate nothing.
///   ride [--no-table | --table-only] [--alloc-sources]
/// --alloc-sources lists which ticks, systems and routines allocated in the measured ride.
/// </summary>
static class RideBench
{
    /// <summary>
    /// Seconds of game time per step, so 60 s is 3000 steps and the 5 s warm-up 250.
    /// </summary>
    const float Tick = 0.02f;

    public static int Run(string[] args)
    {
        bool sources = args.Contains("--alloc-sources");
        // The single & runs the parked measurement even when the ride has failed, so both reports
        // are printed. With --table-only the || skips both and the result counts as passed.
        bool ok = args.Contains("--table-only") || (MeasureRide(sources) & MeasureParked());
        if (!args.Contains("--no-table"))
        {
            PrintTable();
            PrintFeelTable();
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// A fresh world with the asked-for bike standing at the start. The constructor does all the
    /// setup, so a caller's clock and tick count begin with a bike that is ready to ride.
    /// </summary>
    sealed class Ride : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly MotoController Bike;
        /// <summary>
        /// The name holds only the process id, so every Ride in this process uses the same
        /// directory; dispose one before making the next.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "ks-ridebench-" + Environment.ProcessId);

        public Ride(int bike)
        {
            // Clears what an earlier world left in static state before the new host is built on
            // it.
            StaticState.ResetAll();
            Host = new HeadlessHost(new WorldOptions { DataDir = dir, PersistPreferences = false, Seed = 1 });
            GameContent.Install(Host.World);
            GamePrefs.Tutorial = 1;
            Host.World.Scenes.LoadScene(ProvingGround.SceneName);
            Host.Step(Tick);
            Host.Step(Tick); // the director has placed its own bike by now
            var director = Host.World.FindFirstActive<ProvingGroundDirector>()!;
            // The number must be set before Respawn, which returns the bike that the measurements
            // then hold on to.
            director.bikeNumber = bike;
            Bike = director.Respawn(ProvingGround.Start)!;
            // Half a second (25 x 0.02 s) for the bike to settle before the caller takes over.
            for (int i = 0; i < 25; i++) Host.Step(Tick);
        }

        public void Key(Key k, bool down) => Host.World.Input.SetKey(k, down);

        public void Dispose()
        {
            // The host goes first, so that nothing is running on the static state or the data
            // directory when they are cleared. A failed delete is ignored, as it has no bearing on
            // the figures.
            Host.Dispose();
            StaticState.ResetAll();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>What the rider does at each second of the 60-second ride.</summary>
    static void Script(Ride r, float t)
    {
        // Each key is set from the time alone on every tick, so no earlier state has to be
        // remembered. The throttle is let go at 50 s, just as S goes down, and from 55 s no key is
        // held.
        r.Key(Key.W, t < 50f);
        r.Key(Key.D, t >= 12f && t < 15f);
        r.Key(Key.A, t >= 22f && t < 25.5f);
        // Falls inside the throttle's time, so W and Shift are held together for these two
        // seconds.
        r.Key(Key.LeftShift, t >= 32f && t < 34f);
        r.Key(Key.S, t >= 50f && t < 55f);
    }

    static bool MeasureRide(bool sources)
    {
        // Warm-up: one ride of the same script so the JIT and the physics caches have settled.
        var quiet = Console.Out;
        // RideOnce prints a line for each allocating tick, which during the warm-up would be
        // noise.
        Console.SetOut(TextWriter.Null);
        RideOnce(out _, out _, out _, out _, null);
        Console.SetOut(quiet);
        var ledger = sources ? new AllocationLedger() : null;
        var wall = RideOnce(out long steadyBytes, out int steadyTicks, out long shiftBytes, out int shiftTicks, ledger);
        // Passing at 200 means the 60 s ride must take at most 300 ms of wall time.
        double ratio = 60.0 / wall.TotalSeconds;
        double perTick = steadyTicks > 0 ? steadyBytes / (double)steadyTicks : 0;
        bool speedOk = ratio >= 200, allocOk = steadyBytes == 0 && shiftBytes == 0;
        Console.WriteLine($"60 s proving-ground ride, bike 4, {60f / Tick:F0} physics ticks, wall {wall.TotalMilliseconds:F0} ms");
        Console.WriteLine($"{(speedOk ? "ok  " : "FAIL")} simulated / wall time (target 200 or more)  {ratio,8:F0}");
        Console.WriteLine($"{(allocOk ? "ok  " : "FAIL")} bytes per tick outside gear shifts (target 0)  {perTick,8:F1}  ({steadyBytes} B in {steadyTicks} ticks)");
        Console.WriteLine($"{(shiftBytes == 0 ? "ok  " : "FAIL")} bytes per gear-shift tick (target 0)           {(shiftTicks > 0 ? shiftBytes / (double)shiftTicks : 0),8:F1}  ({shiftTicks} ticks)");
        if (ledger != null)
        {
            Console.WriteLine("     what allocated after the warm-up (the ledger's own first entry per source counts in the tick figures):");
            ledger.Write(Console.Out);
        }
        return speedOk && allocOk;
    }

    /// <summary>A parked bike, asleep: what a tick of the proving ground costs with nobody riding it.</summary>
    static bool MeasureParked()
    {
        using var r = new Ride(4);
        var bodies = r.Bike.GetComponentsInChildren<Rigidbody>();
        int settle = 0;
        while (!bodies.All(b => b.IsSleeping) && settle++ < 5f / Tick) r.Host.Step(Tick);
        // The wait above also ends after 250 steps (5 s), so sleep has to be checked again: timing
        // a bike that is still awake would measure the wrong thing.
        if (!bodies.All(b => b.IsSleeping)) { Console.WriteLine("FAIL the parked bike never fell asleep"); return false; }
        for (int i = 0; i < 1f / Tick; i++) r.Host.Step(Tick); // warm
        var world = r.Host.World;
        const int ticks = 5000;
        // Building the world and settling the bike have already added to these counters; cleared
        // here, they cover only the timed ticks.
        Array.Clear(world.PhaseTicks);
        long bytes = 0;
        bool slept = true;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < ticks; i++)
        {
            // Read closely around the step, so the bench's own work in the loop is left out of the
            // byte count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Host.Step(Tick);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Once false it stays false, so a bike that wakes for a single tick and dozes off
            // again still fails.
            slept &= r.Bike.rb!.IsSleeping;
        }
        double us = clock.Elapsed.TotalMilliseconds * 1000 / ticks;
        // Turns stopwatch ticks into microseconds per step: at a frequency of 1e9, a total of
        // 5,000,000 ticks over 5000 steps is 1 us.
        double PhaseUs(FramePhase p) => world.PhaseTicks[(int)p] * 1e6 / Stopwatch.Frequency / ticks;
        Console.WriteLine($"parked bike 4, asleep, {ticks} ticks: {us:F1} us per tick; components' physics ticks {PhaseUs(FramePhase.PhysicsTicks):F1} us, physics step {PhaseUs(FramePhase.PhysicsStep):F1} us");
        Console.WriteLine($"{(slept ? "ok  " : "FAIL")} the parked bike stays asleep");
        Console.WriteLine($"{(bytes == 0 ? "ok  " : "FAIL")} bytes per parked tick (target 0)              {bytes / (double)ticks,8:F1}");
        return slept && bytes == 0;
    }

    /// <summary>
    /// Rides the script once on bike 4 and returns the wall time of the stepping loop, warm-up
    /// ticks included. Bytes are sorted into gear-shift ticks and the rest, so that an allocating
    /// shift can be told from a steady leak.
    /// </summary>
    static TimeSpan RideOnce(out long steadyBytes, out int steadyTicks, out long shiftBytes, out int shiftTicks, AllocationLedger? ledger)
    {
        using var r = new Ride(4);
        if (ledger != null)
        {
            // Attached with counting off; the loop turns it on once the warm-up is over, so the
            // ledger covers the same ticks as the byte totals.
            ledger.Counting = false;
            r.Host.World.Allocations = ledger;
        }
        steadyBytes = shiftBytes = 0;
        steadyTicks = shiftTicks = 0;
        int warm = (int)(5f / Tick);
        // Started after the world is built, so setup is not part of the wall time.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 60f / Tick; i++)
        {
            Script(r, i * Tick);
            if (ledger != null) ledger.Counting = i >= warm;
            // A tick that starts with the gear number changed starts a shift routine.
            bool shift = r.Bike.currGear != r.Bike.prevGear;
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Host.Step(Tick);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first 250 ticks are ridden but not tallied, which leaves 2750 shared between the
            // two counts.
            if (i < warm) continue;
            if (shift) { shiftBytes += used; shiftTicks++; }
            else
            {
                steadyBytes += used;
                steadyTicks++;
                // Gives the moment to look up in Script: tick 600 prints as 12.00 s, when D goes
                // down.
                if (used > 0) Console.WriteLine($"     {used} B in the tick at {i * Tick:F2} s");
            }
        }
        // Evaluated before the using disposes the ride, so teardown is not timed either.
        return clock.Elapsed;
    }

    /// <summary>The ride-feel figures of every bike, from the proving ground's trials, each against its mark.</summary>
    static void PrintFeelTable()
    {
        Console.WriteLine();
        Console.WriteLine("Ride feel (marks: rest < 0.3 m/s and 1 deg; radius at 5 m/s <= 8 m, at 12 m/s <= 25 m; wheelie past 30 deg within 3 s,");
        Console.WriteLine("then 25-55 deg for 5 s, front down within 1.5 s; big kicker at 15 m/s >= 1.2 s of air with the stunt state;");
        Console.WriteLine("medium at 12 m/s >= 0.7 s; Space from take-off at 18 m/s >= 360 deg; landing: both wheels down within 0.5 s, no tumble)");
        Console.WriteLine();
        Console.WriteLine("| Bike | rest m/s, deg | r@5 m | r@12 m (lean, slip) | W+Shift: to 30 s, held deg, down s | WHEELIE: to 30 s, held deg, down s | big 15: air s, landed s (throttle held: air, landed) | medium 12: air s | flip 18: deg |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        // A new world for each bike, in which all of its trials run in turn. The figures are
        // printed for comparison with the marks above and are not judged here.
        foreach (var tune in BikeTable.Bikes)
        {
            StaticState.ResetAll();
            var dir = Path.Combine(Path.GetTempPath(), "ks-ridefeel-" + Environment.ProcessId);
            using var host = new HeadlessHost(new WorldOptions { DataDir = dir, PersistPreferences = false, Seed = 1 });
            GameContent.Install(host.World);
            GamePrefs.Tutorial = 1;
            var t = new RideTrials(host);
            int n = tune.Number;
            var rest = t.Rest(n);
            var t5 = t.Turn(n, 5f);
            var t12 = t.Turn(n, 12f);
            var key = t.Wheelie(n, onScreen: false);
            var touch = t.Wheelie(n, onScreen: true);
            var big = t.Jump(n, RampKind.KickerLarge, 15f);
            // The same jump as the one before but for the throttle held in the air; it fills the
            // brackets in the "big 15" column.
            var bigW = t.Jump(n, RampKind.KickerLarge, 15f, throttleInAir: true);
            var med = t.Jump(n, RampKind.KickerMedium, 12f);
            var flip = t.Jump(n, RampKind.KickerLarge, 18f, flip: true);
            static string W(RideTrials.WheelieResult w) => $"{w.TimeTo30:F1}, {w.LowestHeld:F0}-{w.HighestHeld:F0}, {w.DownIn:F1}";
            Console.WriteLine($"| {n} | {rest.fastest:F2}, {rest.headingDrift:F2} | {t5.Radius:F1} | {t12.Radius:F1} ({t12.WorstRoll:F0}, {t12.WorstSlip:F0}){(t12.Fell ? " fell" : "")} | {W(key)} | {W(touch)} | {big.Air:F2}{(big.StuntMode ? "" : " no stunt")}, {big.BothDownIn:F2}{(big.Tumbled ? " tumbled" : "")} ({bigW.Air:F2}, {bigW.BothDownIn:F2}{(bigW.Tumbled ? " tumbled" : "")}) | {med.Air:F2} | {flip.Turned:F0} |");
            StaticState.ResetAll();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static void PrintTable()
    {
        Console.WriteLine();
        Console.WriteLine("| Bike | Name | Gears | Top speed (m/s) | 0-15 m/s (s) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var tune in BikeTable.Bikes)
        {
            using var r = new Ride(tune.Number);
            r.Key(Key.W, true);
            // NaN stands for "not reached yet": it lets only the first crossing be recorded, and
            // prints as a dash if 15 m/s never comes.
            float to15 = float.NaN;
            for (int i = 0; i < 60f / Tick; i++)
            {
                r.Host.Step(Tick);
                // The speed is read after the step, so the time is that of the step's end:
                // crossing at i = 99 gives 2.0 s.
                if (float.IsNaN(to15) && r.Bike.rb!.Velocity.Length() >= 15f) to15 = (i + 1) * Tick;
            }
            // The speed after 60 s at full throttle, taken as the top speed; it is the last value,
            // not the highest seen.
            float top = r.Bike.rb!.Velocity.Length();
            Console.WriteLine($"| {tune.Number} | {tune.Name} | {tune.Gears} | {top:F1} | {(float.IsNaN(to15) ? "-" : to15.ToString("F1"))} |");
        }
    }
}
