using Huddle.Engine;

namespace Huddle.Games.Pong;

/// <summary>The arrow over a waiting ball: shows its launch direction, then fades over the first second of play.</summary>
public sealed class PongPregameDirectionIndicator : Behaviour
{
    public SpriteRenderer? myRenderer;
    public float counter;
    public float maxLifetime = 2;
    public float fadeLifetime = 1;

    public void Configure(Color color, float lifetime, float fadeLifetime)
    {
        maxLifetime = lifetime;
        this.fadeLifetime = fadeLifetime;
        counter = lifetime + fadeLifetime;
        if (myRenderer != null) myRenderer.color = color;
    }

    protected override void Update()
    {
        counter -= Time.DeltaTime;
        if (counter <= 0)
        {
            Destroy(gameObject);
            return;
        }
        if (myRenderer != null) myRenderer.color = myRenderer.color.WithAlpha(Math.Clamp(counter / fadeLifetime, 0, 1));
    }
}
