using System.Globalization;
using System.Net;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QM.Data.Protocol;
using QM.Server.Actions;
using QM.Server.Content;
using QM.Server.Control;
using QM.Server.Session;
using QM.Server.Store;

namespace QM.Server;

/// <summary>The server could not start; the message names the cause (content, store, port, control socket).</summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// A local game server: a WebSocket endpoint at "/connect" on 127.0.0.1, the player store in its
/// data directory and the content it serves. Several can run in one process (each has its own
/// store, clock, log and faults); the game embeds one.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    /// <summary>The path of the WebSocket endpoint.</summary>
    public const string EndpointPath = "/connect";

    /// <summary>The version text this server reports in its handshake reply.</summary>
    public const string Version = "quillmarsh-local/1";

    private readonly WebApplication app;
    private readonly SessionHost host;
    private readonly PlayerStore store;
    private readonly ControlSocket? controlSocket;
    private readonly CancellationTokenSource stopping = new();
    private int stopped;

    private LocalServer(WebApplication app, SessionHost host, PlayerStore store, ServerControl? control, ControlSocket? controlSocket, int port)
    {
        this.app = app;
        this.host = host;
        this.store = store;
        Control = control;
        this.controlSocket = controlSocket;
        Port = port;
    }

    /// <summary>"127.0.0.1:port", the address a client stores for the local environment.</summary>
    public string Address => string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{Port}");

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>The test control; null unless enabled in the options.</summary>
    public ServerControl? Control { get; }

    /// <summary>The server's game clock.</summary>
    public ServerClock Clock => host.Clock;

    /// <summary>The sessions, store and request runner of this server (for in-process checks).</summary>
    internal SessionHost Host => host;

    /// <summary>
    /// Loads the content, opens the store, binds 127.0.0.1 and starts serving.
    /// </summary>
    /// <exception cref="ServerStartException">Bad content, an unusable store, a busy port or control socket.</exception>
    public static async Task<LocalServer> StartAsync(LocalServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxConnections, 1, nameof(options));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxPendingConnections, 1, nameof(options));
        var log = new ServerLog(options.Log);
        ServerContent content;
        try
        {
            content = ServerContent.Load(options.ContentDirectory ?? ServerContent.DefaultDirectory);
        }
        catch (ContentException ex)
        {
            throw new ServerStartException("content: " + ex.Message, ex);
        }

        var config = content.Config.Clone();
        config.IsFromServer = true;
        config.App ??= new QM.Data.Config.AppConfig();
        config.App.DevMode = options.DevMode;
        int configSize = new Message { SvConfig = new SvConfig { Config = config } }.CalculateSize();
        if (configSize > ProtocolLimits.SoftLimit)
            throw new ServerStartException($"content: the configuration message is {configSize} bytes, above {ProtocolLimits.SoftLimit}");

        var dataDir = options.DataDirectory ?? LocalServerOptions.DefaultDataDirectory;
        PlayerStore store;
        try
        {
            store = PlayerStore.Open(dataDir);
        }
        catch (StoreException ex)
        {
            throw new ServerStartException("store: " + ex.Message, ex);
        }

        var clock = new ServerClock(options.Clock);
        var rules = new GameRules(content, config, log);
        var host = new SessionHost(options, log, store, rules, clock, Version);
        ServerControl? control = null;
        ControlSocket? controlSocket = null;
        WebApplication? app = null;
        try
        {
            if (options.EnableControl || options.ControlSocketPath != null)
            {
                control = new ServerControl(host);
                host.Faults = control.Faults;
            }
            if (options.ControlSocketPath != null)
            {
                try
                {
                    controlSocket = ControlSocket.Start(options.ControlSocketPath, control!, log);
                }
                catch (IOException ex)
                {
                    throw new ServerStartException("control: " + ex.Message, ex);
                }
            }

            var stop = new CancellationTokenSource();
            app = BuildApp(options.Port, host, stop.Token);
            try
            {
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                throw new ServerStartException($"port: 127.0.0.1:{options.Port} cannot be bound: {ex.Message}", ex);
            }
            int port = BoundPort(app);
            var server = new LocalServer(app, host, store, control, controlSocket, port);
            server.stopping.Token.Register(stop.Cancel);
            log.Info($"serving 127.0.0.1:{port}{EndpointPath}, store {store.Path}{(options.DevMode ? ", developer mode" : "")}");
            return server;
        }
        catch
        {
            if (app != null)
                await app.DisposeAsync().ConfigureAwait(false);
            if (controlSocket != null)
                await controlSocket.DisposeAsync().ConfigureAwait(false);
            store.Dispose();
            throw;
        }
    }

    private static WebApplication BuildApp(int port, SessionHost host, CancellationToken stop)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Kestrel's own refusal at its connection limit is otherwise silent
        builder.Logging.AddProvider(new RefusalLogProvider(host.Log, host.Options.MaxConnections));
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            // Connections that have not yet become a WebSocket; the sessions are counted below.
            k.Limits.MaxConcurrentConnections = host.Options.MaxConnections;
            // A connection must send its whole upgrade request within a few seconds, so slow senders
            // cannot hold those places for long.
            k.Limits.RequestHeadersTimeout = host.Options.UpgradeTimeout;
            k.Limits.KeepAliveTimeout = host.Options.UpgradeTimeout;
        });
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Run(async context =>
        {
            if (context.Request.Path != EndpointPath)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            if (!host.TryAdmit(context.Connection.RemotePort))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            ClientSession? session = null;
            try
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
                session = host.NewSession(socket, stop);
                await session.RunAsync().ConfigureAwait(false);
            }
            finally
            {
                host.Release(session);
            }
        });
        return app;
    }

    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        foreach (var address in addresses ?? [])
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
                return uri.Port;
        }
        throw new ServerStartException("port: the server reports no bound address");
    }

    /// <summary>Closes every session, stops listening and closes the store. Every change was committed already.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        host.Log.Info("stopping");
        host.CloseSessions(null, "the server is stopping");
        await host.WaitAllClosedAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await stopping.CancelAsync().ConfigureAwait(false);
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            try
            {
                await app.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        await app.DisposeAsync().ConfigureAwait(false);
        if (controlSocket != null)
            await controlSocket.DisposeAsync().ConfigureAwait(false);
        store.Dispose();
        stopping.Dispose();
        host.Log.Info("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
