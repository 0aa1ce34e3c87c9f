using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Users;

/// <summary>
/// Issues and checks the session tokens a client presents in "ConnectUser". Tokens are 32 random bytes; the store
/// keeps their SHA-256 only, and a token is shown once, to the caller that issued it.
/// </summary>
public sealed partial class SessionService(LudoStore store, LudoClock clock, ILogger<SessionService> logger)
{
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);

    private const int MaxTokenLength = 128;

    /// <summary>Creates the account when it is new and returns a fresh token for it.</summary>
    public async Task<string> IssueAsync(string userId, string? userName = null, TimeSpan? lifetime = null, CancellationToken cancellationToken = default)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await StoreAsync(userId, userName, token, lifetime ?? DefaultLifetime, cancellationToken);
        return token;
    }

    /// <summary>Registers a token chosen by the operator (development seeding); an existing session with it is kept.</summary>
    public Task SeedAsync(string userId, string token, string? userName = null, CancellationToken cancellationToken = default)
    {
        if (token.Length is 0 or > MaxTokenLength)
            throw new ArgumentException("A seeded token must be 1 to 128 characters.", nameof(token));
        return StoreAsync(userId, userName, token, DefaultLifetime, cancellationToken);
    }

    /// <summary>True when the token belongs to a live session of exactly this user.</summary>
    public async Task<bool> ValidateAsync(string? userId, string? token, CancellationToken cancellationToken = default)
    {
        if (!IsValidUserId(userId) || string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            return false;
        var hash = HashToken(token);
        await using var db = store.CreateDbContext();
        var session = await db.Sessions.AsNoTracking().FirstOrDefaultAsync(s => s.TokenHash == hash, cancellationToken);
        if (session is null || !string.Equals(session.UserId, userId, StringComparison.Ordinal))
            return false;
        var now = clock.GetUtcNow().UtcDateTime;
        return session.RevokedUtc is null && session.ExpiresUtc > now;
    }

    /// <summary>True when the session with this token hash is live and belongs to exactly this user.</summary>
    public async Task<bool> IsLiveAsync(string userId, byte[] tokenHash, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        return await db.Sessions.AsNoTracking()
            .AnyAsync(s => s.TokenHash == tokenHash && s.UserId == userId && s.RevokedUtc == null && s.ExpiresUtc > now, cancellationToken);
    }

    /// <summary>Ends the one session with this token hash (a log out).</summary>
    public async Task<bool> RevokeAsync(string userId, byte[] tokenHash, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        var revoked = await db.Sessions.Where(s => s.UserId == userId && s.TokenHash == tokenHash && s.RevokedUtc == null)
            .ExecuteUpdateAsync(set => set.SetProperty(s => s.RevokedUtc, now), cancellationToken);
        if (revoked > 0)
            LogRevoked(revoked, userId);
        return revoked > 0;
    }

    public Task<int> RevokeAllAsync(string userId, CancellationToken cancellationToken = default) => RevokeAllExceptAsync(userId, null, cancellationToken);

    /// <summary>Ends every live session of the user but the one with <paramref name="keepTokenHash"/> (none kept when null).</summary>
    public async Task<int> RevokeAllExceptAsync(string userId, byte[]? keepTokenHash, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await RevokeAllExceptAsync(db, userId, keepTokenHash, cancellationToken);
    }

    /// <summary>The same inside a caller's context, so it can share the caller's transaction.</summary>
    public async Task<int> RevokeAllExceptAsync(LudoDbContext db, string userId, byte[]? keepTokenHash, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        var live = db.Sessions.Where(s => s.UserId == userId && s.RevokedUtc == null);
        if (keepTokenHash is not null)
            live = live.Where(s => s.TokenHash != keepTokenHash);
        var revoked = await live.ExecuteUpdateAsync(set => set.SetProperty(s => s.RevokedUtc, now), cancellationToken);
        if (revoked > 0)
            LogRevoked(revoked, userId);
        return revoked;
    }

    public static bool IsValidUserId(string? userId) =>
        !string.IsNullOrWhiteSpace(userId) && userId.Length <= UserAccount.MaxUserIdLength && !userId.Any(char.IsControl);

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private async Task StoreAsync(string userId, string? userName, string token, TimeSpan lifetime, CancellationToken cancellationToken)
    {
        if (!IsValidUserId(userId))
            throw new ArgumentException("A user id is 1 to 64 printable characters.", nameof(userId));
        var now = clock.GetUtcNow().UtcDateTime;
        var hash = HashToken(token);
        await using var db = store.CreateDbContext();
        var user = await db.Users.FirstOrDefaultAsync(u => u.UserId == userId, cancellationToken);
        if (user is null)
        {
            user = new UserAccount { UserId = userId, UName = userName ?? string.Empty, CreatedUtc = now };
            db.Users.Add(user);
        }
        if (!await db.Sessions.AnyAsync(s => s.TokenHash == hash, cancellationToken))
            db.Sessions.Add(new UserSession { UserId = userId, TokenHash = hash, CreatedUtc = now, ExpiresUtc = now + lifetime });
        await db.SaveChangesAsync(cancellationToken);
        LogIssued(userId);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [LoggerMessage(LogLevel.Information, "Session stored for user {UserId}.")]
    private partial void LogIssued(string userId);

    [LoggerMessage(LogLevel.Information, "{Count} sessions of user {UserId} revoked.")]
    private partial void LogRevoked(int count, string userId);
}
