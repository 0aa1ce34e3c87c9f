using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Accounts;

public enum OtpIssue
{
    Sent,
    RateLimited,

    /// <summary>The sender failed; the code was retired unsent.</summary>
    NotDelivered,
}

/// <summary>Who asks for a code: the hub connection and its client's address (either unknown to in-process callers).</summary>
public sealed record OtpSource(string? ConnectionId, string? ClientIp)
{
    public static readonly OtpSource None = new(null, null);
}

public enum OtpCheck
{
    Valid,
    Wrong,

    /// <summary>No live code for the number: never sent, expired, used, or burnt by wrong guesses.</summary>
    NoCode,
}

/// <summary>
/// Four-digit one-time passwords per mobile number: random, short-lived, single use, a few guesses each, a few
/// requests per number in a window. A new code retires the number's older ones. The store keeps a keyed hash with a
/// per-code salt, so neither a copy of the database nor the log gives a code away.
/// </summary>
public sealed partial class OtpService
{
    public const int CodeLength = 4;

    private readonly LudoStore store;
    private readonly LudoClock clock;
    private readonly AccountOptions options;
    private readonly IOtpSender sender;
    private readonly ILogger<OtpService> logger;
    private readonly byte[] key;
    private readonly SemaphoreSlim issuing = new(1, 1);

    public OtpService(LudoStore store, LudoClock clock, IOptions<AccountOptions> options, IOtpSender sender, ILogger<OtpService> logger)
    {
        this.store = store;
        this.clock = clock;
        this.options = options.Value;
        this.sender = sender;
        this.logger = logger;
        key = this.options.OtpKey.Length > 0 ? Encoding.UTF8.GetBytes(this.options.OtpKey) : RandomNumberGenerator.GetBytes(32);
    }

    public Task<OtpIssue> IssueAsync(string mobNo, CancellationToken cancellationToken) => IssueAsync(mobNo, OtpSource.None, cancellationToken);

    /// <summary>
    /// Issues a code unless the number, the connection or the address has asked too often. The count and the insert
    /// are one step on this node, so a burst of requests cannot all pass the same count.
    /// </summary>
    public async Task<OtpIssue> IssueAsync(string mobNo, OtpSource source, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        var code = RandomNumberGenerator.GetInt32(0, 10_000).ToString("D4", CultureInfo.InvariantCulture);
        var salt = RandomNumberGenerator.GetBytes(16);
        var issued = new OneTimePassword
        {
            MobNo = mobNo,
            Salt = salt,
            CodeHash = HashCode(salt, code),
            CreatedUtc = now,
            ExpiresUtc = now + options.OtpLifetime,
            ClientIp = Bounded(source.ClientIp),
            ConnectionId = Bounded(source.ConnectionId),
        };
        await issuing.WaitAsync(cancellationToken);
        try
        {
            var since = now - options.OtpRequestWindow;
            var recent = await db.OneTimePasswords.CountAsync(o => o.MobNo == mobNo && o.CreatedUtc > since, cancellationToken);
            if (recent >= options.OtpMaxRequests)
            {
                LogRateLimited(Mask(mobNo));
                return OtpIssue.RateLimited;
            }
            var sourceSince = now - options.OtpSourceWindow;
            if ((issued.ConnectionId is { } connection &&
                    await db.OneTimePasswords.CountAsync(o => o.ConnectionId == connection && o.CreatedUtc > sourceSince, cancellationToken) >= options.OtpMaxSourceRequests) ||
                (issued.ClientIp is { } address &&
                    await db.OneTimePasswords.CountAsync(o => o.ClientIp == address && o.CreatedUtc > sourceSince, cancellationToken) >= options.OtpMaxSourceRequests))
            {
                LogSourceLimited(issued.ClientIp ?? "(no address)");
                return OtpIssue.RateLimited;
            }

            await db.OneTimePasswords.Where(o => o.MobNo == mobNo && o.UsedUtc == null && o.ExpiresUtc > now)
                .ExecuteUpdateAsync(set => set.SetProperty(o => o.ExpiresUtc, now), cancellationToken);
            db.OneTimePasswords.Add(issued);
            await db.SaveChangesAsync(cancellationToken);
        }
        finally
        {
            issuing.Release();
        }
        try
        {
            await sender.SendAsync(mobNo, code, cancellationToken);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException && !cancellationToken.IsCancellationRequested)
        {
            // Only the kind of failure: neither the code nor the gateway's answer goes to the log.
            LogNotDelivered(Mask(mobNo), e.GetType().Name);
            await db.OneTimePasswords.Where(o => o.Id == issued.Id).ExecuteUpdateAsync(set => set.SetProperty(o => o.ExpiresUtc, now), CancellationToken.None);
            return OtpIssue.NotDelivered;
        }
        LogIssued(Mask(mobNo));
        return OtpIssue.Sent;
    }

