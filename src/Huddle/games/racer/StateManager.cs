using Huddle.Console;
using Huddle.Controllers;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Racer;

/// <summary>
/// The phone's role in the run: the steering screen in the player's colour while it drives, the lane
/// view with its warnings on the dark background while it spots. Every phone starts as a spotter;
/// the board says who drives. A change of role is felt: a flash and a sound.
/// </summary>
public sealed class StateManager : Behaviour
{
    public const float FlashTime = 0.45f;

    public GameObject? canvas;
    public FetchColor? colorScript;
    public GameObject? tracks;

    /// <summary>The spotter's own captions, shown with the lane view.</summary>
    public GameObject? spotterInterface;
    public ScreenEffect? postProcessVolume;
    public bool isDriver;

    /// <summary>What the phone's role is now, in words.</summary>
    public Label? roleText;
    public Label? roleHint;
    public UiImage? flash;

    public const string DriverText = "You drive!";
    public const string SpotterText = "Spot and shout!";

    /// <summary>Role changes so far.</summary>
    public int Swaps { get; private set; }

    private KtpConnection? connection;
    private float flashLeft;

    protected override void Awake()
    {
        connection = KtpClient.Instance().Connection;
        connection.RacerSwapDriverEventHandler += SwapStatus;
        ShowRole(false);
        colorScript?.ChangeColor(GlobalColors.backgroundColor);
    }

    public void SwapStatus(KtpConnection sender, RacerSwapDriver input)
    {
        isDriver = input.isDriver;
        ShowRole(isDriver);
        colorScript?.ChangeColor(isDriver ? KtpClient.Instance().color : GlobalColors.backgroundColor);
        if (postProcessVolume != null) postProcessVolume.enabled = !isDriver;
        Swaps++;
        flashLeft = FlashTime;
        ShowFlash();
        AudioManager.Instance?.Play("DriverChange");
        GameConsole.Of(World)?.Emit("driver", ("isDriver", isDriver));
    }

    private void ShowRole(bool driving)
    {
        canvas?.SetActive(driving);
        tracks?.SetActive(!driving);
        spotterInterface?.SetActive(!driving);
        if (roleText != null)
        {
            roleText.text = driving ? DriverText : SpotterText;
            roleText.color = driving ? UiKit.DarkInk : UiKit.Ink;
        }
        if (roleHint != null)
        {
            roleHint.text = driving ? "Listen to your spotters and dodge" : "Shout the dark lanes to the driver";
            roleHint.color = driving ? UiKit.DarkInk.WithAlpha(0.75f) : UiKit.Muted;
        }
    }

    protected override void Update()
    {
        if (flashLeft <= 0) return;
        flashLeft = MathF.Max(0, flashLeft - Time.DeltaTime);
        ShowFlash();
    }

    private void ShowFlash()
    {
        float t = flashLeft / FlashTime;
        if (flash != null) flash.color = flash.color.WithAlpha(0.85f * t * t);
    }

    protected override void OnDestroy()
    {
        if (connection != null) connection.RacerSwapDriverEventHandler -= SwapStatus;
    }
}
