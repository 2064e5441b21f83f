using System.Diagnostics;
using System.Net;
using Huddle.Engine;
using Huddle.Games.Achtung;
using Huddle.Kit;
using Huddle.Web;
using Ktp;
using Ktp.Objects;
using PuppeteerSharp;

namespace Huddle.Bench;

/// <summary>
/// The phone page against the native controller. Latency: a board on "Board - Achtung" (heads held
/// still) with two players, a page in headless Chromium and a native link; each input is timed from
/// the moment the sender's own code handles it (the page's touch handler, the controller's write) to
/// the end of the board frame that applied it, the two taking turns. The browser's own wait between
/// a touch sent to it and its handler is shown apart. Then the board's idle CPU and its first frame
/// with the page served and without it.
/// </summary>
internal static class WebBench
{
    public const double MedianGoalMs = 2, IdleGoalPercent = 0.5;

    /// <summary>The page's server starts after the first frame: the board's first frame with it served, against without.</summary>
    public const double StartupGoalRatio = 1.05;
    private const int Taps = 200;

    public static void Run(TextWriter output)
    {
        var chromium = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists);
        if (chromium == null) output.WriteLine("latency: needs chromium on the PATH (apt-get install chromium)");
        else Latency(output, chromium);
        Idle(output);
        Startup(output);
    }

    private static void Latency(TextWriter output, string chromium)
    {
        using var rig = new LatencyRig();
        rig.Start(chromium).GetAwaiter().GetResult();
        var page = new List<double>();
        var native = new List<double>();
        var pageReceived = new List<double>();
        var nativeReceived = new List<double>();
        var browserWait = new List<double>();
        var socketReceived = new List<double>();
        int lost = 0;
        var random = new Random(11);
        for (int i = 0; i < Taps; i++)
        {
            if (i % 20 == 0) rig.Calibrate().GetAwaiter().GetResult();
            Thread.Sleep(10 + random.Next(17));
            if (rig.TapSocket(i % 2 == 0).GetAwaiter().GetResult() is (_, _, double viaSocket)) socketReceived.Add(viaSocket);
            foreach (bool fromPage in new[] { true, false })
            {
                // At a moment spread evenly over the board's frame.
                Thread.Sleep(10 + random.Next(17));
                var r = fromPage ? rig.TapPage(i % 2 == 0).GetAwaiter().GetResult() : rig.TapNative(i % 2 == 0);
                if (r is not (double latency, double wait, double received)) { lost++; continue; }
                (fromPage ? page : native).Add(latency);
                (fromPage ? pageReceived : nativeReceived).Add(received);
                if (fromPage) browserWait.Add(wait);
            }
        }
        // The page's handler runs on the browser's frame clock, whose phase to the board's frame stays
        // put for a run: from there to the applied frame swings by up to a frame from run to run, so
        // the goal is judged where the page's own cost ends, at the board's receipt of the input.
        double added = Figures.Median(pageReceived) - Figures.Median(nativeReceived);
        output.WriteLine($"to the board's receipt of the input: native controller write {Figures.Spread(nativeReceived, "0.000", "ms")}");
        output.WriteLine($"                                      page touch handler     {Figures.Spread(pageReceived, "0.000", "ms")}{(lost > 0 ? $", {lost} lost" : "")}");
        output.WriteLine($"  the page adds {added:0.000} ms to the median (goal <= {MedianGoalMs} ms) {Figures.Goal(lost == 0 && added <= MedianGoalMs)}; " +
                         $"p99 {Figures.Percentile(pageReceived, 0.99) - Figures.Percentile(nativeReceived, 0.99):+0.00;-0.00} ms");
        output.WriteLine($"  a socket client of ours in the browser's place, its send -> the board's receipt: {Figures.Spread(socketReceived, "0.000", "ms")}");
        output.WriteLine($"to the end of the board frame that applied it: native {Figures.Spread(native, "0.00", "ms")}, page {Figures.Spread(page, "0.00", "ms")}");
        output.WriteLine($"not counted: the browser's own wait, touch sent -> its handler: {Figures.Spread(browserWait, "0.00", "ms")}");
    }

    private static void Idle(TextWriter output)
    {
        const int Runs = 3;
        const double Settle = 3, Window = 6;
        var game = Figures.GameAssembly();
        var on = new List<double>();
        var off = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            foreach (bool served in new[] { false, true })
            {
                var args = new List<string> { "board", "--headless", "--settings", Figures.SettingsFile(("Name", "Bench"), ("firstTime", "false")) };
                if (!served) args.AddRange(["--web-port", "0"]);
                var process = Figures.Start(game, args);
                try
                {
                    Thread.Sleep(TimeSpan.FromSeconds(Settle));
                    (served ? on : off).Add(Figures.CpuShare(process, Window));
                }
                finally { Figures.Stop(process); }
            }
        }
        double added = Figures.Median(on) - Figures.Median(off);
        output.WriteLine($"idle board lobby, share of one core over {Window} s: page off {Figures.Runs(off, "0.00", "%")}, served {Figures.Runs(on, "0.00", "%")}");
        output.WriteLine($"  the page adds {added:0.00} % (goal <= {IdleGoalPercent} %) {Figures.Goal(added <= IdleGoalPercent)}");
    }

    private static void Startup(TextWriter output)
    {
        if (!Figures.HasDisplay()) { output.WriteLine("first frame: needs a display (run under xvfb-run)"); return; }
        const int Runs = 9;
        var game = Figures.GameAssembly();
        var bench = typeof(WebBench).Assembly.Location;
        var bare = new List<double>();
        var on = new List<double>();
        var off = new List<double>();
        var settings = Figures.SettingsFile(("Name", "Bench"), ("firstTime", "false"));
        for (int i = 0; i < Runs; i++)
        {
            bare.Add(StartupBench.TimeToLine(() => Figures.Start(bench, [ChildModes.BareWindow]), ChildModes.FirstFrameLine));
            off.Add(StartupBench.TimeToLine(() => Figures.Start(game, ["board", "--settings", settings, "--web-port", "0"]), "First frame shown"));
            on.Add(StartupBench.TimeToLine(() => Figures.Start(game, ["board", "--settings", settings]), "First frame shown"));
        }
        double ratioOn = Figures.Median(on) / Figures.Median(bare), ratioOff = Figures.Median(off) / Figures.Median(bare);
        double added = Figures.Median(on) / Figures.Median(off);
        output.WriteLine($"first frame of the board's lobby: bare raylib window {Figures.Runs(bare, "0", "ms")}, page off {Figures.Runs(off, "0", "ms")}, served {Figures.Runs(on, "0", "ms")}");
        output.WriteLine($"  ratio to the bare window: page off {ratioOff:0.00}, served {ratioOn:0.00}; served to off {added:0.00} (goal <= {StartupGoalRatio}) {Figures.Goal(added <= StartupGoalRatio)}");
    }

    private sealed class LatencyRig : IDisposable
    {
        private readonly ManualResetEventSlim applied = new();
        private readonly ManualResetEventSlim joined = new();
        private MainLoop? board, controller;
        private Thread? boardThread, controllerThread;
        private KtpServer? server;
        private PhonePage? web;
        private KtpConnection? nativeLink;
        private IBrowser? browser;
        private System.Net.WebSockets.ClientWebSocket? socket;
        private int socketIndex;
        private IPage? page;
        private string profile = "";
        private double pageClockOffset;
        // Written on the board's loop at the end of the frame that applied an input.
        private readonly float[] seen = new float[3];
        private int watched;
        private double appliedAt, receivedAt;
        private int joinedCount;
        private int nativeIndex, pageIndex;

        private static double Now() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

        public async Task Start(string chromium)
        {
            var started = new TaskCompletionSource<int>();
            boardThread = new Thread(() =>
            {
                board = new MainLoop(new World(), new HeadlessBackend());
                board.Install();
                server = KtpServer.Start("Bench", 0, GlobalColors.Colors);
                server.AcceptClients();
                var boardServer = server;
                var assets = new PageAssets(Huddle.Games.Lineup.Create());
                var starting = PhonePage.StartAsync(IPAddress.Loopback, 0, board.Context, () => boardServer.Port, assets);
                starting.ContinueWith(t => { web = t.Result; started.TrySetResult(t.Result.Port); }, TaskContinuationOptions.ExecuteSynchronously);
                board.FrameEnded += Observe;
                board.Run();
            }) { Name = "board loop" };
            boardThread.Start();
            int port = await started.Task.WaitAsync(TimeSpan.FromSeconds(10));

            controllerThread = new Thread(() =>
            {
                controller = new MainLoop(new World(), new HeadlessBackend());
                controller.Install();
                nativeLink = new KtpConnection(IPAddress.Loopback.ToString(), server!.Port);
                nativeLink.ConnectedEventHandler += (c, greeting) => { _ = c.Write(Join.Announcing("Native")); };
                controller.Run();
            }) { Name = "controller loop" };
            controllerThread.Start();

            profile = Directory.CreateTempSubdirectory("huddle-bench-chromium-").FullName;
            var args = new List<string> { "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync" };
            if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
            browser = await Puppeteer.LaunchAsync(new LaunchOptions { ExecutablePath = chromium, Headless = true, UserDataDir = profile, Args = args.ToArray() });
            page = await browser.NewPageAsync();
            await page.SetViewportAsync(new ViewPortOptions { Width = 390, Height = 844, IsMobile = true, HasTouch = true, DeviceScaleFactor = 2 });
            await page.GoToAsync($"http://127.0.0.1:{port}/");
            await page.TypeAsync("#name-field", "Page");
            await page.TapAsync("#join");
            await page.WaitForFunctionAsync("() => document.body.dataset.screen === 'lobby'");

            // A socket client of our own beside the browser: the page's server and bridge without the browser's send path.
            socket = new System.Net.WebSockets.ClientWebSocket();
            socket.Options.SetRequestHeader("Origin", $"http://127.0.0.1:{port}");
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}{PageProtocol.Path}"), CancellationToken.None);
            await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes("{\"type\":1,\"record\":{\"name\":\"Socket\"}}"), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            _ = Task.Run(async () => { var b = new byte[65536]; try { while (true) await socket.ReceiveAsync(b, CancellationToken.None); } catch (Exception) { } });
            for (int i = 0; i < 100 && Volatile.Read(ref joinedCount) < 3; i++) { board!.Context.Post(_ => Volatile.Write(ref joinedCount, server!.Controllers.Count), null); Thread.Sleep(50); }

            board!.Context.Post(_ =>
            {
                var names = server!.Controllers.Select(c => c.Name).ToList();
                socketIndex = names.IndexOf("Socket");
                nativeIndex = names.IndexOf("Native");
                pageIndex = names.IndexOf("Page");
                foreach (var c in server.Controllers) c.Connection.AchtungControllerInputEventHandler += (_, _) => receivedAt = Now();
                board.World.Scenes.Register("Board - Achtung", AchtungBoardScene.Build);
                board.World.Scenes.LoadNow("Board - Achtung");
                joined.Set();
            }, null);
            if (!joined.Wait(TimeSpan.FromSeconds(10)) || nativeIndex < 0 || pageIndex < 0) throw new InvalidOperationException("the players did not join");
            // The halves, as the game's start would show them; the bench notes when its handler runs.
            await page.EvaluateExpressionAsync("startGame(0); for (const t of ['touchstart', 'touchend']) " +
                "document.getElementById('half-left').addEventListener(t, () => { window.handledAt = performance.timeOrigin + performance.now(); }, { capture: true });");
            Thread.Sleep(1500);
        }

        private void Observe()
        {
            var manager = board!.World.FindObjectOfType<AchtungGameManager>();
            if (manager == null) return;
            manager.Pause(); // the heads turn on the spot and never die
            var players = manager.AllPlayers;
            int i = Volatile.Read(ref watched);
            if (players.Count <= i || players[i].input == seen[i]) return;
            seen[i] = players[i].input;
            appliedAt = Now();
            applied.Set();
        }

        /// <summary>The page's clock against ours, from a read bracketed by our clock.</summary>
        public async Task Calibrate()
        {
            double best = double.MaxValue;
            for (int i = 0; i < 5; i++)
            {
                double before = Now();
                double theirs = await page!.EvaluateExpressionAsync<double>("performance.timeOrigin + performance.now()");
                double after = Now();
                if (after - before < best) { best = after - before; pageClockOffset = theirs - (before + after) / 2; }
            }
        }

        public async Task<(double, double, double)?> TapPage(bool press)
        {
            Volatile.Write(ref watched, pageIndex);
            applied.Reset();
            double sent = Now();
            var box = await (await page!.QuerySelectorAsync("#half-left"))!.BoundingBoxAsync();
            object touch = press
                ? new { type = "touchStart", touchPoints = new[] { new { x = box.X + box.Width / 2, y = box.Y + box.Height / 2, id = 1 } } }
                : new { type = "touchEnd", touchPoints = Array.Empty<object>() };
            sent = Now();
            await page.Client.SendAsync("Input.dispatchTouchEvent", touch);
            if (!applied.Wait(TimeSpan.FromSeconds(1))) return null;
            double handled = await page.EvaluateExpressionAsync<double>("window.handledAt") - pageClockOffset;
            return (appliedAt - handled, handled - sent, receivedAt - handled);
        }

        public async Task<(double, double, double)?> TapSocket(bool press)
        {
            Volatile.Write(ref watched, socketIndex);
            applied.Reset();
            var message = System.Text.Encoding.UTF8.GetBytes($"{{\"type\":9,\"record\":{{\"name\":\"s\",\"inputValue\":{(press ? -1 : 0)}}}}}");
            double sent = Now();
            await socket!.SendAsync(message, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            if (!applied.Wait(TimeSpan.FromSeconds(1))) return null;
            return (appliedAt - sent, 0, receivedAt - sent);
        }

        public (double, double, double)? TapNative(bool press)
        {
            Volatile.Write(ref watched, nativeIndex);
            applied.Reset();
            double sent = 0;
            controller!.Context.Post(_ =>
            {
                sent = Now();
                nativeLink!.WriteUdp(new AchtungControllerInput("native", press ? -1 : 0));
            }, null);
            if (!applied.Wait(TimeSpan.FromSeconds(1))) return null;
            double at = Volatile.Read(ref sent);
            return (appliedAt - at, 0, receivedAt - at);
        }

        public void Dispose()
        {
            try { browser?.CloseAsync().Wait(5000); } catch (AggregateException) { }
            board?.Context.Post(_ => { nativeLink = null; board.World.Quit(); }, null);
            controller?.Context.Post(_ => controller.World.Quit(), null);
            boardThread?.Join(5000);
            controllerThread?.Join(5000);
            web?.StopAsync(TimeSpan.FromSeconds(2)).Wait(5000);
            server?.Stop();
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
