/*
 * Checks the engine's frame loop: the order in which component hooks run, how activation and
 * destruction affect them, how fixed physics steps follow scaled time, and how routines and timed
 * calls wait, stop and get reused. Each test creates a TestWorld first, then the objects, and
 * moves time on only through Step and Frames, so results do not hang on the wall clock. Recorder
 * components write label:hook lines into a shared journal, and comparing that list proves order as
 * well as count. Routine tests use small bodies that log or count their own progress.
 */
using System.Collections;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class LifecycleTests
{
    [Fact]
    public void HooksRunInEngineOrderWithinOneFrame()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var o = new SceneObject("o");
        // The recorder is handed over with its journal already set, because adding it to an active
        // object runs the created and activated hooks straight away.
        o.AddComponent(new Recorder { Journal = journal, Label = "r" });
        // Added to a live active object: created and activated at once, started before the first tick.
        Assert.Equal(new[] { "r:created", "r:activated" }, journal);
        w.Step(0.02f);
        Assert.Equal(new[] { "r:created", "r:activated", "r:started", "r:physics", "r:frame", "r:late" }, journal);
    }

    [Fact]
    public void CreatedOnceActivatedEachTimeAndNoTicksWhileInactive()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var o = new SceneObject("o");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        // The journal can be set after adding here, since a component on an inactive object has
        // run no hook yet. Switching the object off before adding is what makes this order work.
        r.Journal = journal; r.Label = "r";
        w.Step(0.02f);
        Assert.Empty(journal);

        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(new[] { "r:created", "r:activated", "r:deactivated", "r:activated" }, journal);

        journal.Clear();
        // Disabling the component alone gives the same deactivated hook as switching off its
        // object, and the step that follows adds no ticks.
        r.Enabled = false;
        w.Step(0.02f);
        Assert.Equal(new[] { "r:deactivated" }, journal);
    }

    [Fact]
    public void A_StartDueWhileInactiveWaitsAndRunsOnceBeforeTheFirstTick()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var waiting = new SceneObject("waiting");
        waiting.AddComponent(new Recorder { Journal = journal, Label = "w" });
        // Switched off after it was activated but before any step, so its started hook is due and
        // has not run. The three steps below must not run it either.
        waiting.SetActive(false);
        var other = new SceneObject("other");
        other.AddComponent(new Recorder { Journal = journal, Label = "o" });
        for (int i = 0; i < 3; i++) w.Step(0.02f);
        Assert.DoesNotContain("w:started", journal);

        journal.Clear();
        waiting.SetActive(true);
        w.Step(0.02f);
        // Each phase goes through all components before the next one begins, and the late start
        // still comes ahead of the first physics tick. The other recorder started during the
        // earlier steps, so it has no started entry here.
        Assert.Equal(new[] { "w:activated", "w:started", "w:physics", "o:physics", "w:frame", "o:frame", "w:late", "o:late" }, journal);
        w.Step(0.02f);
        // The journal now covers two steps since it was cleared, so a single entry shows that the
        // start is not repeated.
        Assert.Single(journal, "w:started");
    }

    [Fact]
    public void ParentDeactivationReachesChildren()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = parent.AddChild("c");
        var r = child.AddComponent<Recorder>();
        // The child was active when the recorder was added, so created and activated had run
        // before this journal was attached; only the deactivation shows up in it.
        r.Journal = journal; r.Label = "c";
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Only the parent was switched off: the child keeps its own flag and is inactive merely
        // through its parent.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c:deactivated" }, journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndImmediateFormIsNot()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var a = new SceneObject("a");
        var ra = a.AddComponent<Recorder>(); ra.Journal = journal; ra.Label = "a";
        var b = new SceneObject("b");
        var rb = b.AddComponent<Recorder>(); rb.Journal = journal; rb.Label = "b";
        w.Step(0.02f);
        journal.Clear();

        // Destroy only marks the object. The next step still ticks it and destroys it at the end,
        // which is why its last journal entry is the destroyed one.
        SceneObject.Destroy(a);
        Assert.False(a.IsDestroyed);
        w.Step(0.02f);
        Assert.True(a.IsDestroyed);
        Assert.Contains("a:frame", journal); // still ticked in the frame it was destroyed
        Assert.Equal("a:destroyed", journal.Where(j => j.StartsWith("a:")).Last());

        SceneObject.DestroyImmediate(b);
        Assert.True(b.IsDestroyed);
        Assert.Null(w.World.FindObject("b"));
    }

    [ExecutionOrder(-50)] class Early : Recorder { }
    [ExecutionOrder(50)] class Late : Recorder { }

    [Fact]
    public void ExecutionOrderRunsLowerFirstWhateverTheCreationOrder()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var o = new SceneObject("o");
        // Added in the reverse of the expected order, so creation order cannot pass the test by
        // chance. The plain recorder has no attribute and must fall between -50 and 50.
        var late = o.AddComponent<Late>(); late.Journal = journal; late.Label = "late";
        var plain = o.AddComponent<Recorder>(); plain.Journal = journal; plain.Label = "plain";
        var early = o.AddComponent<Early>(); early.Journal = journal; early.Label = "early";
        w.Step(0.02f);
        var physics = journal.Where(j => j.EndsWith(":physics")).ToArray();
        Assert.Equal(new[] { "early:physics", "plain:physics", "late:physics" }, physics);
    }

    [Fact]
    public void FindFirstActiveSkipsInactiveAndDisabled()
    {
        using var w = new TestWorld();
        var a = new SceneObject("a"); var ra = a.AddComponent<Recorder>();
        var b = new SceneObject("b"); var rb = b.AddComponent<Recorder>();
        ra.Enabled = false;
        Assert.Same(rb, w.World.FindFirstActive<Recorder>());
        b.SetActive(false);
        Assert.Null(w.World.FindFirstActive<Recorder>());
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        w.World.Log.Line += (lvl, text, _) => { if (lvl == LogLevel.Error) errors.Add(text); };
        var o = new SceneObject("o");
        o.AddComponent<Thrower>();
        // Added after the thrower on the same object, so its frame tick shows that the exception
        // did not cut the frame short. It writes to the journal it came with, as none is set.
        var r = o.AddComponent(new Recorder { Label = "r" });
        w.Step(0.02f);
        Assert.Contains(errors, e => e.Contains("Thrower"));
        Assert.Contains("r:frame", ((Recorder)r).Journal);
    }

    class Thrower : Behaviour
    {
        protected internal override void FrameTick() => throw new InvalidOperationException("boom");
    }
}

