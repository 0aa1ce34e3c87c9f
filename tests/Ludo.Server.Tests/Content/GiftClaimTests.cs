/*
 * Sends gift claims through GiftClaimRpcFamily and checks both the reply and the coins booked in
 * the ledger. Before a test, InitializeAsync copies the default content into a temporary folder,
 * replaces the gifts file with a single mug, and builds the family over that content, the world's
 * ledger, a KYC stub and a manual clock. A test then deposits coins, claims through ClaimAsync and
 * compares balances. xUnit creates a new instance for each test case, so balances, clock and
 * folder are not carried from one case to the next.
 */
using Ludo.Server.Content;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Tests.Game;
using Ludo.Server.Tests.Support;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Content;

public sealed class GiftClaimTests : IAsyncLifetime
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ludo-gifts-");
    /// <summary>
    /// Starts exactly on a minute and moves only when a test advances it, so two claims without a
    /// key fall in the same minute however slowly the test runs.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2027, 1, 2, 10, 0, 0, TimeSpan.Zero));
    private readonly HashSet<string> verified = new(StringComparer.Ordinal) { "asha" };
    private GameWorld world = null!;
    private GiftClaimRpcFamily family = null!;

    public async ValueTask InitializeAsync()
    {
        foreach (var name in ServerContent.Files)
            File.Copy(Path.Combine(ServerContent.DefaultFolder, name), Path.Combine(folder.FullName, name));
        // This must follow the copy, which would otherwise overwrite it. The cost is in whole
        // coins while the ledger counts hundredths: "150" here is 15,000 in the balances below.
        File.WriteAllText(Path.Combine(folder.FullName, ServerContent.GiftsFile), """
            { "Gifts": [ { "Id": "mug", "Name": "Mug", "Pic": "https://example.com/mug.png", "Cost": "150" } ] }
            """);
        world = await GameWorld.CreateAsync();
        family = new GiftClaimRpcFamily(ServerContent.Load(folder.FullName), world.Ledger, new Kyc(verified), new LudoClock(clock));
    }

    public async ValueTask DisposeAsync()
    {
        await world.DisposeAsync();
        folder.Delete(recursive: true);
    }

    private sealed class Kyc(HashSet<string> verified) : IKycStatus
    {
        public Task<bool> IsVerifiedAsync(string userId, CancellationToken cancellationToken) => Task.FromResult(verified.Contains(userId));
    }

    /// <summary>
    /// A null key leaves the field out of the map altogether, which is how the tests reach the
    /// once-a-minute rule.
    /// </summary>
    private Task<RpcReply> ClaimAsync(string user, string gift, string? key = null)
    {
        var map = new JObject { ["UserId"] = user, ["ID"] = gift };
        if (key is not null)
            map[GiftClaimRpcFamily.RequestKey] = key;
        return family.HandleAsync(new RpcCall(new RpcRequest("c1", user, RPC.WITHDRAWAL_REQUEST, map, 0, null, null), RPC.WITHDRAWAL_REQUEST, map), Ct);
    }

    /// <summary>
    /// The mug costs 15,000, so the first row spends the balance to zero and the second is one unit
    /// short. The last two rows have coins to spare, so only the missing KYC or the unlisted gift
    /// can refuse them.
    /// </summary>
    [Theory]
    [InlineData("asha", 15_000, "mug", true, GiftClaimRpcFamily.Claimed, 0)]
    [InlineData("asha", 14_999, "mug", false, GiftClaimRpcFamily.Insufficient, 14_999)]
    [InlineData("ravi", 50_000, "mug", false, GiftClaimRpcFamily.KycMissing, 50_000)]
    [InlineData("asha", 50_000, "car", false, GiftClaimRpcFamily.UnknownGift, 50_000)]
    public async Task AClaim_IsBookedOnlyWithKycEnoughCoinsAndAListedGift(string user, long coins, string gift, bool status, string message, long left)
    {
        await world.Ledger.DepositAsync(user, coins, "seed:" + user, Ct);

        var reply = await ClaimAsync(user, gift, "k1");

        Assert.Equal((status, message), (reply.Status, reply.Message));
        Assert.Equal(left, await world.BalanceAsync(user));
        // What the player lost must be what the gifts account gained: 15,000 for the first row, 0
        // for the refused ones.
        Assert.Equal(coins - left, await world.Ledger.BalanceAsync(GiftClaimRpcFamily.GiftsAccount, Ct));
        // The reply gives the balance in whole coins, so 14,999 left reads 149.99.
        if (reply.Data is { } data)
            Assert.Equal(left / 100.0, (double)data["Coins"]!);
    }

    [Fact]
    public async Task OneRequestBooksOnce_WithItsKey_OrWithinTheMinuteWithout()
    {
        await world.Ledger.DepositAsync("asha", 100_000, "seed:asha", Ct);

        Assert.True((await ClaimAsync("asha", "mug", "tap-1")).Status);
        // The repeat is answered as a success too, so only the balance shows that it was not
        // booked again.
        Assert.True((await ClaimAsync("asha", "mug", "tap-1")).Status);
        Assert.Equal(100_000 - 15_000, await world.BalanceAsync("asha"));
        Assert.True((await ClaimAsync("asha", "mug", "tap-2")).Status);
        Assert.Equal(100_000 - 30_000, await world.BalanceAsync("asha"));

        // Without a key, a second request in the same minute is the same tap; the next minute's is a new claim.
        Assert.True((await ClaimAsync("asha", "mug")).Status);
        Assert.True((await ClaimAsync("asha", "mug")).Status);
        Assert.Equal(100_000 - 45_000, await world.BalanceAsync("asha"));
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await ClaimAsync("asha", "mug")).Status);
        Assert.Equal(100_000 - 60_000, await world.BalanceAsync("asha"));
    }
}
