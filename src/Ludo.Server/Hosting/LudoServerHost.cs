using Ludo.Server.Store;
using Ludo.Server.Transport;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Hosting;

/// <summary>
/// Builds the server the same way for `dotnet run`, for the desktop's in-process server and for tests.
/// </summary>
public static partial class LudoServerHost
{
    /// <summary>Loopback on a port the system picks; the handle reports the real one.</summary>
    public const string LoopbackAnyPort = "http://127.0.0.1:0";

    /// <summary>
    /// The usual ASP.NET Core configuration (appsettings, environment, command line), with <paramref name="options"/>,
    /// when given, on top of it.
    /// </summary>
    public static WebApplicationBuilder CreateBuilder(string[] args, LudoServerOptions? options = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // appsettings.json ships beside the binaries; the working folder is wherever the process was started from.
            ContentRootPath = ContentRootIsGiven(args) ? null : AppContext.BaseDirectory,
        });
        AddSafeLogging(builder);
        if (options is not null)
            builder.Configuration.AddInMemoryCollection(options.ToConfiguration());

        var urls = builder.Configuration[LudoServerOptions.SectionName + ":" + nameof(LudoServerOptions.Urls)];
        if (!string.IsNullOrWhiteSpace(urls))
            builder.WebHost.UseUrls(urls);

        builder.Services.AddOptions<LudoServerOptions>()
            .Bind(builder.Configuration.GetSection(LudoServerOptions.SectionName))
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<LudoServerOptions>, LudoServerOptionsValidator>();
        builder.Services.PostConfigure<LudoServerOptions>(o => o.ReadKeyFiles());
        builder.Services.AddClassicSignalR();

        var bound = builder.Configuration.GetSection(LudoServerOptions.SectionName).Get<LudoServerOptions>() ?? new LudoServerOptions();
        ServerComposition.AddApplication(builder, bound);
        return builder;
    }

    /// <summary>
    /// Levels that hold when no settings file says otherwise, placed ahead of the configured rules so that any
    /// configured level of the same category still wins. The framework's request lines carry query strings, so they
    /// stay off unless asked for by name.
    /// </summary>
    public static IReadOnlyList<(string? Category, LogLevel Level)> SafeLogLevels { get; } =
    [
        (null, LogLevel.Information),
        ("Microsoft", LogLevel.Warning),
        ("System", LogLevel.Warning),
        ("Orleans", LogLevel.Warning),
    ];

    private static void AddSafeLogging(WebApplicationBuilder builder)
    {
        // A console nobody reads (a pipe its parent stopped draining) must not stop the game: with a full queue the
        // console logger would block every thread that logs, so it drops lines instead.
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o =>
            o.QueueFullMode = Microsoft.Extensions.Logging.Console.ConsoleLoggerQueueFullMode.DropWrite);
        builder.Services.Configure<LoggerFilterOptions>(filters =>
        {
            for (var i = 0; i < SafeLogLevels.Count; i++)
                filters.Rules.Insert(i, new LoggerFilterRule(null, SafeLogLevels[i].Category, SafeLogLevels[i].Level, null));
        });
        builder.Services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(sp => new RedactingLoggerFactory(new LoggerFactory(
            sp.GetServices<ILoggerProvider>(),
            sp.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>(),
            sp.GetService<IOptions<LoggerFactoryOptions>>(),
            sp.GetService<IExternalScopeProvider>()))));
    }

    // An operator's --contentRoot (or ASPNETCORE_CONTENTROOT) still chooses the folder.
    private static bool ContentRootIsGiven(string[] args) =>
        !string.IsNullOrEmpty(new ConfigurationBuilder()
            .AddEnvironmentVariables("DOTNET_")
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddCommandLine(args)
            .Build()[HostDefaults.ContentRootKey]);

    /// <summary>The request pipeline: the classic endpoint first, then the application's endpoints.</summary>
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var app = builder.Build();
        SecureDataFolder(app);
        PlainHttpGuard.Use(app);
        app.UseClassicSignalR();
        ServerComposition.MapApplication(app);
        return app;
    }

    /// <summary>
    /// Creates the data folder owner-only before the store or the token key writes into it, and narrows one left
    /// readable by others (with its files), saying so once.
    /// </summary>
    private static void SecureDataFolder(WebApplication app)
    {
        var server = app.Services.GetRequiredService<IOptions<LudoServerOptions>>().Value;
        var folder = server.ResolveDataFolder();
        var store = StoreSettings.Resolve(server.Database, folder);
        var fileStore = store.Provider == StoreProvider.Sqlite && !store.IsInMemory;
        var narrowed = new List<string>();
        var shared = false;
        if (fileStore || server.ConnectionTokenKey.Length == 0 || Directory.Exists(folder))
        {
            var access = DataFiles.SecureFolder(folder);
            narrowed.AddRange(access.Narrowed);
            shared = access.Shared;
        }
        if (fileStore)
            narrowed.AddRange(DataFiles.NarrowDatabase(Path.GetFullPath(new SqliteConnectionStringBuilder(store.ConnectionString).DataSource)));
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(LudoServerHost));
        if (shared)
            LogShared(logger, folder);
        if (narrowed.Count > 0)
            LogNarrowed(logger, narrowed.Count, folder, string.Join(", ", narrowed));
    }

    [LoggerMessage(LogLevel.Warning, "The data folder {Folder} is shared with other users (its sticky bit is set), so it is left as it is; the server's own files in it stay 600, but it wants a folder of its own.")]
    private static partial void LogShared(ILogger logger, string folder);

    [LoggerMessage(LogLevel.Warning, "Took group and other access off {Count} paths of the data folder {Folder}, which others could read: {Paths}")]
    private static partial void LogNarrowed(ILogger logger, int count, string folder, string paths);

    public static Task<LudoServerHandle> StartAsync(LudoServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, configure: null, cancellationToken);

    /// <summary>
    /// Starts a server in this process. With no <see cref="LudoServerOptions.Urls"/> it listens on 127.0.0.1 on a
    /// free port. <paramref name="configure"/> may add or replace services before the host is built.
    /// </summary>
    public static async Task<LudoServerHandle> StartAsync(LudoServerOptions options, Action<WebApplicationBuilder>? configure, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Urls))
            options = Copy(options, LoopbackAnyPort);
        var builder = CreateBuilder([], options);
        configure?.Invoke(builder);
        var app = Build(builder);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var address = addresses.Select(a => new Uri(a)).FirstOrDefault(a => a.Scheme == Uri.UriSchemeHttp) ?? new Uri(addresses.First());
        return new LudoServerHandle(app, address);
    }

    private static LudoServerOptions Copy(LudoServerOptions o, string urls) => new()
    {
        GameServerKey = o.GameServerKey,
        APIKey = o.APIKey,
        DataFolder = o.DataFolder,
        Database = o.Database,
        ConnectionTokenKey = o.ConnectionTokenKey,
        GameServerKeyFile = o.GameServerKeyFile,
        APIKeyFile = o.APIKeyFile,
        ConnectionTokenKeyFile = o.ConnectionTokenKeyFile,
        IsFun = o.IsFun,
        Maintenance = o.Maintenance,
        Urls = urls,
        Transport = o.Transport,
        Cluster = o.Cluster,
    };
}

/// <summary>A running server: its bound address, its services, and how to stop it.</summary>
public sealed class LudoServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal LudoServerHandle(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The bound address, e.g. http://127.0.0.1:41234/ (the client adds "//signalr").</summary>
    public Uri Address { get; }

    public int Port => Address.Port;

    public IServiceProvider Services => app.Services;

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
            await app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            await StopAsync(timeout.Token);
        await app.DisposeAsync();
    }
}

internal sealed class LudoServerOptionsValidator : IValidateOptions<LudoServerOptions>
{
    public ValidateOptionsResult Validate(string? name, LudoServerOptions options)
    {
        var errors = options.Validate();
        return errors.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(errors);
    }
}
