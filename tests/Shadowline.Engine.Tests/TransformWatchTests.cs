/*
 * Checks how a Transform tells its watchers that it moved. A watcher is told once, then hears
 * nothing more until MoveHeard is called for it, and repeated AddWatcher calls need as many
 * RemoveWatcher calls. The second test runs a physics world to show that one watcher's silence
 * does not hold back another.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests;

public class TransformWatchTests
{
    private sealed class Listener : ITransformWatcher
    {
        public int Heard;
        public void TransformMoved(Transform transform) => Heard++;
    }

    [Fact]
    public void Every_watcher_hears_a_move_once_until_it_has_looked_and_stops_when_its_last_watch_ends()
    {
        var parent = new SceneObject("Parent");
        var t = parent.CreateChild("Child").Transform;
        var a = new Listener();
        var b = new Listener();
        t.AddWatcher(a);
        t.AddWatcher(a); // two colliders, say: one entry counted twice
        t.AddWatcher(b);
        Assert.Equal(2, t.WatcherCount);

        t.LocalPosition = Vector3.One;
        parent.Transform.LocalPosition = Vector3.UnitX; // an ancestor's move counts as a move
        Assert.Equal((1, 1), (a.Heard, b.Heard));

        t.MoveHeard(a);
        parent.Transform.Rotate(Vector3.UnitY, 30);
        // The earlier ancestor move went unheard because neither had looked since the first; now
        // only a has, so only a counts the turn.
        Assert.Equal((2, 1), (a.Heard, b.Heard));

        t.RemoveWatcher(a);
        t.MoveHeard(a);
        t.MoveHeard(b);
        t.LocalScale = new Vector3(2);
        Assert.Equal((3, 2), (a.Heard, b.Heard)); // a still holds one watch

        t.RemoveWatcher(a);
        t.MoveHeard(b);
        t.LocalPosition = Vector3.Zero;
        Assert.Equal((3, 3), (a.Heard, b.Heard));
        Assert.Equal(1, t.WatcherCount);
    }

    [Fact]
    public void A_collider_still_follows_its_object_while_another_watcher_watches_the_same_transform()
    {
        BoxCollider box = null!;
        var (engine, host) = TestWorld.Create(s => box = s.CreateObject("Crate").AddComponent<BoxCollider>());
        var other = new Listener();
        box.Transform.AddWatcher(other);
        host.RunFrames(2);
        box.Transform.Position = new Vector3(5, 0, 0);
        host.RunFrames(2);
        Assert.True(engine.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(box, hit.Collider);
        // This listener never calls MoveHeard, so it stays at one while the collider is still
        // brought to x = 5.
        Assert.Equal(1, other.Heard);
        engine.Dispose();
    }
}
