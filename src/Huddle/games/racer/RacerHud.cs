using System.Globalization;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;

namespace Huddle.Games.Racer;

/// <summary>
/// The board's running read-outs: the seconds survived so far (the score the run would end with)
/// and who drives now, in that player's colour.
/// </summary>
public sealed class RacerHud : Behaviour
{
    // Made once, so a new second costs the frame no string.
    private static readonly string[] Seconds = Enumerable.Range(0, 1200).Select(s => s.ToString(CultureInfo.InvariantCulture)).ToArray();

    public Label? clock;
    public Label? caption;
    public Label? driver;
    public RacerGameManager? manager;
    public CharacterCollision? runner;
    private int shown = -1;

    protected override void Awake()
    {
        if (manager != null) manager.DriverChosen += ShowDriver;
        if (driver != null) driver.text = "";
    }

    private void ShowDriver(Controller chosen)
    {
        if (driver == null || manager == null) return;
        var server = KtpServer.Instance();
        int index = server?.Controllers.IndexOf(chosen) ?? -1;
        driver.text = "Driving: " + chosen.Name;
        driver.color = index >= 0 ? GlobalColors.Colors[index % GlobalColors.Colors.Length] : UiKit.Ink;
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
