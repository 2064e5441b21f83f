using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Paint;

/// <summary>A piece of a cut or landed trail: its loose end slides to its fixed end while it fades out.</summary>
public sealed class PaintCutLineScript : Behaviour
{
    public LineRenderer? ourRenderer;

    /// <summary>The dark edge drawn under the piece; it fades with it.</summary>
    public LineRenderer? shadow;
    public Vector3 startPos;
    public Vector3 endPos;

    /// <summary>Life time at speed 1, seconds.</summary>
    public float baseAnimTime = 1.5f;
    public float animTime = 1.5f;
    public Vector3 currentPos;
    public float animProgress;

    /// <summary>The pool this piece returns to when its life is over.</summary>
    internal PaintLinePool? pool;

    /// <summary>Starts a piece from <paramref name="start"/> (the end that moves) to <paramref name="end"/>.</summary>
    public void Begin(Vector3 start, Vector3 end, Color color, float speedMultiplier)
    {
        startPos = start;
        endPos = end;
        animTime = baseAnimTime / speedMultiplier;
        animProgress = 0;
        currentPos = startPos;
        SetColor(color);
        Place(ourRenderer);
        Place(shadow);
        if (shadow != null) shadow.startColor = shadow.endColor = PaintBoardScene.ShadowColor;
    }

    private void Place(LineRenderer? line)
    {
        if (line == null) return;
        if (line.positionCount != 2) line.SetPositionCount(2);
        line.SetPosition(0, new Vector2(currentPos.X, currentPos.Y));
        line.SetPosition(1, new Vector2(endPos.X, endPos.Y));
    }

    public void SetColor(Color color)
    {
        if (ourRenderer == null) return;
        ourRenderer.startColor = color;
        ourRenderer.endColor = color;
    }

    protected override void Update()
    {
        animProgress += Time.DeltaTime / animTime;
        if (animProgress >= 1)
        {
            if (pool != null) pool.ReturnCutLine(this);
            else gameObject.Destroy();
            return;
        }
        currentPos = startPos + (endPos - startPos) * animProgress;
        Place(shadow);
        if (shadow != null) shadow.startColor = shadow.endColor = PaintBoardScene.ShadowColor.WithAlpha(PaintBoardScene.ShadowColor.a * (1 - animProgress));
        if (ourRenderer == null) return;
        Place(ourRenderer);
        var c = ourRenderer.startColor;
        var faded = new Color(c.r, c.g, c.b, 1 - animProgress);
        ourRenderer.startColor = faded;
        ourRenderer.endColor = faded;
    }
}
