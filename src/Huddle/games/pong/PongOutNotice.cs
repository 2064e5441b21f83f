using Huddle.Engine;

namespace Huddle.Games.Pong;

/// <summary>"Ann is out" in the knocked-out player's colour for a second, so the room sees who went.</summary>
public sealed class PongOutNotice : Behaviour
{
    public const float ShownSeconds = 1.2f;

    public Label? label;
    private float left;

    public void Show(string name, Color color)
    {
        if (label == null) return;
        label.text = PongNameTag.Shown(name) + " is out";
        label.color = color;
        label.gameObject.SetActive(true);
        left = ShownSeconds;
    }

    protected override void Update()
    {
        if (label == null || left <= 0) return;
        left -= Time.DeltaTime;
        if (left <= 0) label.gameObject.SetActive(false);
    }
}
