/*
 * Builds the account services by hand over one store, so a test can sign users in without starting
 * a host. StartAsync borrows a store or creates and migrates one, then the private constructor
 * wires sessions, one-time passwords, ledger, accounts and the sign-in family to the same clock,
 * log and sender. A test asks for a code through the rig, reads it back from the recording sender
 * and asserts on the replies or the captured log text. Disposal closes the store only when the rig
 * created it.
 */
using System.Collections.Concurrent;
using Ludo.Server.Accounts;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Ludo.Server.Tests.Support;
using Ludo.Server.Users;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The account services on a fresh store, a clock that moves on demand, a captured log and a recording sender.</summary>
public sealed class AccountRig : IAsyncDisposable
{
    private readonly string? folder;
    /// <summary>
    /// Turned off when the rig is started on a shared store, so that DisposeAsync leaves that store
    /// open for its owner.
    /// </summary>
    private bool ownsStore = true;

    private AccountRig(string? folder, LudoStore store, bool isFun, IExternalTokenVerifier? external, AccountOptions options, bool? hostingFun = null)
    {
        this.folder = folder;
        Store = store;
        // Clock, Sender and Log are set by property initialisers, which run before this body, so
        // they are ready to be passed on here.
        var clock = new LudoClock(Clock);
        // The Trace minimum lets the lowest levels through to the captured log; a test that
        // asserts a secret is absent would prove little if such lines were filtered out first.
        var loggers = LoggerFactory.Create(b => b.AddProvider(Log).SetMinimumLevel(LogLevel.Trace));
        Sessions = new SessionService(store, clock, loggers.CreateLogger<SessionService>());
        Otps = new OtpService(store, clock, Options.Create(options), Sender, loggers.CreateLogger<OtpService>());
        Ledger = new Ludo.Server.Ledger.MoneyLedger(store, clock, loggers.CreateLogger<Ludo.Server.Ledger.MoneyLedger>());
        // A null hostingFun passes no server options at all, which differs from passing options
        // whose IsFun is null.
        Accounts = new AccountService(store, Sessions, Otps, external ?? new NoExternalSignIn(), Content(isFun), clock, Options.Create(options),
            loggers.CreateLogger<AccountService>(), Ledger,
            server: hostingFun is null ? null : Options.Create(new Ludo.Server.Hosting.LudoServerOptions { IsFun = hostingFun }));
        Family = new SignInRpcFamily(Accounts);
    }

    public ManualClock Clock { get; } = new();
    public RecordingSender Sender { get; } = new();
    public CapturingLog Log { get; } = new();
    public LudoStore Store { get; }
    public SessionService Sessions { get; }
    public OtpService Otps { get; }
    public AccountService Accounts { get; }
    public Ludo.Server.Ledger.MoneyLedger Ledger { get; }
    public SignInRpcFamily Family { get; }

    /// <summary>
    /// A SQLite file store when <paramref name="onDisk"/>, so a test can read the raw database file; <paramref name="isFun"/>
    /// is the seed's mode, <paramref name="hostingFun"/> the hosting setting over it.
    /// </summary>
    public static async Task<AccountRig> StartAsync(bool onDisk = false, bool isFun = true, IExternalTokenVerifier? external = null, AccountOptions? options = null,
        LudoStore? shared = null, bool? hostingFun = null)
    {
        // On another fixture's store (a game world's), which that fixture migrated and disposes.
        if (shared is not null)
            return new AccountRig(null, shared, isFun, external, options ?? new AccountOptions { PinIterations = 10_000 }) { ownsStore = false };
        string? folder = onDisk ? Path.Combine(Path.GetTempPath(), "ludo-accounts-" + Guid.NewGuid().ToString("N")) : null;
        // A named in-memory SQLite database with a shared cache is visible to the connections in
        // this process that use the same name, and the random name keeps rigs in parallel tests
        // apart.
        var settings = onDisk
            ? StoreSettings.Resolve(null, folder!)
            : StoreSettings.Resolve("Data Source=accounts-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared", "/unused");
        var store = new LudoStore(settings);
        // The tables have to exist before a service touches the store, so migration is awaited
        // ahead of the constructor.
        await store.MigrateAsync(TestContext.Current.CancellationToken);
        // Cheapest cost the settings allow: the hash format is what is under test, not the cost.
        return new AccountRig(folder, store, isFun, external, options ?? new AccountOptions { PinIterations = 10_000 }, hostingFun);
    }

