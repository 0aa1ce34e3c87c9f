using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Accounts;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using OtpNet;

namespace Ludo.Server.Operators;

public enum OperatorSignIn
{
    SignedIn,
    Wrong,
    Locked,
    NotSetUp,
}

/// <summary>What a set-up link leads to: the account it is for and the secret the authenticator app is to learn.</summary>
public sealed record OperatorSetup(string Name, OperatorRole Role, string TotpSecret);

/// <summary>The operator a console request acts for.</summary>
public sealed record OperatorIdentity(string Name, OperatorRole Role, long SessionId)
{
    public bool Can(OperatorPermission permission) => Role.Allows(permission);
}

/// <summary>
/// Operator accounts and their sign-in: created and reset from the command line with a one-time set-up link, password
/// and TOTP (RFC 6238) both needed, a lock after too many wrong tries, and sessions that end when left idle.
/// </summary>
public sealed class OperatorAccounts(LudoStore store, LudoClock clock, AuditLog audit)
{
    public const int MaxFailures = 5;
    public const int MinPasswordLength = 12;
    public const int MaxPasswordLength = 256;
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan IdleTime = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan SetupLifetime = TimeSpan.FromHours(24);

    /// <summary>Who made a change from the server's command line, in the audit log.</summary>
    public const string CommandLine = "(command line)";

    private static readonly string UnknownNameHash = SecretHasher.Hash(Guid.NewGuid().ToString());

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    /// <summary>True once any operator account exists: the console answers nothing before that.</summary>
    public async Task<bool> AnyAsync(CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.Set<OperatorAccount>().AnyAsync(cancellationToken);
    }

