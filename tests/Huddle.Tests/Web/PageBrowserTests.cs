/*
 * Plays the board end to end: each test starts its own board process with Board(), opens phone
 * tabs from the shared Chromium and disposes them when it ends. Some tests join through the page
 * and follow the board by sending it commands and waiting for its events; a Mark() taken before a
 * command keeps a wait from matching an earlier event. The others skip joining and call the page's
 * own functions (startGame, receive, showInfo), then measure the layout or read what the page
 * would send. The board uses one fixed port, so two of these tests must not run at once.
 */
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
    /// <summary>
    /// The port must match the --web-port given in Board(), which also checks that the board
    /// reports exactly this text, closing slash included.
    /// </summary>
    private const string Url = "http://127.0.0.1:17709/";
    private static readonly string? Shots = Environment.GetEnvironmentVariable("HUDDLE_PAGE_SHOTS");
    /// <summary>
    /// xUnit makes a new instance of this class for each test but passes the same fixture, so the
    /// tests share one browser process. What keeps the phones apart is the separate context of each
    /// tab.
    /// </summary>
    private readonly Chromium chromium;

    public PageBrowserTests(Chromium chromium) { this.chromium = chromium; }

    /// <summary>
    /// Returns before the delay when no directory is set, so settleMs costs an ordinary run
    /// nothing. It gives animations time to finish before the picture is taken, and no assertion
    /// may depend on it.
    /// </summary>
    private static async Task Shot(PhoneTab tab, string name, int settleMs = 0)
    {
        if (Shots == null) return;
        await Task.Delay(settleMs);
        Directory.CreateDirectory(Shots);
        await tab.Screenshot(Path.Combine(Shots, $"page-{name}.png"));
    }

    /// <summary>
    /// Starts a board and returns it once its page is being served; the caller disposes it. Extra
    /// arguments go after the fixed ones, as with "--bots", "6". Reaching the lobby scene is not
    /// enough, since a tab opened then could find nothing listening, so the method asks for the
    /// status until it has a "web" property.
    /// </summary>
    private static AppProcess Board(params string[] args)
    {
        var board = new AppProcess("board", new[] { "board", "--name", "Room", "--web-port", "17709" }.Concat(args).ToArray());
        board.WaitForScene("Board - Lobby");
        // The page's server comes up just after the first frame.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            // Marked afresh on each round, so that the reply read is the one to this request and
            // not an earlier status without the address.
            int m = board.Mark();
            board.Send("status");
            if (board.WaitFor("status", from: m).TryGetProperty("web", out var web))
            {
                Assert.Equal(Url, web.GetString());
                return board;
            }
            // Checked only after a reply without the address, so a slow start still gets at least
            // one full question and answer.
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("the board never served its page");
            Thread.Sleep(100);
        }
    }

    /// <summary>The host starts the game and each page taps "I'm ready" on its info screen.</summary>
    private static async Task Start(AppProcess board, string game, params PhoneTab[] tabs)
    {
        // Only the given tabs are made ready. A native controller has to be sent "ready" by the
        // caller, and the caller also waits for the game's scene, because this returns straight
        // after the last tap.
        board.Send($"select {game}");
        board.Send("start");
        foreach (var tab in tabs)
        {
            await tab.WaitForScreen("info");
            await tab.Tap("#ready");
        }
    }

    /// <summary>
    /// Waits until the verdict is visible and its headline is exactly this text; checking the text
    /// alone could match a headline left in a hidden verdict. Serializing the text yields a quoted
    /// and escaped literal that JavaScript reads back unchanged.
    /// </summary>
    private static Task ShowsVerdict(PhoneTab tab, string text) =>
        tab.Page.WaitForFunctionAsync($"() => !document.getElementById('verdict').hidden && document.getElementById('verdict-head').textContent === {JsonSerializer.Serialize(text)}");

    [Fact]
    public async Task Two_page_phones_and_a_native_controller_play_Achtung_and_Racer_to_their_ends_with_touches()
    {
        using var board = Board();
        using var native = new AppProcess("Nat", "controller", "--name", "Nat");
        // "join 0" picks a board by its place in the list, so the list must have Room in it before
        // the command is sent.
        native.WaitFor("boards", e => AppProcess.Names(e).Contains("Room"), seconds: 20);
        native.Send("join 0");
        // Nat has to be seated before the pages join: seats follow the order of joining, and the
        // colours and shapes checked below follow the seats.
        board.WaitFor("players", e => AppProcess.Names(e).Length == 1);

        await using var ann = await chromium.Phone(Url);
        await using var bob = await chromium.Phone(Url);
        await Shot(ann, "name");
        await ann.Join("Ann");
        await ann.WaitForScreen("lobby");
        await bob.Join("Bob");
        await bob.WaitForScreen("lobby");
        // Compares the order as well as the names: Nat first, Ann second, Bob third. That is why
        // Ann is expected to be pink with a square and Bob yellow with a triangle.
        board.WaitFor("players", e => AppProcess.Names(e).SequenceEqual(new[] { "Nat", "Ann", "Bob" }));
        // Colours go by position, as for any phone.
        await ann.Page.WaitForFunctionAsync("() => document.querySelectorAll('#players li').length === 3");
        Assert.Equal("You are pink", await ann.Text("#screen-lobby .you-are"));
        Assert.Equal("You are yellow", await bob.Text("#screen-lobby .you-are"));
        // The shape by the seat too, beside the colour and in the list.
        const string shapes = "s => Array.from(document.querySelectorAll(s), e => e.dataset.shape).join(' ')";
        Assert.Equal("square", await ann.Page.EvaluateFunctionAsync<string>(shapes, "#screen-lobby .swatch .mark"));
        Assert.Equal("triangle", await bob.Page.EvaluateFunctionAsync<string>(shapes, "#screen-lobby .swatch .mark"));
        Assert.Equal("circle square triangle", await bob.Page.EvaluateFunctionAsync<string>(shapes, "#players .mark"));
        await Shot(ann, "lobby");

        // Achtung: ready up from the info screen; both halves held on one phone, one on the other.
        int m = board.Mark();
        // The mark just taken serves the whole Achtung game: the ready event, the scene and the
        // game over are all looked for from here.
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
        // The same "menu" command opens and closes the pause, so the page must be seen paused
        // before it is sent again.
        await ShowsVerdict(ann, "Paused by the host");
        await Shot(ann, "achtung-paused");
        board.Send("menu");
        await ann.Page.WaitForFunctionAsync("() => document.getElementById('verdict').hidden");
        // Two thumbs at once, then let go: with nobody steering every head meets the wall soon.
        var left = await ann.Hold("#half-left");
        var right = await ann.Hold("#half-right");
        var bobs = await bob.Hold("#half-right");
        await Task.Delay(300);
        // Ann's left finger went down first and so must be lifted first, or Lift throws. Finger
        // numbers are shared by all tabs, but each tab checks only its own fingers, so Bob's can
        // be lifted at any time.
        await ann.Lift(left);
        await ann.Lift(right);
        await bob.Lift(bobs);
        var over = board.WaitFor("gameover", from: m, seconds: 60);
        var placements = AppProcess.Names(over, "placements");
        // Who wins is not fixed, so the names are sorted before comparing. This also proves that
        // both pages' names are in the list, so the IndexOf below cannot give -1.
        Assert.Equal(new[] { "Ann", "Bob", "Nat" }, placements.Order());
        // Each page says its own place.
        foreach (var (tab, name) in new[] { (ann, "Ann"), (bob, "Bob") })
        {
            // The index counts from 0 and places from 1: with placements Nat, Ann, Bob, Ann has
            // index 1 and place 2, so her page must show Place(2) followed by " of 3".
            int place = Array.IndexOf(placements, name) + 1;
            await ShowsVerdict(tab, place == 1 ? "You won!" : $"{Huddle.Controllers.GameFollower.Place(place)} of 3");
        }
        await Shot(ann, "achtung-result");

        m = board.Mark();
        // The mark was renewed just before this, otherwise the wait for Racer's game over would
        // find the one from Achtung.
        board.Send("lobby");
        await ann.WaitForScreen("lobby");
        await bob.WaitForScreen("lobby");

        // Racer: a page's taps move the runner, and the run goes on to its end.
        await Start(board, "racer", ann, bob);
        native.Send("ready");
        board.WaitForScene("Board - Racer", m);
        await ann.WaitForScreen("racer");
        // Turns the driver's name in the board's status into the tab to tap. Nat is left out on
        // purpose: the test cannot touch a native controller's screen, so a run he drives is only
        // watched.
        var phones = new Dictionary<string, PhoneTab> { ["Ann"] = ann, ["Bob"] = bob };
        bool pageSteered = false;
        // Who drives is the board's random choice: a run that ends before a page drove is replayed.
        for (int run = 0; run < 10 && !pageSteered; run++)
        {
            if (run > 0)
            {
                // A new mark for each replay, so that the last run's game over does not end this
                // one at once.
                m = board.Mark();
                board.Send("replay");
                board.WaitForScene("Board - Racer", m);
            }
            JsonElement? end = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Goes on after the page has steered, until the run ends or 90 s pass. Each round
            // looks briefly for the game over, then asks for the status.
            while (end == null && clock.Elapsed.TotalSeconds < 90)
            {
                end = board.TryWaitFor("gameover", from: m, seconds: 0.05);
                if (end != null) break;
                int s = board.Mark();
                board.Send("status");
                var status = board.WaitFor("status", from: s);
                // Skips the round when the status has no driver, when the driver's name is null,
                // or when the driver is Nat.
                if (!status.TryGetProperty("driver", out var d) || !phones.TryGetValue(d.GetString() ?? "", out var wheel)) continue;
                if (pageSteered) continue;
                int lane = status.GetProperty("lane").GetInt32();
                // Picks a move that exists from any lane without knowing how many there are: from
                // lane 0 down to 1, from any other lane up by one, such as 3 to 2.
                await wheel.Tap(lane == 0 ? "#lane-down" : "#lane-up");
                int after = lane;
                // The tap reaches the board through the page's socket, so the first status may
                // still show the old lane. Asks up to 20 times and stops as soon as the lane
                // differs.
                for (int i = 0; i < 20 && after == lane; i++)
                {
                    int s2 = board.Mark();
                    board.Send("status");
                    after = board.WaitFor("status", from: s2).GetProperty("lane").GetInt32();
                }
                Assert.Equal(lane == 0 ? 1 : lane - 1, after);
                pageSteered = true;
            }
            // A run that reaches the time limit is accepted only if a page has steered; the wait
            // after the loop then gives it another 90 s to end.
            Assert.True(end != null || pageSteered, "a Racer run did not end within 90 s");
            if (end != null) Assert.Equal("racer", end.Value.GetProperty("game").GetString());
        }
        Assert.True(pageSteered, "no page drove in ten runs");
        // Nobody dodges: the run ends at the next wave that covers the runner's lane.
        board.WaitFor("gameover", from: m, seconds: 90);
    }

    [Fact]
    public async Task A_page_that_leaves_frees_its_seat_at_once_and_a_removed_one_is_told_why()
    {
        using var board = Board();
        await using var ann = await chromium.Phone(Url);
        await using var bob = await chromium.Phone(Url);
        await ann.Join("Ann");
        await ann.WaitForScreen("lobby");
        await bob.Join("Bob");
        await bob.WaitForScreen("lobby");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 2);

        // Leaving on purpose says so: the seat is not kept for a phone that will not come back.
        int m = board.Mark();
        await bob.Tap("#screen-lobby .leave");
        await bob.WaitForScreen("name");
        var after = board.WaitFor("players", e => AppProcess.Names(e).SequenceEqual(["Ann"]), m);
        // Bob must be gone from the away list too, not just from the players: a seat held for his
        // return would show there.
        Assert.Empty(AppProcess.Names(after, "away"));

        m = board.Mark();
        board.Send("kick Ann");
        await ann.WaitForScreen("name");
        Assert.Equal("The host removed you", await ann.Text("#name-status"));
        await Shot(ann, "removed");
        // The mark from before the kick keeps this from matching the empty list the board may have
        // reported before anyone joined.
        Assert.Empty(AppProcess.Names(board.WaitFor("players", e => AppProcess.Names(e).Length == 0, m), "away"));
    }

    [Fact]
    public async Task The_ninth_phone_is_told_the_board_is_full_and_a_page_closed_mid_game_leaves_like_a_dead_phone()
    {
        // Six bots and two pages fill eight seats, which makes the third page the ninth player.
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
        // Only the two pages tap ready; the bots need nothing from the test for the game to start.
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
    public async Task Every_games_how_to_play_fits_its_card_on_the_phone()
    {
        using var board = Board();
        await using var tab = await chromium.Phone(Url);
        var codes = await tab.Page.EvaluateExpressionAsync<int[]>("data.games.map(g => g.code)");
        Assert.Equal(4, codes.Length);
        // The codes come from the page's own list, and showInfo opens each card directly, so the
        // tab never has to join.
        foreach (int code in codes)
        {
            // The rules' last line ends inside the card, above its rounded foot.
            string overflow = await tab.Page.EvaluateFunctionAsync<string>(@"code => {
                showInfo(code);
                const card = document.querySelector('#screen-info .how-card'), text = document.getElementById('info-how');
                const c = card.getBoundingClientRect(), t = text.getBoundingClientRect();
                return t.bottom <= c.bottom - 8 && card.scrollHeight <= card.clientHeight ? '' : `${text.textContent.slice(0, 20)}: ends at ${t.bottom}, the card at ${c.bottom}`;
            }", code);
            // The script returns empty text for a fit and a description otherwise, so a failure
            // shows the measurements. With the card's foot at 800, text ending at 792 passes and
            // at 793 fails; the card's content must not need scrolling either.
            Assert.Equal("", overflow);
            await Shot(tab, $"info-{code}");
        }
    }

    [Fact]
    public async Task The_page_aims_Paint_as_the_app_does_and_draws_its_fan_and_arrow()
    {
        using var board = Board();
        await using var tab = await chromium.Phone(Url);
        // The app's own class supplies the expected angles, so a change to its aiming fails here
        // until the page follows.
        var native = new Huddle.Games.Paint.PaintJumpInputTransmitter();
        var points = new (float X, float Y)[] { (195, 600), (0, 844), (390, 300), (100, 450), (300, 700), (195, 296), (10, 296) };
        foreach (var (x, y) in points)
        {
            // The app's touch y runs up from the bottom.
            float expected = Math.Clamp(Normalized(native.AngleOf(x, 844 - y, 390, 844)), -75, 75);
            // The page's function takes the same upward y as the app's: a touch at (195, 600) on
            // the 844 high screen is passed as y 244.
            float page = await tab.Page.EvaluateFunctionAsync<float>("(x, y) => aimOf(x, 844 - y, 390, 844)", x, y);
            Assert.True(Math.Abs(expected - page) < 1e-4, $"({x}, {y}): the app aims {expected}, the page {page}");
        }
        // Sets the colour and starts the game by hand, since this tab has not joined and no board
        // message would do it.
        await tab.Page.EvaluateExpressionAsync("state.colour = [254, 153, 32]; paintColour(); startGame(2); drawAim(30, true)");
        await tab.WaitForScreen("paint");
        await Shot(tab, "paint");
        await tab.Page.EvaluateExpressionAsync("startGame(3)");
        await Shot(tab, "pong");
    }

    [Fact]
    public async Task The_game_screens_send_at_each_touch_what_the_apps_controller_sends()
    {
        using var board = Board();
        await using var tab = await chromium.Phone(Url);
        // The page's socket stands in for a record of what it sends.
        await tab.Page.EvaluateExpressionAsync("window.sent = []; state.socket = { readyState: 1, send: m => sent.push(JSON.parse(m)), close() {} }");
        // Returns what was sent since the last call as [type, record] pairs and empties the list,
        // so each check sees only its own gestures. The results are compared as text, so the order
        // of a record's properties matters.
        async Task<string> Sent()
        {
            var text = await tab.Page.EvaluateExpressionAsync<string>("JSON.stringify(sent.map(m => [m.type, m.record])); ");
            await tab.Page.EvaluateExpressionAsync("sent.length = 0");
            return text;
        }

        // Two thumbs on the halves: the later press steers, letting go hands back to the one still held.
        await tab.Page.EvaluateExpressionAsync("startGame(0)");
        // Each half carries its own words, inside it: none runs across both.
        Assert.Equal("Steer left|Steer right|", await tab.Page.EvaluateExpressionAsync<string>(@"
            [...document.querySelectorAll('#screen-halves .half')].map(h => {
                const t = h.querySelector('.half-hint'), a = h.getBoundingClientRect(), b = t.getBoundingClientRect();
                return t.textContent + (b.left >= a.left && b.right <= a.right ? '' : ' runs out of its half');
            }).join('|') + '|'"));
        var left = await tab.Hold("#half-left");
        var right = await tab.Hold("#half-right");
        await tab.Lift(left);
        await tab.Lift(right);
        string device = "\"name\":\"phone browser\"";
        // One message for each touch event: left down gives -1, right down gives 1, lifting left
        // gives 1 again because right is still held, and lifting right gives 0.
        Assert.Equal($"[[9,{{{device},\"inputValue\":-1}}],[9,{{{device},\"inputValue\":1}}],[9,{{{device},\"inputValue\":1}}],[9,{{{device},\"inputValue\":0}}]]", await Sent());
        await tab.Page.EvaluateExpressionAsync("startGame(3)");
        await tab.Lift(await tab.Hold("#half-right"));
        Assert.Equal("[[10,{\"inputValue\":1}],[10,{\"inputValue\":0}]]", await Sent());

        // Racer: the driver's buttons change lanes on the press; a spotter sees each warned lane by its colour's name.
        await tab.Page.EvaluateExpressionAsync("startGame(1); receive(17, { isDriver: true })");
        await tab.Lift(await tab.Hold("#lane-up"));
        await tab.Lift(await tab.Hold("#lane-down"));
        // Four touch events but two messages: the lane buttons send on the press and nothing on
        // the release.
        Assert.Equal($"[[16,{{{device},\"inputValue\":1}}],[16,{{{device},\"inputValue\":-1}}]]", await Sent());
        // After the flash that marks a change of role.
        await Shot(tab, "racer-driver", 600);
        await tab.Page.EvaluateExpressionAsync("receive(17, { isDriver: false }); receive(15, { lanes: [2, 5] })");
        Assert.Equal("Spot and shout!", await tab.Text("#racer-role"));
        // Lanes count from 0, so lane 2 is the third and has the third seat's yellow. Only the two
        // warned lanes have a block, while all six keep their shape, as the next check shows.
        Assert.Equal("[\"YELLOW\",\"GREEN\"]", await tab.Page.EvaluateExpressionAsync<string>("JSON.stringify([...document.querySelectorAll('#lanes .block')].map(b => b.textContent))"));
        Assert.Equal("circle square triangle diamond star cross", await tab.Page.EvaluateExpressionAsync<string>(
            "[...document.querySelectorAll('#lanes .lane .mark')].map(m => m.dataset.shape).join(' ')"));
        await Shot(tab, "racer-spotter", 600);

        // Paint: a finger on the upper part aims at once and as it slides; lifting it jumps with the last aim.
        await tab.Page.EvaluateExpressionAsync("startGame(2)");
        await tab.Lift(await tab.HoldAt(195, 750));
        // A touch low on the screen, at y 750, must send nothing, neither when it goes down nor
        // when it lifts.
        Assert.Equal("[]", await Sent());
        var finger = await tab.HoldAt(100, 450);
        await tab.Slide(finger, 300, 300);
        await tab.Lift(finger);
        var native = new Huddle.Games.Paint.PaintJumpInputTransmitter();
        float first = Math.Clamp(Normalized(native.AngleOf(100, 844 - 450, 390, 844)), -75, 75);
        float last = Math.Clamp(Normalized(native.AngleOf(300, 844 - 300, 390, 844)), -75, 75);
        var sent = JsonDocument.Parse(await Sent()).RootElement.EnumerateArray().Select(m => (m[0].GetInt32(), m[1].GetProperty("angle").GetSingle(), m[1].GetProperty("jumpNow").GetBoolean())).ToList();
        Assert.Equal(new[] { (11, false), (11, false), (11, true) }, sent.Select(m => (m.Item1, m.Item3)));
        // The lift repeats the angle of the slide, hence last twice. Zip would stop at the shorter
        // list, but the check above has already fixed the count at three.
        Assert.All(sent.Zip(new[] { first, last, last }), p => Assert.True(Math.Abs(p.First.Item2 - p.Second) < 1e-4, $"the page aimed {p.First.Item2}, the app {p.Second}"));
    }

    [Fact]
    public async Task Every_game_screen_shows_the_seats_shape_clear_of_the_controls_and_follows_a_new_colour()
    {
        using var board = Board();
        await using var tab = await chromium.Phone(Url);
        // The seat's shape shown on this screen (or the verdict over it), its size, and what it covers.
        const string Look = @"() => {
            const verdict = document.getElementById('verdict');
            const on = verdict.hidden ? document.querySelector('.screen.shown') : verdict;
            const shown = [...on.querySelectorAll('.seat-badge')].filter(b => b.offsetParent !== null);
            if (shown.length !== 1) return `${shown.length} badges`;
            const badge = shown[0], mark = badge.querySelector('.mark'), r = mark.getBoundingClientRect(), b = badge.getBoundingClientRect();
            const hit = (e) => { const o = e.getBoundingClientRect(); return o.width > 0 && b.left < o.right && o.left < b.right && b.top < o.bottom && o.top < b.bottom; };
            // Controls, and words anywhere on the screen; a hidden one has no size and covers nothing.
            const covered = [...on.querySelectorAll('.half, .side, .aim-area, button, p, .half-hint')]
                .filter(e => e.matches('.half, .side, .aim-area') || e.textContent.trim() !== '').filter(hit).map(e => e.id || e.className);
            return `${mark.dataset.shape} ${Math.round(r.width)}` + (covered.length ? ' covers ' + covered.join(',') : '');
        }";
        // Builds the call that hands the page a colour as the board would. The page's table counts
        // each channel to 255 and the message carries fractions of 1, hence the divisions.
        var colour = (int seat) => $"receive(14, {{ color: {{ r: data.colors[{seat}].rgb[0] / 255, g: data.colors[{seat}].rgb[1] / 255, b: data.colors[{seat}].rgb[2] / 255 }} }})";
        var screens = new (string Name, string Show)[]
        {
            ("achtung", "startGame(0)"), ("pong", "startGame(3)"), ("paint", "startGame(2)"),
            ("racer-driver", "startGame(1); receive(17, { isDriver: true })"), ("racer-spotter", "startGame(1); receive(17, { isDriver: false })"),
            ("out", "startGame(0); receive(32, { place: 2, of: 4 })"), ("result", "startGame(1); receive(33, { place: 0, of: 3, score: 63 })"),
        };
        foreach (var (name, show) in screens)
        {
            // The colour is set before the screen opens, so this checks that a screen starts with
            // the right shape; the second colour below checks that an open one changes.
            await tab.Page.EvaluateExpressionAsync(colour(2) + "; " + show);
            string seen = await tab.Page.EvaluateFunctionAsync<string>(Look);
            // The pattern is anchored at both ends, so "triangle 64" passes, while "triangle 64
            // covers half-left" or "2 badges" fails and shows the reason.
            Assert.Matches(@"^triangle \d+$", seen);
            int size = int.Parse(seen.Split(' ')[1]);
            Assert.InRange(size, 48, 96);
            await Shot(tab, $"shape-{name}", 600);
            // HeadLines measures each character's box and starts a new line when its top moves by
            // more than 4 pixels, so this checks where the headline really wraps, which its text
            // alone would not show.
            if (name == "out") Assert.Equal("Out:|2nd of 4", await tab.Page.EvaluateFunctionAsync<string>(HeadLines));
            // A new colour from the board: the shape changes with it, at once.
            await tab.Page.EvaluateExpressionAsync(colour(5));
            Assert.StartsWith("cross ", await tab.Page.EvaluateFunctionAsync<string>(Look));
        }
    }

    // The verdict's headline as shown, line by line.
    private const string HeadLines = @"() => {
        const head = document.getElementById('verdict-head'), lines = [];
        const walk = document.createTreeWalker(head, NodeFilter.SHOW_TEXT);
        for (let n; (n = walk.nextNode());)
            for (let i = 0; i < n.length; i++) {
                const r = document.createRange(); r.setStart(n, i); r.setEnd(n, i + 1);
                const top = Math.round(r.getBoundingClientRect().top);
                if (!lines.length || Math.abs(lines[lines.length - 1].top - top) > 4) lines.push({ top, text: '' });
                lines[lines.length - 1].text += n.data[i];
            }
        return lines.map(l => l.text.trim()).join('|');
    }";

    /// <summary>
    /// Brings an angle into -180 to 180 by at most one turn, which is enough for inputs from -540
    /// to 540. It must come before the clamp: 350 becomes -10 and stays so, while clamping 350
    /// directly would give 75.
    /// </summary>
    private static float Normalized(float angle) => angle > 180 ? angle - 360 : angle < -180 ? angle + 360 : angle;
}
