namespace Huddle.Tests.Engine;

public class TransformTests
{
    // Three levels, each moved, turned and scaled: a child's world place composes its parents' from
    // the root down, and setting it puts it back where it was asked to be.
    [Fact]
    public void AChildThreeLevelsDownIsPlacedByEveryParentAndCanBeMovedBack()
    {
        var world = new World();
        var root = world.CreateObject("Root").transform;
        root.localPosition = new Vector3(10, 0, 0);
        root.localRotation = 90;
        root.localScale = new Vector3(2, 2, 1);
        var middle = world.CreateObject("Middle", root).transform;
        middle.localPosition = new Vector3(1, 0, 0);
        middle.localRotation = 90;
        var leaf = world.CreateObject("Leaf", middle).transform;
        leaf.localPosition = new Vector3(1, 0, 0);

        // Middle: 1 along the root's turned x axis, doubled: (10, 2). Leaf: 1 along x turned 180, doubled.
        AssertNear(new Vector3(10, 2, 0), middle.position);
        AssertNear(new Vector3(8, 2, 0), leaf.position);
        Assert.Equal(180, leaf.rotation, 3);
        Assert.Equal(new Vector3(2, 2, 1), leaf.lossyScale);
        AssertNear(new Vector3(10, 4, 0), middle.TransformPoint(new Vector3(0, -1, 0)));

        leaf.position = new Vector3(3, -4, 0);
        AssertNear(new Vector3(3, -4, 0), leaf.position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
