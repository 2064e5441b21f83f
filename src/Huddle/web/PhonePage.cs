using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Huddle.Web;

/// <summary>
/// The board's web server for phones: the page, its script and style, and the one WebSocket that
/// makes each open page a player. Every other path is a 404. Runs on the server's own threads;
/// what reaches the game is posted to the main loop.
/// </summary>
public sealed class PhonePage
{
    /// <summary>The page's port unless told otherwise.</summary>
    public const int DefaultPort = Ktp.KtpWire.PagePort;

    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();

    private PhonePage(WebApplication app, IPAddress address, int port)
    {
        this.app = app;
        Address = address;
        Port = port;
    }

    /// <summary>The address it listens on (<see cref="IPAddress.Any"/> for every interface).</summary>
    public IPAddress Address { get; }

    /// <summary>The port it listens on (the one the system gave when asked for 0).</summary>
    public int Port { get; private set; }

    internal PageSockets Sockets { get; } = new();

    /// <summary>
    /// Starts listening on <paramref name="address"/>:<paramref name="port"/>. Each page's link goes
    /// to the board port that <paramref name="boardPort"/> gives, called on <paramref name="loop"/>
    /// (null: no board runs). Fails with <see cref="IOException"/> when the port is taken.
    /// </summary>
    internal static async Task<PhonePage> StartAsync(IPAddress address, int port, SynchronizationContext loop, Func<int?> boardPort, PageAssets assets)
    {
        // The empty builder reads no settings file and watches no directory: nothing of the page
        // comes from disk, and an idle board wakes for none of it.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddProvider(new PageLog());
        builder.Services.AddRoutingCore();
        // The host would take the process's SIGTERM and Ctrl+C to stop only itself, leaving the board
        // running without its page: the signals stay the application's.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.WebHost.UseKestrelCore();
        // In place of the server's own pool, which sweeps its buffers on the thread pool every few seconds.
        builder.Services.Replace(ServiceDescriptor.Singleton<IMemoryPoolFactory<byte>, PageMemoryPool.Factory>());
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            var limits = options.Limits;
            // A slow or silent phone holds a connection for seconds, not minutes.
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(15);
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
            limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            limits.MaxRequestBodySize = 0;
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxRequestLineSize = 4096;
            limits.MaxConcurrentConnections = 256;
            limits.MaxConcurrentUpgradedConnections = PageProtocol.MaxUnjoinedSockets + 2 * Ktp.KtpWire.MaxControllers;
            options.Listen(address, port, listen => listen.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        var page = new PhonePage(app, address, port);
        app.UseWebSockets(new WebSocketOptions
        {
            // A phone that vanished (out of range, battery) is noticed within seconds.
            KeepAliveInterval = TimeSpan.FromSeconds(5),
            KeepAliveTimeout = TimeSpan.FromSeconds(10),
        });
        app.Run(context => page.Serve(context, loop, boardPort, assets));
        try
        {
            await app.StartAsync();
        }
        catch (Exception)
        {
            await app.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        int actual = bound != null && Uri.TryCreate(bound, UriKind.Absolute, out var uri) ? uri.Port : port;
        page.Port = actual;
        return page;
    }

    private async Task Serve(HttpContext context, SynchronizationContext loop, Func<int?> boardPort, PageAssets assets)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers.XContentTypeOptions = "nosniff";
        if (request.Path == PageProtocol.Path && context.WebSockets.IsWebSocketRequest)
        {
            // Only the page itself opens the socket: another site's script in a phone's browser may not.
            if (!IsOwnOrigin(request))
            {
                response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            var socket = await context.WebSockets.AcceptWebSocketAsync();
            var bridge = new PageBridge(socket, context.Connection.RemoteIpAddress, loop, boardPort, stopping.Token);
            Sockets.Admit(bridge);
            bridge.Joined += Sockets.Forget;
            try { await bridge.Run(); }
            finally { Sockets.Forget(bridge); }
            return;
        }
        if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) && !request.QueryString.HasValue
            && assets.TryGet(request.Path.Value ?? "", out var asset))
        {
            response.ContentType = asset.ContentType;
            response.ContentLength = asset.Body.Length;
            response.Headers.CacheControl = "no-cache";
            response.Headers.ContentSecurityPolicy = "default-src 'self'; connect-src 'self'; frame-ancestors 'none'";
            if (HttpMethods.IsGet(request.Method)) await response.Body.WriteAsync(asset.Body);
            return;
        }
        response.StatusCode = StatusCodes.Status404NotFound;
    }

    internal static bool IsOwnOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        return request.Host.HasValue && string.Equals(origin, "http://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Closes every page's socket and stops listening, within <paramref name="limit"/>.</summary>
    public async Task StopAsync(TimeSpan limit)
    {
        stopping.Cancel();
        using var timeout = new CancellationTokenSource(limit);
        try { await app.StopAsync(timeout.Token); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }

    /// <summary>The server's own warnings and errors, into the game's log.</summary>
    private sealed class PageLog : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Writer(categoryName);
        public void Dispose() { }

        private sealed class Writer(string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId id, TState state, Exception? error, Func<TState, Exception?, string> format)
            {
                if (!IsEnabled(level)) return;
                Huddle.Engine.Log.Limited(Huddle.Engine.LogLevel.Warning, "web server", $"Phone page server ({category}): {format(state, error)}");
            }
        }
    }

    /// <summary>A host lifetime that starts at once and listens for no signal.</summary>
    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
