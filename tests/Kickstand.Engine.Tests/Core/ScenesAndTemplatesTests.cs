/*
 * Covers how objects enter and leave a world, through scene loads and through copies of templates.
 * Scene loads are requested first and carried out by a later Step, so the scene tests step the
 * world before they look for the result. A template is an object tree that stays out of the world;
 * Instantiate copies it straight in, while CopyAhead prepares a copy that Place puts in later. The
 * static calls on SceneObject and SceneManager act on the current world, so a TestWorld must exist
 * before they are used.
 */
using System.Collections;
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class SceneTests
{
    class Marker : Behaviour { public string Id = ""; }

    /// <summary>
    /// Each builder makes one object named after its scene, so finding that name shows the scene
    /// was built. The indexes 0, 1 and 3 leave a gap, so a scene's index is not its position in the
    /// registration order.
    /// </summary>
    static void Register(World w)
    {
        w.Scenes.Register(0, "Boot", s => new SceneObject("boot").AddComponent(new Marker { Id = "boot" }));
        w.Scenes.Register(1, "Menu", s => new SceneObject("menu").AddComponent(new Marker { Id = "menu" }));
        w.Scenes.Register(3, "Park", s => new SceneObject("park").AddComponent(new Marker { Id = "park" }));
    }

    [Fact]
    public void SingleLoadTakesEffectOnTheNextFrameAndKeepsSurvivors()
    {
        using var w = new TestWorld();
        Register(w.World);
        w.World.Scenes.LoadScene(0);
        // LoadScene only queues the request, so the object must not exist until the Step below.
        Assert.Null(w.World.FindObject("boot"));
        w.Step();
        var boot = w.World.FindObject("boot")!;
        // Created while Boot is active, so without the KeepAcrossLoads call it would be destroyed
        // along with boot.
        var keeper = new SceneObject("keeper");
        SceneObject.KeepAcrossLoads(keeper);
        Assert.Equal("Boot", w.World.Scenes.ActiveScene!.Name);

        w.World.Scenes.LoadScene("Menu");
        w.Step();
        Assert.True(boot.IsDestroyed);
        Assert.NotNull(w.World.FindObject("menu"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(1, w.World.Scenes.ActiveScene!.BuildIndex);
    }

    class Loader : Behaviour
    {
        public bool Done; public int FramesWaited;
        /// <summary>
        /// Runs as a coroutine: it notes the frame count, yields until the load operation is done,
        /// and only then uses op.Scene. Done is set last, so a true value proves that the whole
        /// routine ran, including the change of active scene.
        /// </summary>
        public IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAdditiveAsync(3);
            int start = Time.FrameCount;
            yield return op;
            FramesWaited = Time.FrameCount - start;
            SceneManager.SetActiveScene(op.Scene!);
            Done = true;
        }
    }

    [Fact]
    public void AdditiveLoadIsDoneAfterAtLeastOneFrameAndCanBeMadeActive()
    {
        using var w = new TestWorld();
        Register(w.World);
        w.World.Scenes.LoadScene(1);
        w.Step();
        var loader = new SceneObject("loader").AddComponent<Loader>();
        loader.StartRoutine(loader.Load());
        w.Frames(3);
        Assert.True(loader.Done);
        Assert.True(loader.FramesWaited >= 1);
        Assert.Equal("Park", w.World.Scenes.ActiveScene!.Name);
        // The menu scene has to survive, since an additive load adds to what is there and does not
        // replace it.
        Assert.NotNull(w.World.FindObject("menu"));
        Assert.NotNull(w.World.FindObject("park"));
    }

    [Fact]
    public void LoadingAnUnknownSceneLogsAndChangesNothing()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        w.World.Log.Line += (l, t, _) => { if (l == LogLevel.Error) errors.Add(t); };
        w.World.Scenes.LoadScene(42);
        // Loads are deferred, so the step gives a bad request the chance to fail again later; the
        // single error covers both the call and the frame.
        w.Step();
        Assert.Single(errors);
    }
}

/// <summary>
/// Tests what a copy shares with its template: references to objects inside the tree are redirected
/// to the copy's own, references outside it are kept, and plain data objects are duplicated.
/// </summary>
[Collection("Engine")]
public class TemplateTests
{
    [Serializable]
    public sealed class Settings { public float Torque = 1; public Transform? Mount; }

    /// <summary>
    /// Its fields give one case for each kind of reference the copier meets: a child, the component
    /// itself, an object outside the tree, an array mixing both, and a reference nested in a data
    /// object. createdCount shows how often Created has run.
    /// </summary>
    class Rig : Behaviour
    {
        public Transform? wheel;
        public Rig? self;
        public Transform? outside;
        public Transform[] parts = [];
        public Settings settings = new();
        public int createdCount;
        protected internal override void Created() => createdCount++;
    }

