using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>
/// A control whose action asks first: the first press turns its caption into the question, a
/// second press within <see cref="ConfirmSeconds"/> does it, and otherwise it turns back.
/// </summary>
public sealed class ConfirmTwice : Behaviour
{
    public const float ConfirmSeconds = 4;

    public Label? caption;
    public string idle = "", question = "";
    public Action? action;
    private double askedAt = double.NegativeInfinity;

    // The loop's clock: the host menu asks while the game under it stands still.
    public bool IsAsking => World.Time.Clock - askedAt < ConfirmSeconds;

    /// <summary>Makes <paramref name="button"/> ask <paramref name="question"/> before it does <paramref name="action"/>.</summary>
    public static ConfirmTwice On(Button button, string idle, string question, Action action)
    {
        var confirm = button.gameObject.Add(new ConfirmTwice { caption = UiKit.Caption(button), idle = idle, question = question, action = action });
        button.onClick += confirm.Press;
        return confirm;
    }

    public void Press()
    {
        if (IsAsking)
        {
            askedAt = double.NegativeInfinity;
            action?.Invoke();
        }
        else askedAt = World.Time.Clock;
        Show();
    }

    protected override void Awake() => Show();

    protected override void Update()
    {
        if (caption != null && caption.text == question && !IsAsking) Show();
    }

    private void Show()
    {
        if (caption != null) caption.text = IsAsking ? question : idle;
    }
}
