using System.Numerics;
using Huddle.Engine;
using Huddle.Games.Achtung;

namespace Huddle.Bench;

/// <summary>
/// A laid Achtung field: the trails of 8 heads wandering over the arena as players would, through the
/// Tail API with the board's own segment template. Ten segments a head make a minute of play (60 points
/// of 0.2 units and a gap, at 2 units a second). The segments keep their geometry and collide like any
/// trail but do not kill, so live heads can drive through them for as long as a benchmark runs.
/// </summary>
internal static class TrailField
{
    public const string HarmlessTag = "benchTrail";
    public const int Heads = 8;
    public const int SegmentsPerHeadMinute = 10;

    public static int Lay(World world, IReadOnlyList<Color> colors, double minutes, int seed = 3)
    {
        var template = AchtungBoardScene.TailTemplate();
        var random = new Random(seed);
        int perHead = (int)Math.Round(minutes * SegmentsPerHeadMinute), laid = 0;
        for (int h = 0; h < Heads; h++)
        {
            var driver = new GameObject(world, "Driver").transform;
            driver.position = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 6 - 3, 0);
            driver.rotation = random.NextSingle() * 360;
            float steer = 0;
            for (int s = 0; s < perHead; s++)
            {
                var tail = template.Instantiate(world, Vector3.Zero);
                tail.gameObject.tag = HarmlessTag;
                tail.RunTailStart(driver);
                if (tail.line != null) tail.line.startColor = tail.line.endColor = colors[h % colors.Count];
                while (tail.points.Count < Head.PointsPerSegment)
                {
                    steer = Wander(driver, steer, random);
                    driver.Rotate(-steer * 170 / 60f);
                    driver.MoveForward(2 / 60f);
                    tail.RunTailUpdate();
                }
                for (int g = 0; g < 15; g++) driver.MoveForward(2 / 60f);
                laid++;
            }
            driver.gameObject.Destroy();
        }
        return laid;
    }

    /// <summary>Keeps a path inside the arena: turns back towards the middle near the edges, else drifts.</summary>
    public static float Wander(Transform t, float steer, Random random)
    {
        var p = t.position2;
        if (MathF.Abs(p.X) > 6.5f || MathF.Abs(p.Y) > 3.5f)
        {
            var toCentre = -p;
            var r = t.right;
            return r.X * toCentre.Y - r.Y * toCentre.X > 0 ? -1 : 1;
        }
        if (random.NextSingle() < 0.03f) return random.Next(3) - 1;
        return steer;
    }
}