    /// <summary>Creates the account and returns the token of its set-up link; null when the name is taken or not allowed.</summary>
    public async Task<string?> AddAsync(string name, OperatorRole role, CancellationToken cancellationToken = default)
    {
        if (!IsValidName(name))
            return null;
        await using var db = store.CreateDbContext();
        if (await db.Set<OperatorAccount>().AnyAsync(a => a.Name == name, cancellationToken))
            return null;
        var token = NewToken();
        var account = new OperatorAccount { Name = name, Role = role, CreatedUtc = Now };
        StartSetup(account, token);
        db.Add(account);
        audit.Add(db, CommandLine, "operator.add", "operator:" + name, null, "role " + Describe(role));
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException)
        {
            return null;
        }
        return token;
    }

    /// <summary>
    /// Clears the password and second factor, lifts a lock, ends the operator's sessions, and returns a new set-up
    /// link's token; null for an unknown name.
    /// </summary>
    public async Task<string?> ResetAsync(string name, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var account = await db.Set<OperatorAccount>().FirstOrDefaultAsync(a => a.Name == name, cancellationToken);
        if (account is null)
            return null;
        var token = NewToken();
        StartSetup(account, token);
        account.PasswordHash = null;
        account.FailedSignIns = 0;
        account.LockedUntilUtc = null;
        var now = Now;
        await db.Set<OperatorSession>().Where(s => s.OperatorName == name && s.EndedUtc == null)
            .ExecuteUpdateAsync(set => set.SetProperty(s => s.EndedUtc, now), cancellationToken);
        audit.Add(db, CommandLine, "operator.reset", "operator:" + name, null, "set-up link issued, sessions ended");
        await db.SaveChangesAsync(cancellationToken);
        return token;
    }

    /// <summary>The account a live set-up link belongs to.</summary>
    public async Task<OperatorSetup?> FindSetupAsync(string? token, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            return null;
        var hash = Hash(token);
        var now = Now;
        await using var db = store.CreateDbContext();
        var account = await db.Set<OperatorAccount>().AsNoTracking()
            .FirstOrDefaultAsync(a => a.SetupTokenHash == hash && a.SetupExpiresUtc > now, cancellationToken);
        return account?.TotpSecret is { } secret ? new OperatorSetup(account.Name, account.Role, secret) : null;
    }

    /// <summary>
    /// Sets the password once the authenticator shows it has learnt the secret; the link is then spent. Null on success,
    /// else what to tell the person.
    /// </summary>
    public async Task<string?> CompleteSetupAsync(string? token, string? password, string? confirm, string? code, CancellationToken cancellationToken = default)
    {
        var setup = await FindSetupAsync(token, cancellationToken);
        if (setup is null)
            return "This set-up link has expired or was already used. Ask an administrator for a new one.";
        if (password is null || password.Length is < MinPasswordLength or > MaxPasswordLength)
            return $"The password must be {MinPasswordLength} to {MaxPasswordLength} characters long.";
        if (password != confirm)
            return "The two passwords are not the same.";
        if (MatchStep(setup.TotpSecret, code) is null)
            return "The code from the authenticator app is not right. Check the phone's clock and try again.";
        await using var db = store.CreateDbContext();
        var hash = Hash(token!);
        var account = await db.Set<OperatorAccount>().FirstAsync(a => a.Name == setup.Name, cancellationToken);
        if (account.SetupTokenHash is null || !account.SetupTokenHash.AsSpan().SequenceEqual(hash))
            return "This set-up link has expired or was already used. Ask an administrator for a new one.";
        account.PasswordHash = SecretHasher.Hash(password);
        account.SetupTokenHash = null;
        account.SetupExpiresUtc = null;
        audit.Add(db, setup.Name, "operator.setup", "operator:" + setup.Name, null, "password and authenticator set");
        await db.SaveChangesAsync(cancellationToken);
        return null;
    }

    /// <summary>
    /// Checks name, password and code together. Every wrong try counts towards the lock, and a locked account is
    /// refused even the right ones, so guessing gains nothing while it lasts.
    /// </summary>
    public async Task<(OperatorSignIn Result, string? Token)> SignInAsync(string? name, string? password, string? code, CancellationToken cancellationToken = default)
    {
        if (!IsValidName(name) || password is null || password.Length > MaxPasswordLength)
            return (OperatorSignIn.Wrong, null);
        var now = Now;
        await using var db = store.CreateDbContext();
        var account = await db.Set<OperatorAccount>().FirstOrDefaultAsync(a => a.Name == name, cancellationToken);
        if (account is null)
        {
            // As slow as a wrong password, so the answer's time does not tell which names exist.
            SecretHasher.Verify(password, UnknownNameHash);
            return (OperatorSignIn.Wrong, null);
        }
        if (account.LockedUntilUtc > now)
            return (OperatorSignIn.Locked, null);
        if (!account.IsSetUp || account.SetupTokenHash is not null)
            return (OperatorSignIn.NotSetUp, null);
        var step = SecretHasher.Verify(password, account.PasswordHash) ? MatchStep(account.TotpSecret!, code) : null;
        if (step is null || step <= account.LastTotpStep)
        {
            // Counted in the database, so tries sent at once from many places all count.
            await db.Set<OperatorAccount>().Where(a => a.Name == name)
                .ExecuteUpdateAsync(set => set.SetProperty(a => a.FailedSignIns, a => a.FailedSignIns + 1), cancellationToken);
            var failures = await db.Set<OperatorAccount>().Where(a => a.Name == name).Select(a => a.FailedSignIns).FirstAsync(cancellationToken);
            if (failures < MaxFailures)
                return (OperatorSignIn.Wrong, null);
            var until = now + LockTime;
            await db.Set<OperatorAccount>().Where(a => a.Name == name)
                .ExecuteUpdateAsync(set => set.SetProperty(a => a.FailedSignIns, 0).SetProperty(a => a.LockedUntilUtc, until), cancellationToken);
            audit.Add(db, name!, "operator.locked", "operator:" + name, null, $"locked until {until:yyyy-MM-dd HH:mm} UTC after {MaxFailures} wrong tries");
            await db.SaveChangesAsync(cancellationToken);
            return (OperatorSignIn.Locked, null);
        }
        account.FailedSignIns = 0;
        account.LockedUntilUtc = null;
        account.LastTotpStep = step.Value;
        var token = NewToken();
        db.Add(new OperatorSession { OperatorName = account.Name, TokenHash = Hash(token), CreatedUtc = now, LastSeenUtc = now });
        audit.Add(db, account.Name, "operator.sign-in", "operator:" + account.Name, null, null);
        await db.SaveChangesAsync(cancellationToken);
        return (OperatorSignIn.SignedIn, token);
    }

    /// <summary>The operator of a live session, which this request keeps alive; null once it was idle too long or ended.</summary>
    public async Task<OperatorIdentity?> ResumeAsync(string? token, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
            return null;
        var hash = Hash(token);
        var now = Now;
        var idleSince = now - IdleTime;
        await using var db = store.CreateDbContext();
        var found = await db.Set<OperatorSession>()
            .Where(s => s.TokenHash == hash && s.EndedUtc == null && s.LastSeenUtc > idleSince)
            .Join(db.Set<OperatorAccount>(), s => s.OperatorName, a => a.Name, (s, a) => new { s.Id, a.Name, a.Role })
            .FirstOrDefaultAsync(cancellationToken);
        if (found is null)
            return null;
        await db.Set<OperatorSession>().Where(s => s.Id == found.Id)
            .ExecuteUpdateAsync(set => set.SetProperty(s => s.LastSeenUtc, now), cancellationToken);
        return new OperatorIdentity(found.Name, found.Role, found.Id);
    }

    public async Task SignOutAsync(OperatorIdentity who, CancellationToken cancellationToken = default)
    {
        var now = Now;
        await using var db = store.CreateDbContext();
        await db.Set<OperatorSession>().Where(s => s.Id == who.SessionId)
            .ExecuteUpdateAsync(set => set.SetProperty(s => s.EndedUtc, now), cancellationToken);
        audit.Add(db, who.Name, "operator.sign-out", "operator:" + who.Name, null, null);
        await db.SaveChangesAsync(cancellationToken);
    }

    /// <summary>Letters, digits, dot, dash and underscore: a name that reads the same in a log, a page and a shell.</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= OperatorAccount.MaxNameLength &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    public static string Describe(OperatorRole role) => role.ToString().ToLowerInvariant();

    /// <summary>The time step the code belongs to, allowing one step of clock drift either way; null for a wrong code.</summary>
    private long? MatchStep(string secret, string? code)
    {
        code = code?.Replace(" ", string.Empty, StringComparison.Ordinal);
        if (code is not { Length: 6 } || !code.All(char.IsAsciiDigit))
            return null;
        var totp = new Totp(Base32Encoding.ToBytes(secret));
        return totp.VerifyTotp(Now, code, out var step, new VerificationWindow(previous: 1, future: 1)) ? step : null;
    }

    private void StartSetup(OperatorAccount account, string token)
    {
        account.TotpSecret = Base32Encoding.ToString(KeyGeneration.GenerateRandomKey(20));
        account.SetupTokenHash = Hash(token);
        account.SetupExpiresUtc = Now + SetupLifetime;
        account.LastTotpStep = 0;
    }

    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
