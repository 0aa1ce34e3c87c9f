using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ludo.Server.Hosting;
using Ludo.Server.Ledger;
using Ludo.Server.Operators;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;
using OtpNet;

namespace Ludo.Operators.Tests.Support;

/// <summary>The real server on a free loopback port with an in-memory store, and what the tests need to reach into it.</summary>
public class ConsoleServer : IAsyncLifetime
{
    private const string CertificatePassword = "loopback-test";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "ludo-ops-" + Guid.NewGuid().ToString("N"));
    private LudoServerHandle? handle;

    /// <summary>When set, the server listens only on HTTPS, with a self-signed loopback certificate.</summary>
    public bool Https { get; init; }

    /// <summary>The store's connection string; a fresh in-memory SQLite database unless set.</summary>
    public string? Database { get; init; }

    /// <summary>Configuration laid over the defaults (the providers a queue needs, say).</summary>
    protected virtual IReadOnlyDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();

    /// <summary>Real time, which a test may move forward (a lock running out); timers still run on the system clock.</summary>
    public ShiftedClock Clock { get; } = new();

    public Uri Address => handle!.Address;

    public IServiceProvider Services => handle!.Services;

    public LudoStore Store => Services.GetRequiredService<LudoStore>();

    public MoneyLedger Ledger => Services.GetRequiredService<MoneyLedger>();

    public OperatorAccounts Accounts => Services.GetRequiredService<OperatorAccounts>();

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        var options = new LudoServerOptions
        {
            GameServerKey = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 16),
            APIKey = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 16),
            DataFolder = folder,
            Database = Database ?? "Data Source=ops-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared",
        };
        if (Https)
            options.Urls = "https://127.0.0.1:0";
        handle = await LudoServerHost.StartAsync(options, builder =>
        {
            builder.Configuration.AddInMemoryCollection(Settings);
            if (Https)
            {
                builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                {
                    ["Kestrel:Certificates:Default:Path"] = LoopbackCertificate(),
                    ["Kestrel:Certificates:Default:Password"] = CertificatePassword,
                });
            }
            builder.Logging.ClearProviders();
            if (Environment.GetEnvironmentVariable("LUDO_OPERATOR_LOG") is { Length: > 0 } log)
                builder.Logging.AddSimpleConsole();
            builder.Services.AddSingleton(new LudoClock(Clock));
        }, TestContext.Current.CancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (handle is not null)
            await handle.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string LoopbackCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        var path = Path.Combine(folder, "loopback.pfx");
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pfx, CertificatePassword));
        return path;
    }

    /// <summary>The code an authenticator app shows now for <paramref name="secret"/>, <paramref name="steps"/> periods on.</summary>
    public string Code(string secret, int steps = 0) =>
        new Totp(Base32Encoding.ToBytes(secret)).ComputeTotp(Clock.GetUtcNow().UtcDateTime.AddSeconds(30 * steps));

    /// <summary>An operator already set up (as through the set-up page): its name, password and TOTP secret.</summary>
    public async Task<TestOperator> AddOperatorAsync(OperatorRole role)
    {
        var name = role.ToString().ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..8];
        var token = await Accounts.AddAsync(name, role) ?? throw new InvalidOperationException("Not created.");
        var setup = await Accounts.FindSetupAsync(token) ?? throw new InvalidOperationException("No set-up.");
        var password = "correct horse " + Guid.NewGuid().ToString("N")[..6];
        var error = await Accounts.CompleteSetupAsync(token, password, password, Code(setup.TotpSecret));
        Assert.Null(error);
        return new TestOperator(name, password, setup.TotpSecret);
    }

    /// <summary>Signs in through the sign-in page and waits for the dashboard; returns the code it used.</summary>
    public async Task<string> SignInAsync(IPage page, TestOperator who)
    {
        await page.GotoAsync("/operator/signin");
        await page.FillAsync("#name", who.Name);
        await page.FillAsync("#password", who.Password);
        var code = Code(who.Secret);
        await page.FillAsync("#code", code);
        await page.ClickAsync("#signin button[type=submit]");
        await page.WaitForSelectorAsync("#ledger-check");
        return code;
    }

    /// <summary>A new operator of the role, signed in on a fresh browser profile, on the dashboard.</summary>
    public async Task<(IPage Page, TestOperator Who)> SignedInAsync(Chromium chromium, OperatorRole role)
    {
        var who = await AddOperatorAsync(role);
        var page = await chromium.NewPageAsync(Address);
        await SignInAsync(page, who);
        return (page, who);
    }

    /// <summary>A player account with a mobile number, as sign-in would have made it.</summary>
    public async Task<(string UserId, string MobNo)> AddPlayerAsync(string name)
    {
        var userId = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var mobNo = "9" + RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using var db = Store.CreateDbContext();
        db.Users.Add(new UserAccount { UserId = userId, UName = name, CreatedUtc = DateTime.UtcNow });
        db.AccountProfiles.Add(new Ludo.Server.Accounts.AccountProfile
        {
            UserId = userId,
            LoginId = mobNo,
            MobNo = mobNo,
            AccountGuid = Guid.NewGuid().ToString(),
            ReferralCode = RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZ23456789", 8),
            CreatedUtc = DateTime.UtcNow,
        });
        await db.SaveChangesAsync();
        return (userId, mobNo);
    }
}

public sealed record TestOperator(string Name, string Password, string Secret);

public sealed class ShiftedClock : TimeProvider
{
    private long offsetTicks;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow().AddTicks(Interlocked.Read(ref offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);
}
