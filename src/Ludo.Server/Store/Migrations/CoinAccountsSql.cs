namespace Ludo.Server.Store.Migrations;

/// <summary>
/// Moves each user's single coin account into the deposit account of the three (and back on a downgrade), as ledger
/// movements of kind "migration", so the entries still add up to every balance. Plain SQL both providers run:
/// quoted names, <c>||</c>, <c>substr</c>, <c>CURRENT_TIMESTAMP</c>.
/// </summary>
internal static class CoinAccountsSql
{
    private const string MoveKey = "'migrate-deposit:'";
    private const string BackKey = "'migrate-back:'";

    /// <summary>The single account a user had before: every user account that has a balance (the three do not exist yet).</summary>
    private const string Single = "\"Kind\" = 0 AND \"Balance\" > 0";

    /// <summary>One of the three accounts; <see cref="Owner"/> is the single account it folds back into.</summary>
    private const string Three = "\"Kind\" = 0 AND (\"Id\" LIKE '%:deposit' OR \"Id\" LIKE '%:bonus' OR \"Id\" LIKE '%:winnings')";

    private const string Owner =
        "CASE WHEN a.\"Id\" LIKE '%:deposit' THEN substr(a.\"Id\", 1, length(a.\"Id\") - 8) " +
        "WHEN a.\"Id\" LIKE '%:bonus' THEN substr(a.\"Id\", 1, length(a.\"Id\") - 6) " +
        "ELSE substr(a.\"Id\", 1, length(a.\"Id\") - 9) END";

    public static readonly string[] Up =
    [
        $"INSERT INTO ledger_transactions (\"IdempotencyKey\", \"Kind\", \"CreatedUtc\") " +
        $"SELECT {MoveKey} || \"Id\", 'migration', CURRENT_TIMESTAMP FROM ledger_accounts WHERE {Single}",

        // Entries are written from the single accounts while they still hold the balance.
        "INSERT INTO ledger_accounts (\"Id\", \"Kind\", \"Balance\", \"CreatedUtc\") " +
        $"SELECT \"Id\" || ':deposit', 0, \"Balance\", \"CreatedUtc\" FROM ledger_accounts WHERE {Single}",

        "INSERT INTO ledger_entries (\"TransactionId\", \"AccountId\", \"Amount\") " +
        $"SELECT t.\"Id\", a.\"Id\", -a.\"Balance\" FROM ledger_transactions t JOIN ledger_accounts a ON t.\"IdempotencyKey\" = {MoveKey} || a.\"Id\"",

        "INSERT INTO ledger_entries (\"TransactionId\", \"AccountId\", \"Amount\") " +
        $"SELECT t.\"Id\", a.\"Id\" || ':deposit', a.\"Balance\" FROM ledger_transactions t JOIN ledger_accounts a ON t.\"IdempotencyKey\" = {MoveKey} || a.\"Id\"",

        "UPDATE ledger_accounts SET \"Balance\" = 0 WHERE " +
        $"{MoveKey} || \"Id\" IN (SELECT \"IdempotencyKey\" FROM ledger_transactions WHERE \"Kind\" = 'migration')",
    ];

    public static readonly string[] Down =
    [
        "INSERT INTO ledger_accounts (\"Id\", \"Kind\", \"Balance\", \"CreatedUtc\") " +
        $"SELECT DISTINCT {Owner}, 0, 0, CURRENT_TIMESTAMP FROM ledger_accounts a WHERE {Three} AND a.\"Balance\" > 0 " +
        "ON CONFLICT (\"Id\") DO NOTHING",

        "INSERT INTO ledger_transactions (\"IdempotencyKey\", \"Kind\", \"CreatedUtc\") " +
        $"SELECT DISTINCT {BackKey} || {Owner}, 'migration', CURRENT_TIMESTAMP FROM ledger_accounts a WHERE {Three} AND a.\"Balance\" > 0",

        "INSERT INTO ledger_entries (\"TransactionId\", \"AccountId\", \"Amount\") " +
        $"SELECT t.\"Id\", a.\"Id\", -a.\"Balance\" FROM ledger_accounts a JOIN ledger_transactions t ON t.\"IdempotencyKey\" = {BackKey} || {Owner} " +
        $"WHERE {Three} AND a.\"Balance\" > 0",

        "INSERT INTO ledger_entries (\"TransactionId\", \"AccountId\", \"Amount\") " +
        $"SELECT t.\"Id\", {Owner}, a.\"Balance\" FROM ledger_accounts a JOIN ledger_transactions t ON t.\"IdempotencyKey\" = {BackKey} || {Owner} " +
        $"WHERE {Three} AND a.\"Balance\" > 0",

        "UPDATE ledger_accounts SET \"Balance\" = \"Balance\" + (SELECT COALESCE(SUM(e.\"Amount\"), 0) FROM ledger_entries e JOIN ledger_transactions t " +
        $"ON t.\"Id\" = e.\"TransactionId\" WHERE t.\"IdempotencyKey\" = {BackKey} || ledger_accounts.\"Id\" AND e.\"AccountId\" = ledger_accounts.\"Id\") " +
        $"WHERE {BackKey} || \"Id\" IN (SELECT \"IdempotencyKey\" FROM ledger_transactions)",

        $"UPDATE ledger_accounts SET \"Balance\" = 0 WHERE {Three}",
    ];
}
