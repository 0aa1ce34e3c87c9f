/*
 * Runs one server for a load measurement and stops it when standard input ends. RunAsync picks the
 * server by settings.Kind, and each start method returns a Running that holds the address and the
 * steps to stop it. The classic and peer servers do the same echo and timed broadcast with the
 * same Encrypt calls and key, so their figures can be compared; the game server gets neither here.
 * All three put StatsFilter ahead of their own request handling, so /stats, /diag and /issue are
 * answered on the port under load.
 */
using System.Diagnostics;
using System.Text.Json;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Ludo.Server.Transport;
using Ludo.Wire.Crypto;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using IHubClients = Ludo.Server.Hubs.IHubClients;

namespace Ludo.Load;

/// <summary>
/// The server side of a run, in its own process: our classic endpoint or a plain ASP.NET Core SignalR hub, both
/// answering "OnRequestEvent" with an enciphered "EventResponse" and broadcasting "GlobalEventResponse" every second.
/// </summary>
public static class LoadServer
{
    /// <summary>
    /// Any Kind but "peer" or "game" gets the classic server. The server is disposed once
    /// ReadToEndAsync returns, so its stop steps have run when this task completes.
    /// </summary>
    public static async Task RunAsync(Settings settings)
    {
        await using var server = settings.Kind switch
        {
            "peer" => await StartPeerAsync(settings),
            "game" => await StartGameAsync(settings),
            _ => await StartClassicAsync(settings),
        };
        // Printed after the start has been awaited, since whoever reads it may connect at once.
        // The URL has its trailing slash cut, so a path such as /stats can be appended as it is.
        Console.WriteLine("ready " + server.Url);
        Console.Out.Flush();
        // The coordinator closes stdin to stop the server.
        await Console.In.ReadToEndAsync();
    }

