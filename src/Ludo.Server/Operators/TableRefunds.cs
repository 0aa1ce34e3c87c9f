using Ludo.Server.Ledger;
using Ludo.Server.Store;

namespace Ludo.Server.Operators;

/// <summary>Refunds of tables that hold coins after their game is gone, for the rooms page.</summary>
public sealed class TableRefunds(LudoStore store, MoneyLedger ledger, AuditLog audit)
{
    /// <summary>
    /// Gives back every fee paid into the pot, under the same keys the table's own refund uses, so the table and the
    /// operator together refund each fee once whoever comes first.
    /// </summary>
    public async Task<(string Message, bool Good)> RefundPotAsync(OperatorIdentity who, string potId, CancellationToken cancellationToken)
    {
        if (LedgerAccounts.KindOf(potId) != LedgerAccountKind.Pot)
            return ("That is not a table's pot.", false);
        var before = await ledger.BalanceAsync(potId, cancellationToken);
        if (before <= 0)
            return ("This table holds no coins; nothing was refunded.", false);
        var (refunded, failed) = await ledger.RefundFeesAsync(potId, key => LedgerAccounts.TableRefundKey(key) ?? "refund:operator:" + key, cancellationToken);
        var after = await ledger.BalanceAsync(potId, cancellationToken);
        await using (var db = store.CreateDbContext())
        {
            audit.Add(db, who.Name, "table.refund", potId, ConsolePage.Coins(before) + " coins held",
                $"{ConsolePage.Coins(after)} coins held; {refunded} fees refunded" + (failed > 0 ? $", {failed} could not be" : string.Empty));
            await db.SaveChangesAsync(cancellationToken);
        }
        if (failed > 0)
            return ($"{refunded} fees refunded; {failed} could not be (the table may have paid out meanwhile). {ConsolePage.Coins(after)} coins are still held.", false);
        return ($"{refunded} fees refunded to the players. The table now holds {ConsolePage.Coins(after)} coins.", true);
    }
}
