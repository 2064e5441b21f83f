using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>
/// A bar under the arena, each player's stretch as long as their share of the paint on top, in seat
/// order, so the room sees the race while it runs. Sampled coarsely a few times a second: the exact
/// count at the end is the manager's.
/// </summary>
public sealed class PaintShareBar : Behaviour
{
    private const float Interval = 0.5f;
    private const int PerUnit = 2;

    public PaintGameManager? manager;
    private float[] shares = new float[8];
    private float sinceSample = Interval;

    public ReadOnlySpan<float> Shares => shares;

    protected override void Update()
    {
        if (manager == null || manager.isPaused) return;
        sinceSample += Time.DeltaTime;
        if (sinceSample < Interval) return;
        sinceSample = 0;
        shares = manager.CalculateScores(PerUnit);
    }
}