[Collection("Engine")]
public class ClockTests
{
    class Counter : Behaviour
    {
        public int Physics, Frames;
        protected internal override void PhysicsTick() => Physics++;
        protected internal override void FrameTick() => Frames++;
    }

    /// <summary>
    /// Expected ticks are frames * dt * scale / 0.02, with dt capped. At half scale 60 frames make
    /// 0.5 s, or 25 ticks; in the last row three frames of 2 s count as 0.3333 s each, about 1 s in
    /// all, or 50 ticks.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60, 50)]    // 60 frames of 1/60 s: 50 fixed steps of 0.02 s
    [InlineData(0.5f, 1f / 60f, 60, 25)]
    [InlineData(0f, 1f / 60f, 60, 0)]      // time scale 0 stops physics
    [InlineData(1f, 2f, 3, 50)]            // long frames catch up at most 0.3333 s each
    public void PhysicsTicksFollowScaledTime(float scale, float dt, int frames, int expectedTicks)
    {
        using var w = new TestWorld();
        var c = new SceneObject("c").AddComponent<Counter>();
        w.World.Time.Scale = scale;
        w.Frames(frames, dt);
        // One tick either way is allowed, since float sums of the frame time can land just short
        // of or past a fixed step. Frame ticks must match exactly, even at scale 0.
        Assert.InRange(c.Physics, expectedTicks - 1, expectedTicks + 1);
        Assert.Equal(frames, c.Frames);
    }

    [Fact]
    public void DeltaTimeIsTheFixedStepInsidePhysicsTicks()
    {
        using var w = new TestWorld();
        float seen = -1;
        new SceneObject("c").AddComponent(new Probe(() => seen = Time.DeltaTime));
        // A frame of 0.05 s has room for whole fixed steps of 0.02 s, and the physics tick must
        // see that step and not the frame's length. The starting value of -1 would remain if no
        // tick ran.
        w.Step(0.05f);
        Assert.Equal(0.02f, seen);
    }

    class Probe(Action onPhysics) : Behaviour
    {
        readonly Action onPhysics = onPhysics;
        protected internal override void PhysicsTick() => onPhysics();
    }
}

[Collection("Engine")]
public class RoutineTests
{
    /// <summary>
    /// Routines belong to a component; this one adds no behaviour of its own and serves only as the
    /// owner.
    /// </summary>
    class Host : Behaviour { }

    static IEnumerator Sequence(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("next-frame");
        yield return new WaitSeconds(1f);
        log.Add("after-1s");
        // Yielding another enumerator makes this routine wait until the nested one has run to its
        // end, its own waits included.
        yield return Nested(log);
        log.Add("after-nested");
        yield return new WaitRealSeconds(0.5f);
        log.Add("end");
    }

