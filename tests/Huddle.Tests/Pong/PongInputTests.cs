/*
 * Checks what the controller's left and right buttons send, by listening on the board's end of a
 * loopback link while the phone's end is pressed. The first test calls PongInputTransmission
 * directly; the second goes through the controller scene with console commands and a key. In both,
 * -1 is left, 1 is right and 0 is neither, and the values must arrive complete and in order.
 */
using Huddle.Games.Pong;
using Huddle.Tests.Achtung;
using Huddle.Tests.Games;
using Ktp;

namespace Huddle.Tests.Pong;

/// <summary>The controller's two buttons over a real loopback link.</summary>
public sealed class PongInputTests
{
    /// <summary>
    /// Capitals press, small letters release, and dashes only group the letters. In LR-r-l, L sends
    /// -1 and R sends 1; r leaves left held, so -1 goes out again, and l sends 0. A release with no
    /// press before it still sends 0.
    /// </summary>
    public static TheoryData<string, float[]> Sequences => new()
    {
        { "LR-r-l", [-1, 1, -1, 0] },
        { "RL-l-r", [1, -1, 1, 0] },
        { "r", [0] },
        { "R-r-L-l", [1, 0, -1, 0] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_press_and_release_sends_one_value_and_the_button_still_held_steers(string presses, float[] expected)
    {
        using var loop = new TestLoop();
        var (board, phone) = Huddle.Tests.Games.GameRig.LinkPair();
        try
        {
            var received = new List<float>();
            board.PongControllerInputEventHandler += (_, r) => received.Add(r.inputValue);
            var buttons = new PongInputTransmission { connection = phone };
            foreach (char c in presses.Replace("-", ""))
            {
                switch (c)
                {
                    case 'L': buttons.Left(); break;
                    case 'R': buttons.Right(); break;
                    case 'l': buttons.Release(true); break;
                    case 'r': buttons.Release(false); break;
                }
            }
            Assert.True(loop.Until(() => received.Count >= expected.Length), $"received {received.Count} of {expected.Length}");
            // Until stops as soon as enough values are in; this extra wait lets a surplus one
            // arrive and fail the comparison.
            loop.For(0.1);
            Assert.Equal(expected, received);
            Assert.False(buttons.hasPressedLeft || buttons.hasPressedRight);
        }
        finally
        {
            phone.Close();
            board.Close();
        }
    }

    [Fact]
    public void The_screen_holds_its_halves_for_the_keys_and_the_console_press_and_release()
    {
        using var loop = new TestLoop();
        var (board, phone) = Huddle.Tests.Games.GameRig.LinkPair();
        try
        {
            // The connection is set before the scene loads, since the scene's buttons send through
            // KtpClient's connection.
            KtpClient.SetKtpConnection(phone, () => { });
            var console = new ConsoleRecorder(loop.World);
            loop.World.Scenes.Register("Controller - Pong", PongControllerScene.Build);
            loop.World.Scenes.LoadNow("Controller - Pong");
            loop.Main.RunFrame(PongMatch.Frame);
            var received = new List<float>();
            board.PongControllerInputEventHandler += (_, r) => received.Add(r.inputValue);

            Assert.Null(console.Run("press left"));
            Assert.Null(console.Run("press right"));
            Assert.Null(console.Run("release right"));
            loop.Main.RunFrame(PongMatch.Frame);
            loop.World.Input.KeyDown(Key.D);
            // A frame between key down and key up lets the press be handled before the release.
            loop.Main.RunFrame(PongMatch.Frame);
            loop.World.Input.KeyUp(Key.D);
            loop.Main.RunFrame(PongMatch.Frame);
            Assert.Null(console.Run("release left"));
            // A wrong argument is answered with the usage text and adds nothing to the values
            // expected below.
            Assert.Equal("usage: press|release left|right", console.Run("press up"));

            Assert.True(loop.Until(() => received.Count >= 6), $"received {received.Count}");
            // Left stays held from the first command to the last, so letting go of right, by
            // console or by the D key, brings -1 back each time.
            Assert.Equal([-1, 1, -1, 1, -1, 0], received);
        }
        finally
        {
            // Instance may throw when there is no client left to close; that is swallowed so that
            // the board's end is still closed.
            try { KtpClient.Instance().Close(); } catch (InvalidOperationException) { }
            board.Close();
        }
    }
}
