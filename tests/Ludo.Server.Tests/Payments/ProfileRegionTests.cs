/*
 * Checks that the paid-play block is decided by the state stored in a user's account profile.
 * Three users are saved with different states, and RegionRules then asks a ProfileRegion that
 * reads the same store.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Payments;
using Ludo.Server.Store;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Payments;

public sealed class ProfileRegionTests
{
    [Fact]
    public async Task ThePaidPlayBlock_FollowsTheStateTheProfileHolds()
    {
        await using var world = await Game.GameWorld.CreateAsync();
        await using (var db = world.Store.CreateDbContext())
        {
            foreach (var (user, state) in new[] { ("in-assam", "AS"), ("in-kerala", "KL"), ("no-state", (string?)null) })
            {
                db.Users.Add(new UserAccount { UserId = user, UName = user, CreatedUtc = DateTime.UtcNow });
                // StateId is what separates the three users; one of them keeps it null.
                db.AccountProfiles.Add(new AccountProfile { UserId = user, LoginId = user, ReferralCode = "R" + user, StateId = state, CreatedUtc = DateTime.UtcNow });
            }
            await db.SaveChangesAsync(TestContext.Current.CancellationToken);
        }
        // The restricted state is given in lower case while the profile holds "AS", so the match
        // has to ignore case.
        var rules = new RegionRules(Options.Create(new PaymentOptions { RestrictedStates = ["as"] }), [new ProfileRegion(world.Store)]);

        Assert.True(await rules.IsBlockedAsync("in-assam", TestContext.Current.CancellationToken));
        Assert.False(await rules.IsBlockedAsync("in-kerala", TestContext.Current.CancellationToken));
        Assert.False(await rules.IsBlockedAsync("no-state", TestContext.Current.CancellationToken));
        // An unknown user, like one with no state, is not blocked: only a known, restricted state
        // blocks.
        Assert.False(await rules.IsBlockedAsync("nobody", TestContext.Current.CancellationToken));
    }
}
