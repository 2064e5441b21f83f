using System.Numerics;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>
/// The info screen's ready button: sends <c>ReadyToStart</c>, then recoils and flies off to the right
/// while the ready picture glides in from the left to where the button stood. Positions are the
/// interface's reference pixels.
/// </summary>
public sealed class ReadyToStartButtonScript : Behaviour
{
    public const float readyImageStartDistance = -2500.0f;
    public const float readyImageArrivalTime = 3.0f;
    public const float startSpeed = -8.0f;
    public const float exitAcceleration = 27.0f;

    public UiImage? image;
    public UiImage? readyImage;

    private float currentSpeed;
    private bool hasClicked;
    private Vector3 startPos;
    private float readyArrivalTimer;
    private UiRect? rect;

    public bool HasClicked => hasClicked;
    public Vector3 StartPos => startPos;

    protected override void Awake()
    {
        rect = gameObject.GetComponent<UiRect>();
        startPos = Position(rect);
        readyImage?.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        GameConsole.Of(World)?.Register(this, "ready", _ =>
        {
            var button = gameObject.GetComponent<Button>();
            if (button != null && button.IsActive && button.interactable) button.Click();
            else OnClick();
            return null;
        });
    }

    private static Vector3 Position(UiRect? r) => r == null ? Vector3.Zero : new Vector3(r.anchoredPosition, 0);

    private static void Place(UiRect? r, Vector3 p)
    {
        if (r != null) r.anchoredPosition = new Vector2(p.X, p.Y);
    }

    public void OnClick()
    {
        if (hasClicked) return;
        AudioManager.Instance?.Play("Click");
        StartRoutine(SendReady);
    }

    private async Task SendReady()
    {
        try
        {
            await Until(KtpClient.Instance().Connection.Write(new ReadyToStart()));
        }
        catch (IOException e)
        {
            // Not ready as far as the board knows: leave the button in place for another press.
            Log.Warning($"ReadyToStart not sent: {e.Message}");
            return;
        }
        hasClicked = true;
        currentSpeed = startSpeed;
        if (readyImage != null)
        {
            readyImage.gameObject.SetActive(true);
            Place(readyImage.RectTransform, startPos + new Vector3(readyImageStartDistance, 0, 0));
        }
    }

    protected override void Update()
    {
        if (!hasClicked) return;
        float dt = Time.DeltaTime;
        currentSpeed += dt * exitAcceleration;
        // A fixed step per frame, not scaled by the frame time: the recoil is tuned in frames.
        Place(rect, Position(rect) + new Vector3(currentSpeed, 0, 0));
        readyArrivalTimer = Math.Min(readyArrivalTimer + dt, readyImageArrivalTime);
        float t = Math.Clamp(MathF.Sin(readyArrivalTimer / readyImageArrivalTime * MathF.PI * 0.5f), 0, 1);
        var from = startPos + new Vector3(readyImageStartDistance, 0, 0);
        Place(readyImage?.RectTransform, Vector3.Lerp(from, startPos, t));
    }

    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);
}
