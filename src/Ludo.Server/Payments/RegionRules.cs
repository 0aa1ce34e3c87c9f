using Microsoft.Extensions.Options;

namespace Ludo.Server.Payments;

/// <summary>Where a user is, as far as the server knows: the state of their profile (the desktop reports no position).</summary>
public interface IUserRegion
{
    /// <summary>The state id or name the user's profile holds; null when it holds none.</summary>
    Task<string?> StateOfAsync(string userId, CancellationToken cancellationToken);
}

/// <summary>
/// The regions where paid play is not allowed (settings, empty by default). A user in one keeps free play; their
/// deposits and paid tables are refused with <see cref="MessageBlocked"/>.
/// </summary>
public sealed class RegionRules(IOptions<PaymentOptions> options, IEnumerable<IUserRegion> sources)
{
    public const string MessageBlocked = "Paid games and deposits are not allowed in your state. Free games stay open to you.";

    private readonly IUserRegion[] sources = [.. sources];

    public bool IsRestricted(string? state) =>
        !string.IsNullOrWhiteSpace(state) &&
        options.Value.RestrictedStates.Any(s => string.Equals(s.Trim(), state.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>True when the user's state is one of the restricted ones.</summary>
    public async Task<bool> IsBlockedAsync(string userId, CancellationToken cancellationToken = default)
    {
        if (options.Value.RestrictedStates.Count == 0)
            return false;
        foreach (var source in sources)
        {
            if (IsRestricted(await source.StateOfAsync(userId, cancellationToken)))
                return true;
        }
        return false;
    }

    public async Task<string?> RefusalAsync(string userId, CancellationToken cancellationToken = default) =>
        await IsBlockedAsync(userId, cancellationToken) ? MessageBlocked : null;
}
