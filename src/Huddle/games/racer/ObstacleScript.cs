using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>A block racing along its lane towards the runner; gone once far past it.</summary>
public sealed class ObstacleScript : Behaviour
{
    public const float RemoveBeyondX = 300;

    public Rigidbody? rb2D;
    public ShapeRenderer? meshRenderer;
    public float speed = 50;

    protected override void Start()
    {
        // The manager sets the speed right after making the block, before this runs.
        if (meshRenderer != null) meshRenderer.color = GlobalColors.backgroundColor;
        if (rb2D != null) rb2D.velocity = new System.Numerics.Vector2(speed, 0);
    }

    protected override void Update()
    {
        if (transform.position.X > RemoveBeyondX) gameObject.Destroy();
    }
}
