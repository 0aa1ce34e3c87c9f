using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Accounts;

/// <summary>The state a player's profile names, for the region rules of paid play (the desktop reports no location).</summary>
public sealed class ProfileRegion(LudoStore store) : Payments.IUserRegion
{
    public async Task<string?> StateOfAsync(string userId, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        return await db.AccountProfiles.AsNoTracking().Where(p => p.UserId == userId).Select(p => p.StateId).FirstOrDefaultAsync(cancellationToken);
    }
}
