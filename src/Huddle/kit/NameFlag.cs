using System.Numerics;
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// A player's name floating beside their piece (a head, a painter), in their colour, so the room
/// learns who is who: shown through the countdown and a moment after the release, and again briefly
/// when something happens to them.
/// </summary>
public sealed class NameFlag : Behaviour
{
    /// <summary>Height of the name at 720 lines, whatever the view's scale.</summary>
    public const float PixelsAt720 = 28;

    /// <summary>How long the name stays after the release, and after a knock-out or a cut.</summary>
    public const float LingerSeconds = 1.5f;

    private const float FadeSeconds = 0.3f, Above = 0.42f;

    public Transform? target;
    public TextRenderer? label;
    public Color color;
    private bool held = true;
    private float until;

    /// <summary>Shown while the game has not started, and until then.</summary>
    public bool Showing => held || Time.Clock < until;

    public static NameFlag Create(World world, Transform target, string name, Color color)
    {
        var go = new GameObject(world, "Name flag");
        var label = go.Add(new TextRenderer { text = name, color = color, SortingOrder = 40 });
        var flag = go.Add(new NameFlag { target = target, label = label, color = color });
        flag.Follow();
        return flag;
    }

    /// <summary>The game is released: the name goes after a moment.</summary>
    public void Release()
    {
        held = false;
        until = (float)Time.Clock + LingerSeconds;
    }

    /// <summary>Shows the name again for a moment (a knock-out, a cut).</summary>
    public void Flash() => until = MathF.Max(until, (float)Time.Clock + LingerSeconds);

    protected override void Update() => Follow();

    private void Follow()
    {
        if (label == null) return;
        if (target == null || target.gameObject.IsDestroyed)
        {
            label.color = Color.Clear;
            return;
        }
        float left = held ? 1 : Math.Clamp((until - (float)Time.Clock) / FadeSeconds, 0, 1);
        var camera = World.Camera;
        label.size = camera.HalfHeight * PixelsAt720 / 360;
        label.color = color.WithAlpha(left);
        if (left <= 0) return;
        // Above the piece, kept inside the view so a name at the edge still reads whole.
        var extent = World.Text.Measure(label.text, PixelsAt720) / PixelsAt720 * label.size / 2;
        var at = target.position2 + new Vector2(0, Above);
        float halfWidth = camera.HalfHeight * World.ScreenSize.X / MathF.Max(1, World.ScreenSize.Y);
        at.X = Math.Clamp(at.X, camera.Center.X - halfWidth + extent.X, camera.Center.X + halfWidth - extent.X);
        at.Y = MathF.Min(at.Y, camera.Center.Y + camera.HalfHeight - extent.Y);
        var position = new Vector3(at, 0);
        if (transform.position != position) transform.position = position;
    }
}
