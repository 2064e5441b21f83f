using Ktp;
using Ktp.Objects;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>
/// The root of one Achtung player: ties it to its controller's connection and keeps the latest
/// steering value that arrived there.
/// </summary>
public sealed class PlayerScript : Behaviour
{
    public float input;
    public Controller? player;
    public AchtungGameManager? gameManager;
    public Head? head;

    /// <summary>The name beside the head.</summary>
    public Huddle.Kit.NameFlag? nameFlag;
    private KtpConnection? subscribed;

    public void SetController(Controller controller, AchtungGameManager manager)
    {
        player = controller;
        gameManager = manager;
        subscribed = controller.Connection;
        subscribed.AchtungControllerInputEventHandler += InputListener;
    }

    public void SetColor(Color color)
    {
        if (head != null) head.PlayerColor = color;
    }

    public Color GetColor() => head?.PlayerColor ?? default;

    // Steering is -1 to 1; a phone may send anything (a huge value overflows the heading, NaN hides the head).
    private void InputListener(KtpConnection sender, AchtungControllerInput message) =>
        input = float.IsNaN(message.inputValue) ? 0 : Math.Clamp(message.inputValue, -1f, 1f);

    /// <summary>Stops listening: a dead or removed player receives no more input.</summary>
    public void RemoveListener()
    {
        if (subscribed == null) return;
        subscribed.AchtungControllerInputEventHandler -= InputListener;
        subscribed = null;
    }

    protected override void OnDestroy() => RemoveListener();
}
