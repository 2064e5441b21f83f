using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A factory for objects, set up with a scene: builds a fresh object at a position and rotation
/// (degrees about z), optionally under a parent, and returns its main component.
/// </summary>
public sealed class Template<T> where T : class
{
    private readonly Func<World, GameObject, T> build;

    /// <param name="build">fills a new, already positioned object and returns its main component.</param>
    public Template(Func<World, GameObject, T> build) { this.build = build; }

    public T Instantiate(World world, Vector3 position, float rotation = 0, Transform? parent = null)
    {
        var go = new GameObject(world, typeof(T).Name, parent);
        // World placement, under a parent or not.
        go.transform.position = position;
        go.transform.rotation = rotation;
        return build(world, go);
    }

    /// <summary>Builds under a parent at the parent's place (local position zero, no local rotation).</summary>
    public T Instantiate(World world, Transform parent)
    {
        var go = new GameObject(world, typeof(T).Name, parent);
        return build(world, go);
    }
}
