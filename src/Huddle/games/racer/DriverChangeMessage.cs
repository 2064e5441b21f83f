using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Racer;

/// <summary>
/// One driver notice: drops in from the top edge, stays a moment, rises and fades, and removes
/// itself. A newer notice sends it on its way early.
/// </summary>
public sealed class DriverChangeMessage : Behaviour
{
    public const float InTime = 0.35f;
    public const float StayTime = 2.6f;
    public const float OutTime = 0.45f;

    /// <summary>The card's rim, in the driver's colour.</summary>
    public UiImage? outline;
    public Label? playerNameText;
    public Label? flavorText;

    /// <summary>The driver's seat shape at both ends of the card, tinted with the driver's colour.</summary>
    public UiImage[] marks = Array.Empty<UiImage>();

    /// <summary>Where the card rests, from the top edge (reference pixels).</summary>
    public Vector2 restingPosition = new(0, 28);

    public float age;
    private UiRect? rect;
    private Color cardColor, flavorColor;

    protected override void Awake()
    {
        rect = gameObject.GetComponent<UiRect>();
        if (outline != null) cardColor = outline.color;
        if (flavorText != null) flavorColor = flavorText.color;
        Animate();
    }

    public void Configure(Color color, string playerName, string flavor)
    {
        if (outline != null) outline.outlineColor = color;
        if (playerNameText != null)
        {
            playerNameText.color = color;
            playerNameText.text = playerName;
        }
        if (flavorText != null) flavorText.text = flavor;
        foreach (var mark in marks) mark.color = color;
        Animate();
    }

    /// <summary>Skips the rest of the stay: the notice leaves now.</summary>
    public void MakeWay() => age = MathF.Max(age, InTime + StayTime);

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= InTime + StayTime + OutTime)
        {
            AnimEnd();
            return;
        }
        Animate();
    }

    public void AnimEnd() => gameObject.Destroy();

    private void Animate()
    {
        float drop, alpha;
        if (age < InTime)
        {
            float t = age / InTime;
            drop = 1 - EaseOut(t);
            alpha = t;
        }
        else if (age < InTime + StayTime) { drop = 0; alpha = 1; }
        else
        {
            float t = Math.Clamp((age - InTime - StayTime) / OutTime, 0, 1);
            drop = -0.6f * t;
            alpha = 1 - t;
        }
        if (rect != null) rect.anchoredPosition = restingPosition - new Vector2(0, drop * 260);
        if (outline != null)
        {
            outline.color = cardColor.WithAlpha(cardColor.a * alpha);
            outline.outlineColor = outline.outlineColor.WithAlpha(alpha);
        }
        if (playerNameText != null) playerNameText.color = playerNameText.color.WithAlpha(alpha);
        if (flavorText != null) flavorText.color = flavorColor.WithAlpha(flavorColor.a * alpha);
        foreach (var mark in marks) mark.color = mark.color.WithAlpha(alpha);
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);
}
