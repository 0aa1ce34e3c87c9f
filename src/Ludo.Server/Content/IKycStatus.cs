namespace Ludo.Server.Content;

/// <summary>Whether a user's identity check is done; gifts are handed out only then.</summary>
public interface IKycStatus
{
    Task<bool> IsVerifiedAsync(string userId, CancellationToken cancellationToken);
}

/// <summary>Until the identity checks are kept, nobody counts as verified, so nothing is paid out unchecked.</summary>
public sealed class NoKycRecords : IKycStatus
{
    public Task<bool> IsVerifiedAsync(string userId, CancellationToken cancellationToken) => Task.FromResult(false);
}
