using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Pong;

/// <summary>A paddle's place and size on the circle, drawn by its unanimated arc.</summary>
public sealed class PaddleDrawer : Behaviour
{
    /// <summary>The paddles' circle, world units.</summary>
    public const float CircleRadius = 4;

    /// <summary>Angle of the paddle's centre; never wrapped, so it grows with every turn.</summary>
    public float rotation;
    public float width;
    public ArcDrawer? drawer;

    /// <summary>The seat's shape at both ends, where the eye finds the paddle.</summary>
    public ShapeRenderer[] ends = [];

    public Color PaddleColor
    {
        get => drawer?.LineColor ?? Color.White;
        set
        {
            if (drawer != null) drawer.LineColor = value;
            foreach (var end in ends) SeatShapes.Style(end, value);
        }
    }

    protected override void Awake()
    {
        if (drawer == null) return;
        drawer.Radius = CircleRadius;
        drawer.Animate = false;
    }

    protected override void Update()
    {
        if (drawer == null) return;
        float start = rotation - width * 0.5f;
        drawer.SetStartEnd(start, start + width);
        for (int i = 0; i < ends.Length; i++)
        {
            float angle = i == 0 ? start : start + width;
            var at = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * CircleRadius;
            if (ends[i].transform.position != at) ends[i].transform.position = at;
        }
    }
}
