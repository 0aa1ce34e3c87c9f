using System.Globalization;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Content;

/// <summary>
/// WITHDRAWAL_REQUEST: a gift from the seed list taken for its cost in coins, booked in the ledger to the house's gift
/// account. It needs verified KYC and enough coins; one request books once, and the answer is the new balance.
/// </summary>
public sealed class GiftClaimRpcFamily(ServerContent content, MoneyLedger ledger, IKycStatus kyc, LudoClock clock) : IRpcFamily
{
    public const string GiftsAccount = "house:gifts";

    /// <summary>The client's key of one claim; a repeat with the same key books nothing again.</summary>
    public const string RequestKey = "RequestKey";

    public const string Claimed = "Gift claimed successfully!";
    public const string Insufficient = "Insufficient Balance!";
    public const string KycMissing = "Please complete your KYC to claim gifts.";
    public const string UnknownGift = "This gift is not available.";

    public IReadOnlyCollection<string> Methods { get; } = [RPC.WITHDRAWAL_REQUEST];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        var userId = call.UserId!;
        var id = call.Text(RpcKeys.GiftId)?.Trim();
        var gift = content.Gifts.FirstOrDefault(g => string.Equals(g.Id, id, StringComparison.Ordinal));
        if (gift is null)
            return RpcDispatcher.Refuse(UnknownGift);
        if (!await kyc.IsVerifiedAsync(userId, cancellationToken))
            return RpcDispatcher.Refuse(KycMissing);
        // The seed check guarantees a positive whole number of coins.
        var cost = long.Parse(gift.Cost!, NumberStyles.None, CultureInfo.InvariantCulture) * 100;
        var status = await ledger.SpendAsync(KeyOf(call, userId, gift.Id!), "gift", userId, GiftsAccount, cost, cancellationToken);
        var balance = WalletRpcFamily.Record(userId, await ledger.BalancesAsync(userId, cancellationToken));
        return status switch
        {
            LedgerStatus.Applied or LedgerStatus.Duplicate => RpcDispatcher.Ok(balance, Claimed),
            LedgerStatus.Insufficient => new RpcReply(false, Insufficient, HubMessages.ToToken(balance)),
            _ => RpcDispatcher.Refuse(RpcMessages.BadRequest),
        };
    }

    // Without a key of the client's, a claim of the same gift in the same minute is taken for a repeat of one tap.
    private string KeyOf(RpcCall call, string userId, string giftId)
    {
        var key = call.Text(RequestKey)?.Trim();
        if (!string.IsNullOrEmpty(key) && key.Length <= 64)
            return "gift:" + userId + ":" + key;
        var minute = clock.GetUtcNow().ToUnixTimeSeconds() / 60;
        return "gift:" + userId + ":" + giftId + ":" + minute.ToString(CultureInfo.InvariantCulture);
    }
}