    [Fact]
    public void ACopyMadeAheadStaysOutOfTheWorldUntilPlacedAndThenLivesAsAnInstantiatedOne()
    {
        using var w = new TestWorld();
        var template = SceneObject.CreateTemplate("rider");
        var hand = template.AddChild("hand");
        template.AddComponent<Rig>().wheel = hand.Transform;

        // Stepping after this call must not wake the copy: Created has not run and world searches
        // miss it, although its references already point into the copy.
        var ahead = SceneObject.CopyAhead(template);
        w.Step();
        var rig = ahead.GetComponent<Rig>()!;
        Assert.Equal(0, rig.createdCount);
        Assert.Null(w.World.FindFirstActive<Rig>());
        Assert.Same(ahead.Transform.Find("hand"), rig.wheel);

        // Place returns the object it was given, so rig, fetched earlier, is still the live
        // component.
        Assert.Same(ahead, SceneObject.Place(ahead));
        w.Step();
        Assert.Equal(1, rig.createdCount);
        Assert.Same(rig, w.World.FindFirstActive<Rig>());
        // Placed once: it is the world's now, not a copy still waiting.
        Assert.Throws<InvalidOperationException>(() => SceneObject.Place(ahead));
        // A child of a template is not a copy waiting to be placed, so it is refused as well.
        Assert.Throws<InvalidOperationException>(() => SceneObject.Place(template.Transform.Find("hand")!.SceneObject));
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideAndKeepsThoseOutside()
    {
        using var w = new TestWorld();
        var outside = new SceneObject("world-anchor").Transform;
        var template = SceneObject.CreateTemplate("bike");
        var wheel = template.AddChild("wheel");
        var rig = template.AddComponent<Rig>();
        rig.wheel = wheel.Transform;
        rig.self = rig;
        rig.outside = outside;
        rig.parts = [wheel.Transform, outside];
        rig.settings.Mount = wheel.Transform;
        Assert.Equal(0, rig.createdCount); // templates never run

        var a = SceneObject.Instantiate(template, new Vector3(1, 2, 3));
        var b = SceneObject.Instantiate(template);
        var ra = a.GetComponent<Rig>()!;
        var rb = b.GetComponent<Rig>()!;

        Assert.Same(a.Transform.Find("wheel"), ra.wheel);
        Assert.Same(ra, ra.self);
        Assert.Same(outside, ra.outside);
        Assert.Same(a.Transform.Find("wheel"), ra.parts[0]);
        Assert.Same(outside, ra.parts[1]);
        Assert.Same(a.Transform.Find("wheel"), ra.settings.Mount);
        Assert.NotSame(ra.settings, rb.settings);
        // Written on one copy and read back on the template, to prove that the settings object is
        // not shared.
        ra.settings.Torque = 5;
        Assert.Equal(1, rig.settings.Torque);
        Assert.Equal(1, ra.createdCount);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // The wheel has no offset of its own, so its world position equals the root's. This also
        // shows that the remapped reference sits under the moved copy.
        Assert.Equal(new Vector3(1, 2, 3), ra.wheel!.Position);
    }

    /// <summary>
    /// Holds state that belongs to one running instance. Fields marked NotCopied start from their
    /// initialisers in a copy, so pose becomes Identity and not the all-zero default of Quaternion,
    /// and each copy gets a list of its own.
    /// </summary>
    class RuntimeState : Behaviour
    {
        [NotCopied] public List<int> seen = new();
        [NotCopied] public Quaternion pose = Quaternion.Identity;
        [NotCopied] public object? handle;
    }

    [Fact]
    public void InstantiateStartsRuntimeFieldsAsANewComponentHasThem()
    {
        using var w = new TestWorld();
        var template = SceneObject.CreateTemplate("thing");
        var state = template.AddComponent<RuntimeState>();
        // The template is given values that differ from the initialisers; otherwise a copier that
        // ignored the attribute would pass too.
        state.seen.Add(1);
        state.pose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        state.handle = new object();

        var a = SceneObject.Instantiate(template).GetComponent<RuntimeState>()!;
        var b = SceneObject.Instantiate(template).GetComponent<RuntimeState>()!;

        Assert.Empty(a.seen);
        Assert.NotSame(a.seen, b.seen);
        Assert.NotSame(state.seen, a.seen);
        Assert.Equal(Quaternion.Identity, a.pose);
        Assert.Null(a.handle);
    }

    [Fact]
    public void BodyCopiedFromATemplateSimulates()
    {
        using var w = new TestWorld();
        var template = SceneObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        var copy = SceneObject.Instantiate(template, new Vector3(0, 10, 0));
        // 50 steps of 0.02 s make one second, so the crate should be near 10 - 4.9 = 5.1. The wide
        // range leaves room for the error of stepwise integration.
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        Assert.InRange(copy.Transform.Position.Y, 3f, 6f); // about 4.9 m fallen in a second
    }

    [Fact]
    public void FindByTagSkipsInactiveObjectsAndTemplates()
    {
        using var w = new TestWorld();
        var template = SceneObject.CreateTemplate("template");
        template.Tag = "AnimationToFollow";
        var a = new SceneObject("a");
        var limb = a.AddChild("limb");
        limb.Tag = "TrackedLimb";
        var hidden = new SceneObject("hidden") { Tag = "TrackedLimb" };
        hidden.SetActive(false);
        var b = new SceneObject("b").AddChild("b limb");
        b.Tag = "TrackedLimb";

        Assert.Null(SceneObject.FindWithTag("AnimationToFollow"));
        Assert.Same(limb, SceneObject.FindWithTag("TrackedLimb"));
        // The comparison includes order: limb was created before b. The hidden object has the same
        // tag but is inactive, so it is left out.
        Assert.Equal(new[] { limb, b }, SceneObject.FindObjectsWithTag("TrackedLimb"));
        var copy = SceneObject.Instantiate(template);
        // The copy inherits the template's tag and is found at once, without a step in between.
        Assert.Same(copy, SceneObject.FindWithTag("AnimationToFollow"));
    }
}
