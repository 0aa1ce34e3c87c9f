using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Operators;

/// <summary>
/// What the dashboard shows of the ledger's health. Every balance together sums to zero, only external accounts may be
/// below zero, and each account's balance is the sum of its entries; any of these failing means money was made or
/// lost outside a movement.
/// </summary>
public sealed record LedgerHealth(long Sum, int NegativeAccounts, int MismatchedAccounts, int UnbalancedTransactions)
{
    public bool IsSound => Sum == 0 && NegativeAccounts == 0 && MismatchedAccounts == 0 && UnbalancedTransactions == 0;

    public static async Task<LedgerHealth> CheckAsync(LudoDbContext db, CancellationToken cancellationToken)
    {
        var accounts = db.LedgerAccounts.AsNoTracking();
        var sum = await accounts.SumAsync(a => (long?)a.Balance, cancellationToken) ?? 0;
        var negative = await accounts.CountAsync(a => a.Balance < 0 && a.Kind != LedgerAccountKind.External, cancellationToken);
        var mismatched = await accounts.CountAsync(
            a => a.Balance != (db.LedgerEntries.Where(e => e.AccountId == a.Id).Sum(e => (long?)e.Amount) ?? 0), cancellationToken);
        var unbalanced = await db.LedgerEntries.AsNoTracking().GroupBy(e => e.TransactionId)
            .Where(g => g.Sum(e => e.Amount) != 0).CountAsync(cancellationToken);
        return new LedgerHealth(sum, negative, mismatched, unbalanced);
    }
}
