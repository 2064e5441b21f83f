using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>The arena's wall: one closed collision line around the visible screen.</summary>
public sealed class WallScript : Behaviour
{
    public readonly List<Vector3> wallPoints = new();
    public PolylineCollider? col;

    /// <summary>Drawn just inside the edge so players can see where it is.</summary>
    public LineRenderer? outline;

    public void GenerateWalls(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight)
    {
        wallPoints.Add(bottomLeft);
        wallPoints.Add(topLeft);
        wallPoints.Add(topRight);
        wallPoints.Add(bottomRight);
        wallPoints.Add(bottomLeft);
        var flat = wallPoints.Select(p => new Vector2(p.X, p.Y)).ToArray();
        col?.SetPoints(flat);
        if (outline == null) return;
        // The wall sits on the screen's edge; its drawn line goes half a width inside so all of it shows.
        float inset = outline.width / 2;
        var drawn = new[]
        {
            new Vector2(bottomLeft.X + inset, bottomLeft.Y + inset), new Vector2(topLeft.X + inset, topLeft.Y - inset),
            new Vector2(topRight.X - inset, topRight.Y - inset), new Vector2(bottomRight.X - inset, bottomRight.Y + inset),
            new Vector2(bottomLeft.X + inset, bottomLeft.Y + inset),
        };
        outline.SetPositionCount(drawn.Length);
        for (int i = 0; i < drawn.Length; i++) outline.SetPosition(i, drawn[i]);
    }
}
