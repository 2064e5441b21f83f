/*
 * Checks the order and completeness of destroying object trees. A Recorder on each object under
 * test writes its name to a shared static list when OnDestroy runs, and the tests compare that
 * list with the expected order, so each test clears it just before destroying.
 */
namespace Huddle.Tests.Engine;

/// <summary>Destroying objects with many children.</summary>
public sealed class DestroyTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Order = new();
        public GameObject? alsoDestroy;
        protected override void OnDestroy()
        {
            Order.Add(gameObject.name);
            // Runs inside the handler, so the second object is destroyed while the first
            // destruction is still under way.
            alsoDestroy?.Destroy();
        }
    }

    [Fact]
    public void A_long_list_is_destroyed_whole_children_first_and_each_once()
    {
        var world = new World();
        var list = new GameObject(world, "list");
        list.Add(new Recorder());
        for (int i = 0; i < 50_000; i++) new GameObject(world, $"{i}", list.transform).Add(new Recorder());
        Recorder.Order.Clear();
        list.Destroy();
        Assert.Equal(50_001, Recorder.Order.Count);
        // Children go from last to first and the parent follows them, so the list opens with
        // "49999" and ends with "list".
        Assert.Equal("49999", Recorder.Order[0]);
        Assert.Equal("list", Recorder.Order[^1]);
        Assert.Equal(0, list.transform.childCount);
        Assert.All(world.Objects, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void Destroying_children_keeps_the_parent_and_survives_a_handler_that_destroys_a_sibling()
    {
        var world = new World();
        var holder = new GameObject(world, "holder");
        var a = new GameObject(world, "a", holder.transform);
        var b = new GameObject(world, "b", holder.transform);
        var c = new GameObject(world, "c", holder.transform);
        c.Add(new Recorder { alsoDestroy = a });
        b.Add(new Recorder());
        a.Add(new Recorder());
        Recorder.Order.Clear();
        holder.DestroyChildren();
        Assert.False(holder.IsDestroyed);
        Assert.Equal(0, holder.transform.childCount);
        // c is last and goes first; its handler takes a with it, then b follows. a is not recorded
        // again when its own turn would come.
        Assert.Equal(["c", "a", "b"], Recorder.Order);
        // A child added afterwards shows that the holder's child list is still usable.
        var d = new GameObject(world, "d", holder.transform);
        Assert.Same(d.transform, Assert.Single(holder.transform.Children));
        b.Destroy(); // already gone: nothing happens
        Assert.Equal(3, Recorder.Order.Count);
    }
}
