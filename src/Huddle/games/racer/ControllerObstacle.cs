using System.Numerics;
using Huddle.Controllers;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>
/// A warning marker on the spotter's phone: a block in the background colour that runs along its lane
/// from the left edge to the runner's line in the time the real block takes, then fades.
/// </summary>
public sealed class ControllerObstacle : Behaviour
{
    public ShapeRenderer? colorRenderer;
    public TextRenderer? caption;
    public int lane;

    /// <summary>Seconds from the warning until the block reaches the runner.</summary>
    public float travelTime = 3;
    public float fadeTime = 0.35f;
    public float fromX = -2.0f;
    public float toX = 1.7f;
    public float age;

    /// <summary>The screen's word from the board: while the host's menu holds the game, the marker holds too.</summary>
    public GameFollower? follower;

    protected override void Awake()
    {
        if (colorRenderer != null) colorRenderer.color = GlobalColors.backgroundColor;
        follower ??= World.FindObjectOfType<GameFollower>();
        Place();
    }

    protected override void Update()
    {
        // The real block stands still under the host's menu; so does its warning.
        if (follower is { IsPaused: true }) return;
        age += Time.DeltaTime;
        if (age >= travelTime + fadeTime)
        {
            RemoveSelf();
            return;
        }
        Place();
    }

    private void Place()
    {
        var p = transform.position;
        float t = MathF.Min(age / travelTime, 1);
        transform.position = new Vector3(fromX + (toX - fromX) * t, p.Y, p.Z);
        float alpha = age <= travelTime ? 1 : 1 - (age - travelTime) / fadeTime;
        if (colorRenderer != null) colorRenderer.color = colorRenderer.color.WithAlpha(alpha);
        if (caption != null) caption.color = caption.color.WithAlpha(alpha);
    }

    /// <summary>The lane it warns of, and the word to shout for it.</summary>
    public void Configure(int warnedLane, string callout)
    {
        lane = warnedLane;
        if (caption != null) caption.text = callout;
    }

    public void RemoveSelf() => gameObject.Destroy();
}