    private static async Task<Running> StartClassicAsync(Settings settings)
    {
        // The process id in DataFolder keeps servers that run at the same time on one machine out
        // of each other's data.
        var options = new LudoServerOptions
        {
            GameServerKey = settings.Key,
            APIKey = settings.Key,
            DataFolder = Path.Combine(Path.GetTempPath(), "ludo-load-" + Environment.ProcessId),
            Urls = $"http://127.0.0.1:{settings.Port}",
        };
        options.Transport.MaxConnections = 25_000;
        var handle = await LudoServerHost.StartAsync(options, builder =>
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // The host's own handler goes first, which leaves EchoHandler as the one registration;
            // the classic run then measures transport and cipher without game work.
            builder.Services.RemoveAll<IEventHubHandler>();
            builder.Services.AddSingleton<IEventHubHandler>(sp => new EchoHandler(sp.GetRequiredService<IHubClients>(), settings.Key));
            builder.Services.AddSingleton<IStartupFilter>(new StatsFilter(sp => sp.GetRequiredService<ClassicHub>().Count));
            builder.Services.AddSingleton<ServerDiagnostics>();
        });
        var hub = handle.Services.GetRequiredService<ClassicHub>();
        // Tick runs once per broadcast, so all clients of one broadcast get the same timestamp.
        // With BroadcastMs at 1000 the first goes out one second after the start. The stop steps
        // below hold the timer, which also keeps it from being garbage collected during the run.
        var tick = new Timer(_ => hub.SendAllAsync("GlobalEventResponse", Tick(settings)), null, settings.BroadcastMs, settings.BroadcastMs);
        return new Running(handle.Address.ToString().TrimEnd('/'), async () =>
        {
            // The timer stops before the host, so that no new broadcast starts on a hub being torn
            // down.
            await tick.DisposeAsync();
            await handle.DisposeAsync();
        });
    }

    /// <summary>
    /// The whole game server (hub handler, rooms, tables, store) at the given pacing, with GET /issue?user=ID giving
    /// a session token for a made-up user, so client processes can sign in without the one-time password step.
    /// </summary>
    private static async Task<Running> StartGameAsync(Settings settings)
    {
        var options = new LudoServerOptions
        {
            GameServerKey = settings.Key,
            APIKey = settings.Key,
            DataFolder = Path.Combine(Path.GetTempPath(), "ludo-load-" + Environment.ProcessId),
            Urls = $"http://127.0.0.1:{settings.Port}",
        };
        options.Transport.MaxConnections = 25_000;
        // Seats answer as fast as the table lets them; the per-connection allowance is not what is measured here.
        options.Transport.RequestsPerSecond = 0;
        var handle = await LudoServerHost.StartAsync(options, builder =>
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // A configuration source added later wins over earlier ones for the same key, so this
            // pacing replaces a value already loaded. The invariant culture writes a fraction with
            // a point whatever the machine's locale.
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Ludo:Game:Pacing"] = settings.Pacing.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
            builder.Services.AddSingleton<IStartupFilter>(new StatsFilter(sp => sp.GetRequiredService<ClassicHub>().Count));
            builder.Services.AddSingleton<ServerDiagnostics>();
        });
        return new Running(handle.Address.ToString().TrimEnd('/'), async () => await handle.DisposeAsync());
    }

    private static async Task<Running> StartPeerAsync(Settings settings)
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls($"http://127.0.0.1:{settings.Port}");
        builder.Services.AddSignalR();
        // The key is wrapped in a type of its own because PeerHub receives it by constructor
        // injection, where a bare string would say nothing of its purpose.
        builder.Services.AddSingleton(new PeerKey(settings.Key));
        builder.Services.AddSingleton<PeerCount>();
        // SignalR offers no count of open connections, so the peer's figure comes from PeerCount,
        // which PeerHub keeps up to date.
        builder.Services.AddSingleton<IStartupFilter>(new StatsFilter(sp => sp.GetRequiredService<PeerCount>().Value));
        // StatsFilter asks for this as a required service, so without the registration a request
        // to /diag would throw.
        builder.Services.AddSingleton<ServerDiagnostics>();
        var app = builder.Build();
        app.MapHub<PeerHub>("/event");
        await app.StartAsync();
        // The timer runs outside any hub call, where PeerHub's own Clients cannot be used; the hub
        // context reaches the same connections.
        var context = app.Services.GetRequiredService<IHubContext<PeerHub>>();
        var tick = new Timer(_ => context.Clients.All.SendAsync("GlobalEventResponse", Tick(settings)), null, settings.BroadcastMs, settings.BroadcastMs);
        // Read after StartAsync, when Urls holds the addresses really bound; a Port of 0 would
        // show here as the port the system chose.
        var address = app.Urls.First();
        return new Running(address.TrimEnd('/'), async () =>
        {
            await tick.DisposeAsync();
            await app.StopAsync();
            await app.DisposeAsync();
        });
    }

    // The monotonic clock is the same in every process of the machine, so each client can tell how long this took to reach it.
    private static string Tick(Settings settings) =>
        Encrypt.ToEncrypt("{\"tick\":" + Stopwatch.GetTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", settings.Key);

    private sealed class Running(string url, Func<Task> stop) : IAsyncDisposable
    {
        public string Url { get; } = url;

        public async ValueTask DisposeAsync() => await stop();
    }

    /// <summary>GET /stats: connections held and the process's memory after a full collection.</summary>
    private sealed class StatsFilter(Func<IServiceProvider, int> count) : IStartupFilter
    {
        /// <summary>
        /// One filter instance serves the whole server, so this semaphore covers all /issue
        /// requests together.
        /// </summary>
        private readonly SemaphoreSlim issuing = new(1, 1);

        /// <summary>
        /// The middleware is added before next(app), which puts it in front of the application's
        /// own pipeline; paths it does not answer are passed on.
        /// </summary>
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, following) =>
            {
                if (context.Request.Path == "/diag")
                {
                    context.Response.ContentType = "text/plain";
                    await context.Response.WriteAsync(context.RequestServices.GetRequiredService<ServerDiagnostics>().Take());
                    return;
                }
                // Without a registered SessionService the pattern fails, and /issue falls through
                // to the application like any other path.
                if (context.Request.Path == "/issue" && context.RequestServices.GetService<Ludo.Server.Users.SessionService>() is { } sessions)
                {
                    // One at a time: sign-ins that write the store together wait on its lock far longer than in turn.
                    await issuing.WaitAsync(context.RequestAborted);
                    // The wait stands outside the try: a request cancelled while queuing has not
                    // taken the semaphore and must not release it.
                    try
                    {
                        await context.Response.WriteAsync(await sessions.IssueAsync(context.Request.Query["user"].ToString()));
                    }
                    finally
                    {
                        issuing.Release();
                    }
                    return;
                }
                if (context.Request.Path != "/stats")
                {
                    await following(context);
                    return;
                }
                // Garbage still uncollected would make the heap figure depend on when the last
                // collection happened. This blocks the server while it runs, so a /stats request
                // in the middle of a measurement disturbs the timings.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                using var process = Process.GetCurrentProcess();
                context.Response.ContentType = "application/json";
                // The count is resolved at each request and so is current; GetTotalMemory(false)
                // reads the heap without another collection.
                await context.Response.WriteAsync(JsonSerializer.Serialize(new Stats(count(context.RequestServices), process.WorkingSet64, GC.GetTotalMemory(false), process.Threads.Count)));
            });
            next(app);
        };
    }

    /// <summary>
    /// Answers OnRequestEvent alone and completes the other events at once. An argument that does
    /// not decrypt gets no "EventResponse", while "hi" comes back as "echo:hi", enciphered again.
    /// PeerHub must keep to the same rule for the comparison to hold.
    /// </summary>
    private sealed class EchoHandler(IHubClients clients, string key) : IEventHubHandler
    {
        public Task OnConnectedAsync(string connectionId) => Task.CompletedTask;
        public Task OnReconnectedAsync(string connectionId) => Task.CompletedTask;
        public Task OnDisconnectedAsync(string connectionId, bool stopCalled) => Task.CompletedTask;

        public Task OnRequestEventAsync(string connectionId, string argument) =>
            Encrypt.TryDecrypt(argument, key, out var text)
                ? clients.SendAsync(connectionId, "EventResponse", Encrypt.ToEncrypt("echo:" + text, key))
                : Task.CompletedTask;

        public Task OnGlobalEventAsync(string connectionId, string argument) => Task.CompletedTask;
        public Task PublicBroadcastAsync(string connectionId, string argument) => Task.CompletedTask;
        public Task ConnectUserAsync(string connectionId, string argument) => Task.CompletedTask;
        public Task JoinRoomAsync(string connectionId, string argument) => Task.CompletedTask;
        public Task ReJoinRoomAsync(string connectionId, string argument) => Task.CompletedTask;
        public Task LeaveRoomAsync(string connectionId, string argument) => Task.CompletedTask;
    }
}

