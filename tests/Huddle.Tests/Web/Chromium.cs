using PuppeteerSharp;

namespace Huddle.Tests.Web;

/// <summary>
/// One headless Chromium for a test class (the system's own, found on the PATH; nothing is
/// downloaded), and phone tabs in it: 390x844, mobile, touch, each in a context of its own so
/// that every phone keeps its own storage.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    private readonly string profile = Directory.CreateTempSubdirectory("huddle-chromium-").FullName;
    private IBrowser? browser;

    public IBrowser Browser => browser ?? throw new InvalidOperationException("Chromium is not running");

    public static string? FindOnPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists);

    public async Task InitializeAsync()
    {
        var path = FindOnPath() ?? throw new InvalidOperationException("chromium is not installed (apt-get install chromium)");
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-default-apps", "--disable-extensions",
        };
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            UserDataDir = profile,
            Args = args.ToArray(),
            Timeout = 30_000,
        });
    }

    /// <summary>A new phone on <paramref name="url"/>.</summary>
    public async Task<PhoneTab> Phone(string url)
    {
        var context = await Browser.CreateBrowserContextAsync();
        var page = await context.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 390, Height = 844, IsMobile = true, HasTouch = true, DeviceScaleFactor = 2 });
        await page.GoToAsync(url, new NavigationOptions { Timeout = 15_000 });
        return new PhoneTab(context, page);
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.CloseAsync();
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One phone's tab: its screen, its texts and a finger on its controls.</summary>
public sealed class PhoneTab : IAsyncDisposable
{
    private readonly IBrowserContext context;
    private static int nextTouch;

    public PhoneTab(IBrowserContext context, IPage page)
    {
        this.context = context;
        Page = page;
    }

    public IPage Page { get; }

    /// <summary>The shown screen's name ("name", "lobby", "info", "halves", "paint", "racer").</summary>
    public Task<string> Screen() => Page.EvaluateExpressionAsync<string>("document.body.dataset.screen || ''");

    public async Task WaitForScreen(string screen, int seconds = 15)
    {
        try
        {
            await Page.WaitForFunctionAsync($"() => document.body.dataset.screen === '{screen}'", new WaitForFunctionOptions { Timeout = seconds * 1000 });
        }
        catch (WaitTaskTimeoutException)
        {
            throw new Xunit.Sdk.XunitException($"the page is on '{await Screen()}', not '{screen}', after {seconds} s; its status: '{await Text("#name-status")}'");
        }
    }

    public Task<string> Text(string selector) => Page.EvaluateFunctionAsync<string>("s => document.querySelector(s)?.textContent ?? ''", selector);

    /// <summary>Types the name and taps "Join", as a player would.</summary>
    public async Task Join(string name)
    {
        await Page.EvaluateExpressionAsync("document.getElementById('name-field').value = ''");
        await Page.TypeAsync("#name-field", name);
        await Page.TapAsync("#join");
    }

    public async Task Tap(string selector) => await Page.TapAsync(selector);

    /// <summary>Puts a finger down on the middle of the control and returns it, to lift with <see cref="Lift"/>.</summary>
    public async Task<int> Hold(string selector)
    {
        var box = await (await Page.QuerySelectorAsync(selector) ?? throw new Xunit.Sdk.XunitException($"no {selector}")).BoundingBoxAsync();
        int id = Interlocked.Increment(ref nextTouch);
        await Touch("touchStart", id, box.X + box.Width / 2, box.Y + box.Height / 2);
        return id;
    }

    /// <summary>Puts a finger down at a point of the viewport.</summary>
    public async Task<int> HoldAt(decimal x, decimal y)
    {
        int id = Interlocked.Increment(ref nextTouch);
        await Touch("touchStart", id, x, y);
        return id;
    }

    /// <summary>Slides a finger that is down to another point.</summary>
    public async Task Slide(int finger, decimal x, decimal y)
    {
        fingers[finger] = (x, y);
        await Page.Client.SendAsync("Input.dispatchTouchEvent", new { type = "touchMove", touchPoints = fingers.Select(f => new { x = f.Value.X, y = f.Value.Y, id = f.Key }).ToArray() });
    }

    /// <summary>
    /// Lifts a finger. The protocol's touch events lift the fingers in the order they went down,
    /// whatever points they are sent, so only the oldest finger down may be lifted.
    /// </summary>
    public async Task Lift(int finger)
    {
        if (fingers.Count > 0 && fingers.Keys.Min() != finger) throw new InvalidOperationException("lift the fingers in the order they went down");
        fingers.Remove(finger);
        var points = fingers.Select(f => new { x = f.Value.X, y = f.Value.Y, id = f.Key }).ToArray();
        await Page.Client.SendAsync("Input.dispatchTouchEvent", new { type = points.Length == 0 ? "touchEnd" : "touchMove", touchPoints = points });
    }

    private readonly SortedDictionary<int, (decimal X, decimal Y)> fingers = new();

    private async Task Touch(string type, int id, decimal x, decimal y)
    {
        fingers[id] = (x, y);
        var points = fingers.Select(f => new { x = f.Value.X, y = f.Value.Y, id = f.Key }).ToArray();
        await Page.Client.SendAsync("Input.dispatchTouchEvent", new { type, touchPoints = points });
    }

    public Task Screenshot(string path) => Page.ScreenshotAsync(path);

    public async ValueTask DisposeAsync()
    {
        try { await context.CloseAsync(); } catch (PuppeteerException) { }
    }
}
