namespace Ludo.Server.Store;

/// <summary>
/// A session issued at login. Only the SHA-256 of the token is kept, so a copy of the database does not let anyone
/// bind as the user.
/// </summary>
public sealed class UserSession
{
    public long Id { get; set; }

    public string UserId { get; set; } = string.Empty;

    public byte[] TokenHash { get; set; } = [];

    public DateTime CreatedUtc { get; set; }

    public DateTime ExpiresUtc { get; set; }

    public DateTime? RevokedUtc { get; set; }

    public UserAccount? User { get; set; }
}