    /// <summary>
    /// Checks and, when right, spends the number's live code. Every guess first claims one of the code's attempts with
    /// a conditional update, and only a guess that got one is compared: however many race, at most the limit are
    /// evaluated. Two requests racing with the right code: one wins.
    /// </summary>
    public async Task<OtpCheck> VerifyAsync(string mobNo, string? code, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        var live = await db.OneTimePasswords.AsNoTracking()
            .Where(o => o.MobNo == mobNo && o.UsedUtc == null && o.ExpiresUtc > now && o.Attempts < options.OtpMaxAttempts)
            .OrderByDescending(o => o.Id)
            .FirstOrDefaultAsync(cancellationToken);
        if (live is null)
            return OtpCheck.NoCode;
        var max = options.OtpMaxAttempts;
        var claimed = await db.OneTimePasswords.Where(o => o.Id == live.Id && o.UsedUtc == null && o.Attempts < max)
            .ExecuteUpdateAsync(set => set.SetProperty(o => o.Attempts, o => o.Attempts + 1), cancellationToken);
        if (claimed == 0)
            return OtpCheck.NoCode;

        var presented = code?.Trim() ?? string.Empty;
        if (presented.Length == CodeLength && CryptographicOperations.FixedTimeEquals(HashCode(live.Salt, presented), live.CodeHash))
        {
            var spent = await db.OneTimePasswords.Where(o => o.Id == live.Id && o.UsedUtc == null)
                .ExecuteUpdateAsync(set => set.SetProperty(o => o.UsedUtc, now), cancellationToken);
            return spent == 1 ? OtpCheck.Valid : OtpCheck.NoCode;
        }
        LogWrongCode(Mask(mobNo));
        return OtpCheck.Wrong;
    }

    private static string? Bounded(string? text) => string.IsNullOrEmpty(text) ? null : text.Length <= 64 ? text : text[..64];

    private byte[] HashCode(byte[] salt, string code)
    {
        var input = new byte[salt.Length + CodeLength];
        salt.CopyTo(input, 0);
        Encoding.ASCII.GetBytes(code, 0, Math.Min(code.Length, CodeLength), input, salt.Length);
        return HMACSHA256.HashData(key, input);
    }

    /// <summary>The number as the log shows it: enough to tell requests apart, not enough to reuse.</summary>
    public static string Mask(string mobNo) => mobNo.Length <= 4 ? "****" : new string('*', mobNo.Length - 4) + mobNo[^4..];

    [LoggerMessage(LogLevel.Information, "One-time password issued for {MobNo}.")]
    private partial void LogIssued(string mobNo);

    [LoggerMessage(LogLevel.Warning, "One-time password for {MobNo} not delivered ({Failure}).")]
    private partial void LogNotDelivered(string mobNo, string failure);

    [LoggerMessage(LogLevel.Warning, "One-time password requests for {MobNo} are over the limit.")]
    private partial void LogRateLimited(string mobNo);

    [LoggerMessage(LogLevel.Warning, "One-time password requests from {ClientIp} or its connection are over the limit.")]
    private partial void LogSourceLimited(string clientIp);

    [LoggerMessage(LogLevel.Information, "Wrong one-time password for {MobNo}.")]
    private partial void LogWrongCode(string mobNo);
}