    /// <summary>
    /// Null for an in-memory or shared store, as neither has a folder of its own.
    /// </summary>
    public string? DatabaseFolder => folder;

    /// <summary>
    /// Requests a login code through AccountService, fails the test at once with the reply's
    /// message if it is refused, and returns the newest code the sender recorded for that number.
    /// </summary>
    public async Task<string> SendOtpAsync(string mobNo)
    {
        var reply = await Accounts.GetOtpAsync(new Ludo.Wire.Rpc.OtpReqModel { MobNo = mobNo, OTPType = "Login" }, TestContext.Current.CancellationToken);
        Assert.True(reply.Status, reply.Message);
        return Sender.Last(mobNo);
    }

    /// <summary>
    /// Writes a minimal seed into a temporary folder, loads it and deletes the folder even if
    /// loading throws. Nothing may be read from the folder after Load returns.
    /// </summary>
    private static ServerContent Content(bool isFun)
    {
        var seed = Path.Combine(Path.GetTempPath(), "ludo-seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(seed);
        File.WriteAllText(Path.Combine(seed, ServerContent.ContactFile), """{ "Contact": { "BrandName": "Ludo Brisko" } }""");
        File.WriteAllText(Path.Combine(seed, ServerContent.RulesFile), """{ "GameRules": [] }""");
        // The flag is spliced in as lower-case text because JSON accepts only true and false,
        // while bool.ToString gives True and False.
        File.WriteAllText(Path.Combine(seed, ServerContent.SettingsFile),
            "{ \"Startup\": { \"ActiveAppVersion\": { \"UpdatedAndroidAppVersion\": \"1.0\", \"IsFun\": " + (isFun ? "true" : "false") + " } } }");
        try
        {
            return ServerContent.Load(seed);
        }
        finally
        {
            Directory.Delete(seed, recursive: true);
        }
    }

    /// <summary>Closes the store and its pooled connections but leaves the database files for the test to read.</summary>
    public ValueTask DisposeAsyncKeepingFiles()
    {
        Store.Dispose();
        // Pooled connections hold the database file open after the store is disposed. This clears
        // the pools of the whole process, not just this rig's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        if (!ownsStore)
            return ValueTask.CompletedTask;
        // The order matters on disk: close the store, clear the pools that still hold the file,
        // then delete the folder. An IOException from the delete is swallowed so that a leftover
        // temporary folder does not fail a test.
        Store.Dispose();
        if (folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return ValueTask.CompletedTask;
    }
}

public sealed class RecordingSender : IOtpSender
{
    /// <summary>
    /// Concurrent because the racing tests send from many threads at once.
    /// </summary>
    private readonly ConcurrentQueue<(string MobNo, string Code)> sent = new();

    /// <summary>
    /// Each read copies the queue, so a list taken earlier does not grow with later sends.
    /// </summary>
    public IReadOnlyList<(string MobNo, string Code)> Sent => [.. sent];

    /// <summary>
    /// After two codes to one number this gives the second. It throws when nothing was sent to the
    /// number.
    /// </summary>
    public string Last(string mobNo) => Sent.Last(s => s.MobNo == mobNo).Code;

    public Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
    {
        sent.Enqueue((mobNo, code));
        return Task.CompletedTask;
    }
}

/// <summary>Every log line of the services, formatted as a log file would hold it.</summary>
public sealed class CapturingLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public string Text => string.Join('\n', lines);

    /// <summary>
    /// The loggers of the different categories write to this one queue, so Text keeps their lines
    /// in the order they were logged.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLog owner, string category) : ILogger
    {
        /// <summary>
        /// Scopes are dropped, so values placed in a scope do not show up in Text.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Adds the named arguments beside the formatted message, so an absence check covers
            // both. A template "{Count} left" logged with 3 adds "Count=3" and the template itself
            // after "3 left".
            var structured = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(";", pairs.Select(p => p.Key + "=" + p.Value)) : "";
            owner.lines.Enqueue($"{logLevel} {category} {formatter(state, exception)} {structured} {exception}");
        }
    }
}
