namespace Ludo.Server.Store;

/// <summary>An account known to this server. Wallet, tournaments and history hang off it as they arrive.</summary>
public sealed class UserAccount
{
    public const int MaxUserIdLength = 64;

    public string UserId { get; set; } = string.Empty;

    public string UName { get; set; } = string.Empty;

    public DateTime CreatedUtc { get; set; }

    public List<UserSession> Sessions { get; set; } = [];
}
