namespace Ludo.Server.Store.Migrations;

/// <summary>
/// Moves each user's single coin account into the deposit account of the three (and back on a downgrade) as ledger
/// movements of kind "migration", so the entries still add up to every balance. Plain SQL both providers run:
/// quoted names, <c>||</c>, <c>substr</c>, <c>CURRENT_TIMESTAMP</c>, <c>ON CONFLICT</c>. The movements of one run are
/// marked "migrating" until its balances are updated, and their keys carry the number of earlier migration
/// movements, so an upgrade after a downgrade books new keys.
/// </summary>
internal static class CoinAccountsSql
{
    private const string Run = "(SELECT COUNT(*) FROM ledger_transactions WHERE \"Kind\" = 'migration')";

    private const string ThreeOf = "(a.\"Id\" LIKE '%:deposit' OR a.\"Id\" LIKE '%:bonus' OR a.\"Id\" LIKE '%:winnings')";

    /// <summary>A user's single account from before, with coins in it.</summary>
    private const string Single = $"a.\"Kind\" = 0 AND a.\"Balance\" > 0 AND NOT {ThreeOf}";

    /// <summary>One of the three accounts with coins in it; <see cref="Owner"/> is the single account it folds back into.</summary>
    private const string Three = $"a.\"Kind\" = 0 AND a.\"Balance\" > 0 AND {ThreeOf}";

    private const string Owner =
        "CASE WHEN a.\"Id\" LIKE '%:deposit' THEN substr(a.\"Id\", 1, length(a.\"Id\") - 8) " +
        "WHEN a.\"Id\" LIKE '%:bonus' THEN substr(a.\"Id\", 1, length(a.\"Id\") - 6) " +
        "ELSE substr(a.\"Id\", 1, length(a.\"Id\") - 9) END";

    private const string MoveKey = $"'migrate-deposit:' || a.\"Id\" || '#' || {Run}";

    private const string BackKey = $"'migrate-back:' || {Owner} || '#' || {Run}";

    private const string Entries = "INSERT INTO ledger_entries (\"TransactionId\", \"AccountId\", \"Amount\") ";

    private static readonly string[] Book =
    [
        "UPDATE ledger_accounts SET \"Balance\" = \"Balance\" + (SELECT COALESCE(SUM(e.\"Amount\"), 0) FROM ledger_entries e " +
        "JOIN ledger_transactions t ON t.\"Id\" = e.\"TransactionId\" WHERE t.\"Kind\" = 'migrating' AND e.\"AccountId\" = ledger_accounts.\"Id\") " +
        "WHERE \"Id\" IN (SELECT e.\"AccountId\" FROM ledger_entries e JOIN ledger_transactions t ON t.\"Id\" = e.\"TransactionId\" WHERE t.\"Kind\" = 'migrating')",

        "UPDATE ledger_transactions SET \"Kind\" = 'migration' WHERE \"Kind\" = 'migrating'",
    ];

    public static readonly string[] Up =
    [
        "INSERT INTO ledger_transactions (\"IdempotencyKey\", \"Kind\", \"CreatedUtc\") " +
        $"SELECT {MoveKey}, 'migrating', CURRENT_TIMESTAMP FROM ledger_accounts a WHERE {Single}",

        "INSERT INTO ledger_accounts (\"Id\", \"Kind\", \"Balance\", \"CreatedUtc\") " +
        $"SELECT a.\"Id\" || ':deposit', 0, 0, a.\"CreatedUtc\" FROM ledger_accounts a WHERE {Single} ON CONFLICT (\"Id\") DO NOTHING",

        Entries + $"SELECT t.\"Id\", a.\"Id\", -a.\"Balance\" FROM ledger_accounts a JOIN ledger_transactions t ON t.\"IdempotencyKey\" = {MoveKey} " +
        $"WHERE t.\"Kind\" = 'migrating'",

        Entries + $"SELECT t.\"Id\", a.\"Id\" || ':deposit', a.\"Balance\" FROM ledger_accounts a JOIN ledger_transactions t ON t.\"IdempotencyKey\" = {MoveKey} " +
        $"WHERE t.\"Kind\" = 'migrating'",

        .. Book,
    ];

    public static readonly string[] Down =
    [
        "INSERT INTO ledger_accounts (\"Id\", \"Kind\", \"Balance\", \"CreatedUtc\") " +
        $"SELECT DISTINCT {Owner}, 0, 0, CURRENT_TIMESTAMP FROM ledger_accounts a WHERE {Three} ON CONFLICT (\"Id\") DO NOTHING",

        "INSERT INTO ledger_transactions (\"IdempotencyKey\", \"Kind\", \"CreatedUtc\") " +
        $"SELECT DISTINCT {BackKey}, 'migrating', CURRENT_TIMESTAMP FROM ledger_accounts a WHERE {Three}",

        Entries + $"SELECT t.\"Id\", a.\"Id\", -a.\"Balance\" FROM ledger_accounts a JOIN ledger_transactions t ON t.\"IdempotencyKey\" = {BackKey} " +
        $"WHERE t.\"Kind\" = 'migrating' AND {Three}",

        Entries + $"SELECT t.\"Id\", {Owner}, a.\"Balance\" FROM ledger_accounts a JOIN ledger_transactions t ON t.\"IdempotencyKey\" = {BackKey} " +
        $"WHERE t.\"Kind\" = 'migrating' AND {Three}",

        .. Book,
    ];
}
