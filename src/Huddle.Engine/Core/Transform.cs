using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and scale of an object, relative to its parent.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;

    public Vector3 localPosition { get; set; }
    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float localRotation { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            if (parent == null) return localPosition;
            parent.World(out var at, out float turn, out var scale);
            return Place(localPosition, at, turn, scale);
        }
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get => parent == null ? localRotation : parent.rotation + localRotation;
        set => localRotation = parent == null ? value : value - parent.rotation;
    }

    /// <summary>World scale (product of the chain; rotation does not shear it).</summary>
    public Vector3 lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    // Position, rotation and scale in the world, from the root down in one walk: asked of each
    // parent in turn, every level would ask its own parent again three times over, with a sine
    // and cosine each time (a trail's shape asks every physics step).
    private void World(out Vector3 at, out float turn, out Vector3 scale)
    {
        if (parent == null)
        {
            (at, turn, scale) = (localPosition, localRotation, localScale);
            return;
        }
        parent.World(out var parentAt, out float parentTurn, out var parentScale);
        at = Place(localPosition, parentAt, parentTurn, parentScale);
        turn = parentTurn + localRotation;
        scale = parentScale * localScale;
    }

    // A local point placed by a parent that stands at `at`, turned and scaled as given.
    private static Vector3 Place(Vector3 local, Vector3 at, float turn, Vector3 scale)
    {
        float rad = turn * MathF.PI / 180f;
        float c = MathF.Cos(rad), sn = MathF.Sin(rad);
        float x = local.X * scale.X, y = local.Y * scale.Y;
        return at + new Vector3(x * c - y * sn, x * sn + y * c, local.Z * scale.Z);
    }

    /// <summary>The object's own x axis in world space (its heading).</summary>
    public Vector2 right
    {
        get
        {
            float rad = rotation * MathF.PI / 180f;
            return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        }
    }

    public Vector2 position2 => new(position.X, position.Y);

    public Vector3 TransformPoint(Vector3 local)
    {
        World(out var at, out float turn, out var scale);
        return Place(local, at, turn, scale);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        World(out var at, out float turn, out var s);
        var d = world - at;
        float rad = -turn * MathF.PI / 180f;
        float c = MathF.Cos(rad), sn = MathF.Sin(rad);
        float x = d.X * c - d.Y * sn, y = d.X * sn + d.Y * c;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
    }

    /// <summary>Rotates about z by the given degrees.</summary>
    public void Rotate(float degrees) => localRotation += degrees;

    /// <summary>Moves along the object's own x axis by the given distance (world units).</summary>
    public void MoveForward(float distance)
    {
        var r = right;
        position += new Vector3(r.X * distance, r.Y * distance, 0);
    }

    /// <summary>Re-parents, keeping the local values as they are.</summary>
    public void SetParent(Transform? newParent)
    {
        if (newParent == parent) return;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.World.Ui.Changed();
    }

    internal void DetachChild(Transform child)
    {
        // Searched from the end: children are mostly destroyed newest first.
        int i = children.LastIndexOf(child);
        if (i >= 0) children.RemoveAt(i);
    }

    internal void DropDestroyedChildren() => children.RemoveAll(static c => c.gameObject.IsDestroyed);
}
