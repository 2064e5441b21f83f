using System.Numerics;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Paint;

/// <summary>
/// The phone's aiming: a finger in the upper part of the screen aims from the reference point near
/// the bottom (straight up is 0, left is positive, at most 75 either way); aim messages go out in the
/// first frame of a press and every second frame after; lifting the finger, or sliding it out of the
/// area, sends the jump with the last aim. At a keyboard, holding Space (or Up) aims, Left/Right
/// (A/D) turn the aim and letting go jumps; the console's <c>aim</c> and <c>jump</c> do the same.
/// </summary>
public sealed class PaintJumpInputTransmitter : Behaviour
{
    public float inputAreaStartY = 0.35f;
    public float inputAreaEndY = 1;

    /// <summary>The aiming arrow, turned with the aim.</summary>
    public UiImage? pointer;
    public Vector2 referencePointerPos = new(0.5f, 0.15f);
    public bool isPressingJump;
    public float mostRecentAngle;
    public int graceFrames;
    public int maxGraceFrames = 2;

    /// <summary>How fast the keys turn the aim, degrees per second.</summary>
    public float keyTurnRate = 120;

    /// <summary>Where the messages go; the client's connection when not set.</summary>
    public KtpConnection? connection;

    private bool keyAiming;
    private float keyAngle;
    private float? consoleAngle;
    private bool consoleSeen;
    private bool consoleJumpAsked;

    /// <summary>Messages sent so far (aim and jump), for the screen's tests and the console.</summary>
    public int Sent { get; private set; }

    /// <summary>Aims as a finger held at <paramref name="degrees"/> would, until <see cref="ConsoleJump"/>.</summary>
    public void ConsoleAim(float degrees)
    {
        consoleAngle = float.IsNaN(degrees) ? 0 : Math.Clamp(degrees, -PaintPlayerScript.maximumJumpAngle, PaintPlayerScript.maximumJumpAngle);
        consoleJumpAsked = false;
        consoleSeen = false;
    }

    /// <summary>Lets go: the jump goes out with the last aim (a tap straight ahead if nothing was aimed).</summary>
    public void ConsoleJump()
    {
        consoleAngle ??= 0;
        consoleJumpAsked = true;
    }

    protected override void Update()
    {
        graceFrames--;
        // Out, over or paused: the board's panel covers the screen and an aim held under it is dropped.
        if (!World.Ui.KeysReach(gameObject))
        {
            if (isPressingJump) Turn(0);
            isPressingJump = keyAiming = false;
            consoleAngle = null;
            consoleJumpAsked = false;
            return;
        }
        // An aim the board has not seen yet is held one frame, so a jump straight after it still counts.
        if (consoleJumpAsked && consoleSeen) { consoleAngle = null; consoleJumpAsked = false; }

        var size = World.ScreenSize;
        float pw = size.X, ph = size.Y;
        bool aiming = false;
        float angle = 0;
        if (ph > 0 && pw > 0)
        {
            var touches = World.Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                // A finger lifted this frame is no longer on the screen.
                if (touch.phase == TouchPhase.Ended) continue;
                float x = touch.position.X, y = ph - touch.position.Y;
                float fraction = y / ph;
                if (fraction < inputAreaStartY || fraction > inputAreaEndY) continue;
                aiming = true;
                angle = AngleOf(x, y, pw, ph);
                break;
            }
        }
        bool keyHeld = World.Input.GetKey(Key.Space) || World.Input.GetKey(Key.Up);
        if (!aiming && keyHeld)
        {
            if (!keyAiming) keyAngle = 0;
            int turn = (World.Input.GetKey(Key.Left) || World.Input.GetKey(Key.A) ? 1 : 0) - (World.Input.GetKey(Key.Right) || World.Input.GetKey(Key.D) ? 1 : 0);
            keyAngle = Math.Clamp(keyAngle + turn * keyTurnRate * Time.DeltaTime, -PaintPlayerScript.maximumJumpAngle, PaintPlayerScript.maximumJumpAngle);
            aiming = true;
            angle = keyAngle;
        }
        keyAiming = keyHeld;
        if (!aiming && consoleAngle is float held)
        {
            aiming = true;
            angle = held;
            consoleSeen = true;
        }

        if (aiming)
        {
            isPressingJump = true;
            if (angle > 180) angle -= 360;
            else if (angle < -180) angle += 360;
            mostRecentAngle = Math.Clamp(angle, -PaintPlayerScript.maximumJumpAngle, PaintPlayerScript.maximumJumpAngle);
            Turn(mostRecentAngle);
            if (graceFrames <= 0)
            {
                Send(mostRecentAngle, false);
                graceFrames = maxGraceFrames;
            }
        }
        else if (isPressingJump)
        {
            Send(mostRecentAngle, true);
            mostRecentAngle = 0;
            Turn(0);
            isPressingJump = false;
        }
    }

    /// <summary>
    /// The aim of a touch at pixel (x, y), y up from the bottom: degrees from straight up out of the
    /// reference point, left positive, the horizontal offset measured in screen heights.
    /// </summary>
    public float AngleOf(float x, float y, float pw, float ph) =>
        MathF.Atan2(y / ph - referencePointerPos.Y, pw / ph * (x / pw - referencePointerPos.X)) * 57.29578f - 90;

    // The arrow turns counter-clockwise with the aim; the interface turns clockwise.
    private void Turn(float degrees)
    {
        if (pointer != null) pointer.rotation = -degrees;
    }

    private void Send(float angle, bool jumpNow)
    {
        Sent++;
        var target = connection ?? KtpClient.Instance().Connection;
        target.WriteUdp(new PaintControllerJumpInput(angle, jumpNow));
    }
}
