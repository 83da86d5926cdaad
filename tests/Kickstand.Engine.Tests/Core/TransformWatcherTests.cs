using System.Numerics;
using Kickstand.Engine;

namespace Kickstand.Engine.Tests;

[Collection("Engine")]
public class TransformWatcherTests
{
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
}
