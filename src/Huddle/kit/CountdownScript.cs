using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// The pre-game countdown: shows 3, 2, 1 over the field and, when the time is up, hides itself and
/// calls its handlers once. <see cref="RestartCounter"/> counts again from the start.
/// </summary>
public sealed class CountdownScript : Behaviour
{
    public float time = 3;
    public Label? countdownText;
    public readonly List<Action> onCountdown = new();
    private float counter;
    private bool isTriggered;
    private int lastShown = int.MinValue;

    public float Counter => counter;
    public bool IsTriggered => isTriggered;

    /// <summary>Raised with each number as it appears (for its sound and animation).</summary>
    public event Action<int>? NumberShown;

    protected override void Awake() => RestartCounter();

    public void RestartCounter()
    {
        isTriggered = false;
        counter = time;
        lastShown = int.MinValue;
        if (countdownText != null) countdownText.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (counter > 0)
        {
            int shown = (int)MathF.Ceiling(counter);
            if (shown != lastShown)
            {
                // The text only changes with the number, so it is made once per number.
                lastShown = shown;
                if (countdownText != null) countdownText.text = shown.ToString("0.", System.Globalization.CultureInfo.InvariantCulture);
                NumberShown?.Invoke(shown);
            }
            if (countdownText != null)
            {
                // A beat of growth on each new number, easing back down over the second.
                float phase = counter - MathF.Floor(counter);
                countdownText.fontSize = BaseSize * (1 + 0.35f * phase * phase);
            }
            counter -= Time.DeltaTime;
        }
        else if (!isTriggered)
        {
            if (countdownText != null) countdownText.gameObject.SetActive(false);
            foreach (var handler in onCountdown.ToArray()) handler();
            isTriggered = true;
        }
    }

    /// <summary>The label's size when a number has settled.</summary>
    public float BaseSize { get; set; } = 260;
}
