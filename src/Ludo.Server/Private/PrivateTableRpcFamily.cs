using System.Globalization;
using Ludo.Rules;
using Ludo.Server.Ledger;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Private;

/// <summary>
/// Creates private tables: the fee must be one the bet table offers for a classic table of that size (free
/// games are the public free tables), and the
/// creator must hold it now (the fee itself is debited at the start, as at every table). Join by code is the hub's
/// join, which looks the code up; the RPC form answers the same check without seating anyone.
/// </summary>
public sealed class PrivateTableRpcFamily(BetOffers bets, MoneyLedger ledger, IGrainFactory grains, Rooms.LudoClock clock,
    Payments.RegionRules? regions = null) : IRpcFamily
{
    // Codes are drawn at random; a clash among open tables is rare, a few draws settle it.
    private const int MaxDraws = 16;

    public IReadOnlyCollection<string> Methods { get; } = [RPC.CREATE_PVT_TABLE, RPC.JOIN_PVT_TABLE];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken) => call.Method switch
    {
        RPC.CREATE_PVT_TABLE => await CreateAsync(call.UserId!, call.Int("Players"), Amount(call.Text("BetAmount"))),
        RPC.JOIN_PVT_TABLE => await JoinCheckAsync(call.UserId!, call.Text("TblId")),
        _ => RpcDispatcher.Refuse(RpcMessages.Unavailable),
    };

    public async Task<RpcReply> CreateAsync(string userId, int? players, double? fee)
    {
        if (players is not (2 or 3 or 4))
            return RpcDispatcher.Refuse(PrivateTableCodes.BadPlayers);
        if (fee is not { } amount || bets.Table.Find(GameMode.CLASSIC, players.Value, amount) is not { Fee: > 0 } terms)
            return RpcDispatcher.Refuse(PrivateTableCodes.BadFee);
        if (regions is not null && await regions.RefusalAsync(userId) is { } blocked)
            return RpcDispatcher.Refuse(blocked);
        if (!ledger.CanPayFee(await ledger.BalancesAsync(userId), terms.Fee))
            return RpcDispatcher.Refuse(PrivateTableCodes.InsufficientCoins);
        for (var draw = 0; draw < MaxDraws; draw++)
        {
            var code = PrivateTableCodes.NewCode();
            var table = new PrivateTable(code, userId, LedgerAccounts.ToCoins(terms.Fee), players.Value, clock.Time.GetUtcNow());
            if (await grains.GetGrain<IPrivateTableGrain>(code).RegisterAsync(table))
                return RpcDispatcher.Ok(new CreatePvtTblResModel { TblId = code });
        }
        return RpcDispatcher.Refuse(PrivateTableCodes.NoCode);
    }

    private async Task<RpcReply> JoinCheckAsync(string userId, string? code)
    {
        var (table, message) = await CheckCodeAsync(grains, userId, code);
        return table is null ? RpcDispatcher.Refuse(message) : RpcDispatcher.Ok(new JoinPvtTblResModel());
    }

    /// <summary>
    /// Looks a typed code up for a user, counting wrong ones: past the limit nothing is looked up. A missing code
    /// counts as a wrong one.
    /// </summary>
    public static async Task<(PrivateTable? Table, string Message)> CheckCodeAsync(IGrainFactory grains, string userId, string? code)
    {
        var guard = grains.GetGrain<IPrivateCodeGuardGrain>(userId);
        if (!await guard.MayTryAsync())
            return (null, PrivateTableCodes.TooManyAttempts);
        var trimmed = code?.Trim();
        var table = PrivateTableCodes.IsWellFormed(trimmed) ? await grains.GetGrain<IPrivateTableGrain>(trimmed!).GetAsync() : null;
        if (table is not null)
            return (table, string.Empty);
        await guard.RecordWrongAsync();
        return (null, PrivateTableCodes.WrongCode);
    }

    private static double? Amount(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : null;
}
