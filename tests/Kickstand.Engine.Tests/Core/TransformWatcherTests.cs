/*
 * Tests how transforms notify their watchers and how Find resolves a path of names. A watcher is
 * registered on one transform and hears changes made to it or to an ancestor. World values are
 * worked out from the parent chain, so the tests move objects both with and without reading
 * positions in between, then check the count of notifications and the final position.
 */
using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class TransformWatcherTests
{
    /// <summary>
    /// Records the name of the transform it is handed. That is the watched one, not the one that
    /// moved: moving parent records "child".
    /// </summary>
    sealed class Counter : ITransformWatcher
    {
        public readonly List<string> Seen = new();
        public void TransformChanged(Transform t) => Seen.Add(t.Name);
    }

    [Fact]
    public void AWatcherHearsMovesHereAndAboveUntilEachRegistrationIsRemoved()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var watcher = new Counter();
        child.Transform.AddWatcher(watcher);
        // Registrations are counted, not merged: a second one with the same watcher doubles the
        // calls and needs its own removal.
        child.Transform.AddWatcher(watcher);

        parent.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(["child", "child"], watcher.Seen);
        Assert.True(child.Transform.HasWatcher(watcher));

        watcher.Seen.Clear();
        child.Transform.RemoveWatcher(watcher);
        child.Transform.LocalScale = new Vector3(2);
        Assert.Equal(["child"], watcher.Seen);

        watcher.Seen.Clear();
        child.Transform.RemoveWatcher(watcher);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.Empty(watcher.Seen);
        Assert.False(child.Transform.HasWatcher(watcher));
    }

    [Fact]
    public void ADeepWatcherHearsEveryMoveAboveThoughNothingReadTheWorldValuesBetweenAndFollowsItsSubtreeToANewParent()
    {
        using var w = new TestWorld();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        var other = new SceneObject("other");
        mid.Transform.SetParent(a.Transform);
        leaf.Transform.SetParent(mid.Transform);
        other.Transform.SetParent(a.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        var watcher = new Counter();
        leaf.Transform.AddWatcher(watcher);

        // The second and third moves find everything below already stale.
        a.Transform.Position = new Vector3(1, 0, 0);
        // No world value is read between the moves. A notification pass that stopped at transforms
        // already marked stale would report the first move and miss the next two.
        a.Transform.Position = new Vector3(2, 0, 0);
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.Equal(["leaf", "leaf", "leaf"], watcher.Seen);
        // The offsets add up along the chain: (2, 0, 0) from a, (0, 1, 0) from mid and (0, 0, 1)
        // from leaf.
        Assert.Equal(new Vector3(2, 1, 1), leaf.Transform.Position);

        watcher.Seen.Clear();
        // Local values are kept, so mid stays at (0, 1, 0), now under b. With b at (6, 0, 0) the
        // leaf therefore ends at (6, 1, 1).
        mid.Transform.SetParent(b.Transform, worldPositionStays: false);
        watcher.Seen.Clear();
        a.Transform.Position = Vector3.Zero;
        // A former sibling branch and the old parent both move here, and neither may reach the
        // leaf any more.
        other.Transform.Position = Vector3.One;
        Assert.Empty(watcher.Seen);
        b.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.Position = new Vector3(6, 0, 0);
        Assert.Equal(["leaf", "leaf"], watcher.Seen);
        Assert.Equal(new Vector3(6, 1, 1), leaf.Transform.Position);
        Assert.Equal(Matrix4x4.CreateTranslation(6, 1, 1), leaf.Transform.LocalToWorldMatrix);
    }

    /// <summary>
    /// Each segment must match the full name of a direct child: "hip" does not find hips, and
    /// "hips/head" fails because head sits under spine. Extra slashes are skipped, so
    /// "/hips//spine/" still finds spine.
    /// </summary>
    [Theory]
    [InlineData("hips", "hips")]
    [InlineData("hips/spine/head", "head")]
    [InlineData("/hips//spine/", "spine")]
    [InlineData("", "rig")]
    [InlineData("hips/head", null)]
    [InlineData("hip", null)]
    public void FindWalksAPathOfNamesWithoutAllocating(string path, string? found)
    {
        using var w = new TestWorld();
        var rig = new SceneObject("rig");
        var hips = rig.AddChild("hips");
        hips.AddChild("spine").AddChild("head");
        // A first call outside the measurement takes any one-time cost, so the second shows what a
        // repeated lookup allocates.
        rig.Transform.Find(path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = rig.Transform.Find(path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(found, t?.Name);
    }
}