/// <summary>
/// Property names become the JSON names of /stats as they stand, as in {"Connections":2,...}, so
/// renaming one changes what readers must parse. WorkingSet and GcHeap are in bytes.
/// </summary>
public sealed record Stats(int Connections, long WorkingSet, long GcHeap, int Threads);

public sealed record PeerKey(string Value);

/// <summary>
/// SignalR creates a hub object per call, so the count has to live in this singleton. Connects and
/// disconnects run on several threads at once, hence the interlocked add and volatile read.
/// </summary>
public sealed class PeerCount
{
    private int value;
    public int Value => Volatile.Read(ref value);
    public void Add(int n) => Interlocked.Add(ref value, n);
}

/// <summary>The same work on ASP.NET Core SignalR, the peer the classic endpoint is measured against.</summary>
public sealed class PeerHub(PeerKey key, PeerCount count) : Hub
{
    public override Task OnConnectedAsync()
    {
        count.Add(1);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        // Runs for clean and failed disconnects alike, with exception null for a clean one, so
        // each counted connection is taken off again.
        count.Add(-1);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The method name is what clients invoke, so it must stay as it is. The reply is a separate
    /// "EventResponse" message to the caller, as in the classic handler, and not the call's return
    /// value.
    /// </summary>
    public Task OnRequestEvent(string argument) =>
        Encrypt.TryDecrypt(argument, key.Value, out var text)
            ? Clients.Caller.SendAsync("EventResponse", Encrypt.ToEncrypt("echo:" + text, key.Value))
            : Task.CompletedTask;
}
