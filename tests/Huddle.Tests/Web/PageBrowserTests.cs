using System.Text.Json;
using Huddle.Tests.Flow;

namespace Huddle.Tests.Web;

/// <summary>
/// Phones in a real headless Chromium playing on a real board process beside a native controller.
/// HUDDLE_PAGE_SHOTS=DIR keeps a screenshot of every screen the phones show.
/// </summary>
[Collection("Ports")]
public sealed class PageBrowserTests : IClassFixture<Chromium>
{
    private const string Url = "http://127.0.0.1:17709/";
    private static readonly string? Shots = Environment.GetEnvironmentVariable("HUDDLE_PAGE_SHOTS");
    private readonly Chromium chromium;

    public PageBrowserTests(Chromium chromium) { this.chromium = chromium; }

    private static async Task Shot(PhoneTab tab, string name)
    {
        if (Shots == null) return;
        Directory.CreateDirectory(Shots);
        await tab.Screenshot(Path.Combine(Shots, $"page-{name}.png"));
    }

    private static AppProcess Board(params string[] args)
    {
        var board = new AppProcess("board", new[] { "board", "--name", "Room", "--web-port", "17709" }.Concat(args).ToArray());
        board.WaitForScene("Board - Lobby");
        // The page's server comes up just after the first frame.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            int m = board.Mark();
            board.Send("status");
            if (board.WaitFor("status", from: m).TryGetProperty("web", out var web))
            {
                Assert.Equal(Url, web.GetString());
                return board;
            }
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("the board never served its page");
            Thread.Sleep(100);
        }
    }

    /// <summary>The host starts the game and each page taps "I'm ready" on its info screen.</summary>
    private static async Task Start(AppProcess board, string game, params PhoneTab[] tabs)
    {
        board.Send($"select {game}");
        board.Send("start");
        foreach (var tab in tabs)
        {
            await tab.WaitForScreen("info");
            await tab.Tap("#ready");
        }
    }

    private static Task ShowsVerdict(PhoneTab tab, string text) =>
        tab.Page.WaitForFunctionAsync($"() => !document.getElementById('verdict').hidden && document.getElementById('verdict-head').textContent === {JsonSerializer.Serialize(text)}");

    [Fact]
    public async Task Two_page_phones_and_a_native_controller_play_Achtung_and_Racer_to_their_ends_with_touches()
    {
        using var board = Board();
        using var native = new AppProcess("Nat", "controller", "--name", "Nat");
        native.WaitFor("boards", e => AppProcess.Names(e).Contains("Room"), seconds: 20);
        native.Send("join 0");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 1);

        await using var ann = await chromium.Phone(Url);
        await using var bob = await chromium.Phone(Url);
        await Shot(ann, "name");
        await ann.Join("Ann");
        await ann.WaitForScreen("lobby");
        await bob.Join("Bob");
        await bob.WaitForScreen("lobby");
        board.WaitFor("players", e => AppProcess.Names(e).SequenceEqual(new[] { "Nat", "Ann", "Bob" }));
        // Colours go by position, as for any phone.
        await ann.Page.WaitForFunctionAsync("() => document.querySelectorAll('#players li').length === 3");
        Assert.Equal("You are pink", await ann.Text("#screen-lobby .you-are"));
        Assert.Equal("You are yellow", await bob.Text("#screen-lobby .you-are"));
        await Shot(ann, "lobby");

        // Achtung: ready up from the info screen; both halves held on one phone, one on the other.
        int m = board.Mark();
        board.Send("select achtung");
        board.Send("start");
        await ann.WaitForScreen("info");
        await bob.WaitForScreen("info");
        Assert.Equal("Achtung", await ann.Text("#info-title"));
        await Shot(ann, "info");
        await ann.Tap("#ready");
        board.WaitFor("ready", e => e.GetProperty("name").GetString() == "Ann", m);
        await Shot(ann, "info-ready");
        await bob.Tap("#ready");
        native.Send("ready");
        board.WaitForScene("Board - Achtung", m);
        await ann.WaitForScreen("halves");
        await bob.WaitForScreen("halves");
        await Shot(ann, "achtung");
        // The host's pause covers the controls until the game goes on.
        board.Send("menu");
        await ShowsVerdict(ann, "Paused by the host");
        await Shot(ann, "achtung-paused");
        board.Send("menu");
        await ann.Page.WaitForFunctionAsync("() => document.getElementById('verdict').hidden");
        // Two thumbs at once, then let go: with nobody steering every head meets the wall soon.
        var left = await ann.Hold("#half-left");
        var right = await ann.Hold("#half-right");
        var bobs = await bob.Hold("#half-right");
        await Task.Delay(300);
        await ann.Lift(right);
        await ann.Lift(left);
        await bob.Lift(bobs);
        var over = board.WaitFor("gameover", from: m, seconds: 60);
        var placements = AppProcess.Names(over, "placements");
        Assert.Equal(new[] { "Ann", "Bob", "Nat" }, placements.Order());
        // Each page says its own place.
        foreach (var (tab, name) in new[] { (ann, "Ann"), (bob, "Bob") })
        {
            int place = Array.IndexOf(placements, name) + 1;
            await ShowsVerdict(tab, place == 1 ? "You won!" : $"{Huddle.Controllers.GameFollower.Place(place)} of 3");
        }
        await Shot(ann, "achtung-result");

        m = board.Mark();
        board.Send("lobby");
        await ann.WaitForScreen("lobby");
        await bob.WaitForScreen("lobby");

        // Racer: a page's taps move the runner, and the run goes on to its end.
        await Start(board, "racer", ann, bob);
        native.Send("ready");
        board.WaitForScene("Board - Racer", m);
        await ann.WaitForScreen("racer");
        var phones = new Dictionary<string, PhoneTab> { ["Ann"] = ann, ["Bob"] = bob };
        bool pageSteered = false, spotterShot = false, driverShot = false;
        // Who drives is the board's random choice: a run that ends before a page drove is replayed.
        for (int run = 0; run < 10 && !pageSteered; run++)
        {
            if (run > 0)
            {
                m = board.Mark();
                board.Send("replay");
                board.WaitForScene("Board - Racer", m);
            }
            JsonElement? end = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (end == null && clock.Elapsed.TotalSeconds < 90)
            {
                end = board.TryWaitFor("gameover", from: m, seconds: 0.05);
                if (end != null) break;
                int s = board.Mark();
                board.Send("status");
                var status = board.WaitFor("status", from: s);
                if (!status.TryGetProperty("driver", out var d) || !phones.TryGetValue(d.GetString() ?? "", out var wheel))
                {
                    if (!spotterShot && await ann.Page.EvaluateExpressionAsync<int>("document.querySelectorAll('#lanes .block').length") > 0)
                    {
                        spotterShot = true;
                        await Shot(ann, "racer-spotter");
                    }
                    continue;
                }
                if (!driverShot) { driverShot = true; await Shot(wheel, "racer-driver"); }
                if (pageSteered) continue;
                int lane = status.GetProperty("lane").GetInt32();
                await wheel.Tap(lane == 0 ? "#lane-down" : "#lane-up");
                int after = lane;
                for (int i = 0; i < 20 && after == lane; i++)
                {
                    int s2 = board.Mark();
                    board.Send("status");
                    after = board.WaitFor("status", from: s2).GetProperty("lane").GetInt32();
                }
                Assert.Equal(lane == 0 ? 1 : lane - 1, after);
                pageSteered = true;
            }
            Assert.True(end != null || pageSteered, "a Racer run did not end within 90 s");
            if (end != null) Assert.Equal("racer", end.Value.GetProperty("game").GetString());
        }
        Assert.True(pageSteered, "no page drove in ten runs");
        // Nobody dodges: the run ends at the next wave that covers the runner's lane.
        board.WaitFor("gameover", from: m, seconds: 90);
    }

    [Fact]
    public async Task The_ninth_phone_is_told_the_board_is_full_and_a_page_closed_mid_game_leaves_like_a_dead_phone()
    {
        using var board = Board("--bots", "6");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 6, seconds: 20);
        await using var ann = await chromium.Phone(Url);
        await using var bob = await chromium.Phone(Url);
        await ann.Join("Ann");
        await ann.WaitForScreen("lobby");
        await bob.Join("Bob");
        await bob.WaitForScreen("lobby");

        await using var late = await chromium.Phone(Url);
        await late.Join("Late");
        await late.Page.WaitForFunctionAsync("() => document.getElementById('name-status').textContent === 'The board is full'",
            new PuppeteerSharp.WaitForFunctionOptions { Timeout = 15_000 });
        Assert.Equal("name", await late.Screen());
        await Shot(late, "full");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 8);

        int m = board.Mark();
        await Start(board, "achtung", ann, bob);
        board.WaitForScene("Board - Achtung", m, seconds: 20);
        await ann.WaitForScreen("halves");
        await ann.Page.CloseAsync();
        // Like a dead phone: a bot plays Ann's seat until she comes back.
        board.WaitFor("players", e => AppProcess.Names(e).Length == 8 && AppProcess.Names(e, "standIns").SequenceEqual(["Ann"]), m, seconds: 20);

        // The board stopping sends the others back to their name screen, one tap from joining again.
        board.Send("quit");
        await bob.WaitForScreen("name");
        Assert.Equal("The board closed", await bob.Text("#name-status"));
        await Shot(bob, "closed");
    }

    [Fact]
    public async Task The_page_aims_Paint_as_the_app_does_and_draws_its_fan_and_arrow()
    {
        using var board = Board();
        await using var tab = await chromium.Phone(Url);
        var native = new Huddle.Games.Paint.PaintJumpInputTransmitter();
        var points = new (float X, float Y)[] { (195, 600), (0, 844), (390, 300), (100, 450), (300, 700), (195, 296), (10, 296) };
        foreach (var (x, y) in points)
        {
            // The app's touch y runs up from the bottom.
            float expected = Math.Clamp(Normalized(native.AngleOf(x, 844 - y, 390, 844)), -75, 75);
            float page = await tab.Page.EvaluateFunctionAsync<float>("(x, y) => aimOf(x, 844 - y, 390, 844)", x, y);
            Assert.True(Math.Abs(expected - page) < 1e-4, $"({x}, {y}): the app aims {expected}, the page {page}");
        }
        await tab.Page.EvaluateExpressionAsync("state.colour = [254, 153, 32]; paintColour(); startGame(2); drawAim(30, true)");
        await tab.WaitForScreen("paint");
        await Shot(tab, "paint");
        await tab.Page.EvaluateExpressionAsync("startGame(3)");
        await Shot(tab, "pong");
    }

    private static float Normalized(float angle) => angle > 180 ? angle - 360 : angle < -180 ? angle + 360 : angle;
}
