/*
 * Runs one timer down by frame time, derives the arrow's opacity from it and destroys the arrow's
 * object at zero. Configure sets that timer, which otherwise starts at 0 and ends the arrow on its
 * first Update.
 */
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>The start arrow on a head: opaque through the countdown, then fading out over a second.</summary>
public sealed class AchtungPregameDirectionIndicator : Behaviour
{
    public SpriteRenderer? myRenderer;
    public float counter;
    public float maxLifetime = 3;
    public float fadeLifetime = 1;

    public void Configure(Color color, float lifetime, float fadeTime)
    {
        maxLifetime = lifetime;
        fadeLifetime = fadeTime;
        // With 3 and 1 this is 4: opacity clamps to 1 until 1 second remains, then falls to 0.
        counter = lifetime + fadeTime;
        if (myRenderer != null) myRenderer.color = color;
    }

    protected override void Update()
    {
        counter -= Time.DeltaTime;
        if (counter <= 0)
        {
            gameObject.Destroy();
            return;
        }
        if (myRenderer == null) return;
        var c = myRenderer.color;
        myRenderer.color = c.WithAlpha(Math.Clamp(counter / fadeLifetime, 0, 1));
    }
}
