using System.Globalization;
using Huddle.Engine;

namespace Huddle.Games.Paint;

/// <summary>
/// Paint's game timer over the arena: from <see cref="StartCounter"/> it shows the seconds left,
/// rounded up (45 first, 1 in the last second), then hides itself and calls its handlers once. It
/// only shows the time; the manager ends the game on its own clock.
/// </summary>
public sealed class GameCountdown : Behaviour
{
    public Label? countdownText;

    /// <summary>What shows and hides with the number (the plate behind it); the label itself if not set.</summary>
    public GameObject? panel;
    public readonly List<Action> onCountdown = new();
    public PaintGameManager? gameManager;
    public float counter;
    public bool isTriggered;
    public bool hasStarted;

    /// <summary>From this many seconds left the number turns to the warning colour.</summary>
    public float finalSeconds = 10;
    public Color color = Color.White;
    public Color finalColor = Color.White;

    private string[] numbers = Array.Empty<string>();
    private int lastShown = int.MinValue;

    /// <summary>The number shown now, or null while hidden.</summary>
    public string? Shown => countdownText != null && countdownText.gameObject.activeInHierarchy ? countdownText.text : null;

    protected override void Awake() => Show(false);

    private void Show(bool on) => (panel ?? countdownText?.gameObject)?.SetActive(on);

    public void StartCounter()
    {
        isTriggered = false;
        counter = gameManager?.gameDuration ?? 0;
        // Every number the timer can show, made once, so a running game makes no text.
        int top = (int)MathF.Ceiling(Math.Clamp(counter, 0, 999));
        numbers = new string[top + 1];
        for (int i = 0; i <= top; i++) numbers[i] = i.ToString("0", CultureInfo.InvariantCulture);
        lastShown = int.MinValue;
        Show(true);
        hasStarted = true;
    }

    protected override void Update()
    {
        if (!hasStarted) return;
        if (counter > 0)
        {
            int shown = (int)MathF.Ceiling(counter);
            if (shown != lastShown && countdownText != null)
            {
                lastShown = shown;
                countdownText.text = shown < numbers.Length ? numbers[shown] : shown.ToString("0", CultureInfo.InvariantCulture);
                countdownText.color = counter <= finalSeconds ? finalColor : color;
            }
            counter -= Time.DeltaTime;
        }
        else End();
    }

    /// <summary>Time is up: hides the number now, as the game ends, and calls the handlers once.</summary>
    public void End()
    {
        if (!hasStarted || isTriggered) return;
        counter = 0;
        Show(false);
        foreach (var handler in onCountdown.ToArray()) handler();
        isTriggered = true;
    }
}
