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

    public OtpService(LudoStore store, LudoClock clock, IOptions<AccountOptions> options, IOtpSender sender, ILogger<OtpService> logger)
    {
        this.store = store;
        this.clock = clock;
        this.options = options.Value;
        this.sender = sender;
        this.logger = logger;
        key = this.options.OtpKey.Length > 0 ? Encoding.UTF8.GetBytes(this.options.OtpKey) : RandomNumberGenerator.GetBytes(32);
    }

    public async Task<OtpIssue> IssueAsync(string mobNo, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        var since = now - options.OtpRequestWindow;
        var recent = await db.OneTimePasswords.CountAsync(o => o.MobNo == mobNo && o.CreatedUtc > since, cancellationToken);
        if (recent >= options.OtpMaxRequests)
        {
            LogRateLimited(Mask(mobNo));
            return OtpIssue.RateLimited;
        }

        await db.OneTimePasswords.Where(o => o.MobNo == mobNo && o.UsedUtc == null && o.ExpiresUtc > now)
            .ExecuteUpdateAsync(set => set.SetProperty(o => o.ExpiresUtc, now), cancellationToken);
        var code = RandomNumberGenerator.GetInt32(0, 10_000).ToString("D4", CultureInfo.InvariantCulture);
        var salt = RandomNumberGenerator.GetBytes(16);
        var issued = new OneTimePassword
        {
            MobNo = mobNo,
            Salt = salt,
            CodeHash = HashCode(salt, code),
            CreatedUtc = now,
            ExpiresUtc = now + options.OtpLifetime,
        };
        db.OneTimePasswords.Add(issued);
        await db.SaveChangesAsync(cancellationToken);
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

    /// <summary>Checks and, when right, spends the number's live code. Two requests racing with one code: one wins.</summary>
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

        var presented = code?.Trim() ?? string.Empty;
        if (presented.Length == CodeLength && CryptographicOperations.FixedTimeEquals(HashCode(live.Salt, presented), live.CodeHash))
        {
            var spent = await db.OneTimePasswords.Where(o => o.Id == live.Id && o.UsedUtc == null)
                .ExecuteUpdateAsync(set => set.SetProperty(o => o.UsedUtc, now), cancellationToken);
            return spent == 1 ? OtpCheck.Valid : OtpCheck.NoCode;
        }

        await db.OneTimePasswords.Where(o => o.Id == live.Id)
            .ExecuteUpdateAsync(set => set.SetProperty(o => o.Attempts, o => o.Attempts + 1), cancellationToken);
        LogWrongCode(Mask(mobNo));
        return OtpCheck.Wrong;
    }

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

    [LoggerMessage(LogLevel.Information, "Wrong one-time password for {MobNo}.")]
    private partial void LogWrongCode(string mobNo);
}
