using System.Globalization;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;

namespace Huddle.Games.Racer;

/// <summary>
/// The board's running read-outs: the seconds survived so far (the score the run would end with)
/// and who drives now, in that player's colour, the seat's shape beside the name.
/// </summary>
public sealed class RacerHud : Behaviour
{
    // Made once, so a new second costs the frame no string.
    private static readonly string[] Seconds = Enumerable.Range(0, 1200).Select(s => s.ToString(CultureInfo.InvariantCulture)).ToArray();

    public Label? clock;
    public Label? caption;
    public Label? driver;
    public UiImage? driverMark;
    public RacerGameManager? manager;
    public CharacterCollision? runner;
    private int shown = -1;

    protected override void Awake()
    {
        if (manager != null) manager.DriverChosen += ShowDriver;
        if (driver != null) driver.text = "";
        driverMark?.gameObject.SetActive(false);
    }

    private void ShowDriver(Controller chosen)
    {
        if (driver == null || manager == null) return;
        var server = KtpServer.Instance();
        int index = server?.Controllers.IndexOf(chosen) ?? -1;
        driver.text = "Driving: " + chosen.Name;
        driver.color = index >= 0 ? GlobalColors.Colors[index % GlobalColors.Colors.Length] : UiKit.Ink;
        if (driverMark?.RectTransform is not { } mark) return;
        driverMark.gameObject.SetActive(true);
        driverMark.color = driver.color;
        // Just left of the centred name, whatever its length.
        float width = MathF.Min(World.Text.Measure(driver.text, driver.fontSize).X, driver.RectTransform?.sizeDelta.X ?? float.MaxValue);
        mark.anchoredPosition = new(-width / 2 - mark.sizeDelta.X * 0.75f, mark.anchoredPosition.Y);
    }

    protected override void Update()
    {
        if (clock == null || runner == null) return;
        int seconds = runner.hasCollided ? runner.score : (int)Time.Clock - runner.startTime;
        if (seconds == shown) return;
        shown = seconds;
        if (caption != null) caption.text = seconds == 1 ? "second" : "seconds";
        clock.text = seconds >= 0 && seconds < Seconds.Length ? Seconds[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.DriverChosen -= ShowDriver;
    }
}