    static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return new WaitSeconds(0.5f);
        log.Add("nested-done");
    }

    [Fact]
    public void RoutineRunsToFirstWaitThenResumesInOrder()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = h.StartRoutine(Sequence(log));
        // Starting a routine runs it up to its first yield before StartRoutine returns, so the
        // first entry is there without a step.
        Assert.Equal(new[] { "begin" }, log);
        w.Step(0.1f);
        Assert.Equal(new[] { "begin", "next-frame" }, log);
        // The one-second wait begins in the step that logged next-frame. Nine more steps make 0.9
        // s, and the tenth completes the second and runs straight on into the nested routine.
        w.Frames(9, 0.1f);
        Assert.DoesNotContain("after-1s", log);
        w.Step(0.1f);
        Assert.Contains("nested", log);
        w.Frames(30, 0.1f);
        Assert.Equal("end", log[^1]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void ScaledWaitsStopAtTimeScaleZeroButRealWaitsRun()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        bool scaledDone = false, realDone = false;
        h.StartRoutine(Wait(new WaitSeconds(1f), () => scaledDone = true));
        h.StartRoutine(Wait(new WaitRealSeconds(1f), () => realDone = true));
        w.World.Time.Scale = 0f;
        // At scale 0 the scaled wait makes no progress over these frames, while the real one ends.
        // Back at scale 1 the scaled wait still has its whole second to go, which the 61 frames
        // below cover.
        w.Frames(120);
        Assert.False(scaledDone);
        Assert.True(realDone);
        w.World.Time.Scale = 1f;
        w.Frames(61);
        Assert.True(scaledDone);
    }

    static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutineStopsWithItsOwnersObject(bool destroy)
    {
        using var w = new TestWorld();
        var o = new SceneObject("h");
        var h = o.AddComponent<Host>();
        bool done = false;
        h.StartRoutine(Wait(new WaitSeconds(0.5f), () => done = true));
        w.Step();
        if (destroy) SceneObject.Destroy(o); else o.SetActive(false);
        w.Frames(60);
        // Switching the object on again must not revive the routine: it was dropped with the
        // deactivation, not paused, and 60 more frames leave it undone.
        if (!destroy) o.SetActive(true);
        w.Frames(60);
        Assert.False(done);
    }

    [Fact]
    public void WaitUntilAndDelayedCallsWithCancel()
    {
        using var w = new TestWorld();
        var h = new SceneObject("h").AddComponent<Host>();
        bool flag = false, resumed = false;
        h.StartRoutine(Wait(new WaitUntil(() => flag), () => resumed = true));
        int calls = 0;
        h.CallLater(0.5f, () => calls++);
        // Adds 100 where the other call adds 1, so the total tells which ran: 1 for the kept call
        // alone, 101 if the cancelled one came as well.
        var cancelled = h.CallLater(0.5f, () => calls += 100);
        cancelled.Cancel();
        w.Frames(60);
        Assert.False(resumed);
        Assert.Equal(1, calls);
        flag = true;
        w.Step();
        Assert.True(resumed);
    }

    /// <summary>A body kept and run again: counts down frames, then ends.</summary>
    sealed class Countdown : IEnumerator
    {
        /// <summary>
        /// Left has to be set before each run, as it ends at -1. With Left = 3, MoveNext returns
        /// true three times and the fourth call counts the end.
        /// </summary>
        public int Left, Ended;
        public object? Current => null;
        public bool MoveNext()
        {
            if (Left-- > 0) return true;
            Ended++;
            return false;
        }
        public void Reset() { }
    }

    sealed class KeptBody : RoutineBody
    {
        /// <summary>
        /// Counts down like Countdown and must also be set again before each run; the Free state
        /// that the tests read comes from the RoutineBody base.
        /// </summary>
        public int Left;
        public override bool MoveNext() => Left-- > 0;
    }

    class Shifter : Behaviour
    {
        public bool Drive = true;
        public List<string> Log = new();
        public void Shift(float seconds)
        {
            Drive = false;
            // The static lambda captures nothing and gets the component as its argument, so no
            // closure is allocated per call. The allocation test below relies on that.
            AfterSeconds<Shifter>(seconds, static s => { s.Drive = true; s.Log.Add("timed"); });
        }
        /// <summary>
        /// The same shift written as a routine, for comparison. Drive goes false as soon as the
        /// routine is started, because the body runs at once up to its first wait.
        /// </summary>
        public IEnumerator ShiftRoutine(float seconds)
        {
            Drive = false;
            yield return new WaitSeconds(seconds);
            Drive = true;
            Log.Add("routine");
        }
    }

    [Fact]
    public void TimedCallsEndOnTheFrameAWaitingRoutineWouldAndStopWithItsObjectButNotWhenDisabled()
    {
        using var w = new TestWorld();
        var o = new SceneObject("bike");
        var timed = o.AddComponent<Shifter>();
        var routine = o.AddComponent<Shifter>();
        // Odd frame lengths and overlapping shifts: each ends on its own time, as routines do.
        float[] frames = [0.016f, 0.021f, 0.013f, 0.034f, 0.017f, 0.016f, 0.05f, 0.011f];
        var drives = new List<(bool, bool)>();
        for (int i = 0; i < 80; i++)
        {
            // Shifts start at i = 0, 7, 11, 14 and so on. With frames averaging about 0.022 s, a
            // shift of 0.15 s lasts around seven, so the one from 7 is still pending when the one
            // from 11 begins, and the first to end sets Drive back.
            if (i % 7 == 0 || i % 11 == 0)
            {
                timed.Shift(0.15f);
                routine.StartRoutine(routine.ShiftRoutine(0.15f));
            }
            w.Step(frames[i % frames.Length]);
            drives.Add((timed.Drive, routine.Drive));
        }
        Assert.All(drives, d => Assert.Equal(d.Item2, d.Item1));
        Assert.Equal(routine.Log.Count, timed.Log.Count);
        // Guards against an empty pass: both components would also agree if no shift had ever
        // ended.
        Assert.True(timed.Log.Count > 5);

        // Disabled, the call still comes; with the object switched off it never does.
        timed.Shift(0.1f);
        timed.Enabled = false;
        w.Frames(10);
        Assert.True(timed.Drive);
        timed.Enabled = true;
        timed.Shift(0.1f);
        // Switching the object off drops the pending call for good, so Drive is still false after
        // the object comes back and ten more frames pass. StopAllRoutines, tried next, drops timed
        // calls too.
        o.SetActive(false);
        w.Frames(10);
        o.SetActive(true);
        w.Frames(10);
        Assert.False(timed.Drive);
        timed.Shift(0.1f);
        timed.StopAllRoutines();
        w.Frames(10);
        Assert.False(timed.Drive);
        // The type argument must fit the component the call is made on: a Host asked to pass
        // itself as a Shifter is refused at once, before any time passes.
        Assert.Throws<ArgumentException>(() => new SceneObject("x").AddComponent<Host>().AfterSeconds<Shifter>(1f, static _ => { }));
    }

    [Fact]
    public void RunRoutinesAndTimedCallsAllocateNothingOnceTheirRecordsAreWarm()
    {
        using var w = new TestWorld();
        var o = new SceneObject("h");
        var s = o.AddComponent<Shifter>();
        var bodies = new[] { new Countdown(), new Countdown() };
        // Six frames are enough for both bodies and the timed call to finish, so the next round
        // finds the bodies free and the records back for reuse.
        void Round()
        {
            foreach (var b in bodies) { b.Left = 3; s.RunRoutine(b); }
            s.Shift(0.05f);
            w.Frames(6);
        }
        Round();
        Round();
        s.Log.Clear();
        // Room for the 20 entries that the measured rounds add; a list growing on the way would
        // count as an allocation.
        s.Log.Capacity = 64;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        // Two warm-up rounds and 20 measured ones, with one end each.
        Assert.Equal(22, bodies[0].Ended);
        Assert.True(s.Drive);

        // A handle from StartRoutine stays the caller's: runs after it ends never reuse it.
        var handle = s.StartRoutine(new Countdown { Left = 1 });
        w.Frames(3);
        Assert.False(handle.IsRunning);
        bodies[0].Left = 5;
        s.RunRoutine(bodies[0]);
        w.Step();
        Assert.False(handle.IsRunning);
        // Stopping the finished handle must not touch the run started after it. If that run had
        // taken over the handle's record, it would be stopped here and the count would stay at 22.
        handle.Stop();
        w.Frames(6);
        Assert.Equal(23, bodies[0].Ended);
    }

    [Fact]
    public void AKeptBodyIsFreeOnlyOnceTheRunnerHasLetGoOfIt()
    {
        using var w = new TestWorld();
        var o = new SceneObject("h");
        var s = o.AddComponent<Shifter>();
        var body = new KeptBody { Left = 3 };
        Assert.True(body.Free);
        s.RunRoutine(body);
        Assert.False(body.Free);
        // A body holds the state of a single run, so starting it again while the runner still has
        // it is refused.
        Assert.Throws<InvalidOperationException>(() => s.RunRoutine(body));
        w.Frames(2);
        Assert.False(body.Free);
        w.Frames(3);
        Assert.True(body.Free);

        // Stopped with its component's routines, or with its object switched off: free at once.
        body.Left = 100;
        s.RunRoutine(body);
        s.StopAllRoutines();
        Assert.True(body.Free);
        body.Left = 100;
        s.RunRoutine(body);
        o.SetActive(false);
        Assert.True(body.Free);
        o.SetActive(true);

        // The stopped record going back to the pool leaves a body that runs again alone.
        body.Left = 100;
        // Records of the two stopped runs may still be on their way back to the pool during these
        // frames. The body must stay taken, since it now belongs to a newer run.
        s.RunRoutine(body);
        w.Frames(3);
        Assert.False(body.Free);
    }
}
