/*
 * Defines the relational model that both database providers share. `LudoStore.CreateDbContext`
 * picks one of the two sealed contexts at the end, and that context's options select the provider
 * while the mapping comes from the abstract base. On first use of a context type, EF Core runs
 * `OnModelCreating` and caches the resulting model. Accounts, sessions and the ledger are mapped
 * inline; the other areas add their mappings through their own `Configure` methods. A schema
 * change therefore needs a migration in each provider's history before `LudoStore.MigrateAsync`
 * can apply it.
 */
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Store;

/// <summary>
/// The server's data. One model, one derived context per provider, because migrations are provider-specific and each
/// provider keeps its own history.
/// </summary>
public abstract class LudoDbContext(DbContextOptions options) : DbContext(options)
{
    public DbSet<UserAccount> Users => Set<UserAccount>();

    public DbSet<UserSession> Sessions => Set<UserSession>();

    public DbSet<LedgerAccount> LedgerAccounts => Set<LedgerAccount>();

    public DbSet<LedgerTransaction> LedgerTransactions => Set<LedgerTransaction>();

    public DbSet<LedgerEntry> LedgerEntries => Set<LedgerEntry>();

    public DbSet<Accounts.AccountProfile> AccountProfiles => Set<Accounts.AccountProfile>();

    public DbSet<Accounts.OneTimePassword> OneTimePasswords => Set<Accounts.OneTimePassword>();

    public DbSet<ServerSetting> ServerSettings => Set<ServerSetting>();

    public DbSet<UserDeviceReport> DeviceReports => Set<UserDeviceReport>();

    public DbSet<UserLocationReport> Locations => Set<UserLocationReport>();

    public DbSet<UserPushToken> PushTokens => Set<UserPushToken>();

    public DbSet<Content.GameResult> GameResults => Set<Content.GameResult>();
    public DbSet<Payouts.WithdrawalRecord> Withdrawals => Set<Payouts.WithdrawalRecord>();

    public DbSet<Kyc.KycRecord> KycRecords => Set<Kyc.KycRecord>();

    public DbSet<Kyc.PayoutAccount> PayoutAccounts => Set<Kyc.PayoutAccount>();

    public DbSet<Ludo.Server.Tournaments.TournamentRow> Tournaments => Set<Ludo.Server.Tournaments.TournamentRow>();

    public DbSet<Ludo.Server.Tournaments.TournamentEntry> TournamentEntries => Set<Ludo.Server.Tournaments.TournamentEntry>();

    public DbSet<Ludo.Server.Tournaments.MonthlyPoints> MonthlyPoints => Set<Ludo.Server.Tournaments.MonthlyPoints>();

    public DbSet<Ludo.Server.Tournaments.MonthlyArchive> MonthlyArchive => Set<Ludo.Server.Tournaments.MonthlyArchive>();

    public DbSet<Ludo.Server.Tournaments.MonthlyGame> MonthlyGames => Set<Ludo.Server.Tournaments.MonthlyGame>();

    public DbSet<RoomStateRecord> RoomStates => Set<RoomStateRecord>();

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<UserAccount>(user =>
        {
            user.ToTable("users");
            user.HasKey(u => u.UserId);
            user.Property(u => u.UserId).HasMaxLength(UserAccount.MaxUserIdLength);
            user.Property(u => u.UName).HasMaxLength(128);
        });

        modelBuilder.Entity<UserSession>(session =>
        {
            session.ToTable("sessions");
            session.HasKey(s => s.Id);
            session.Property(s => s.UserId).HasMaxLength(UserAccount.MaxUserIdLength).IsRequired();
            session.Property(s => s.TokenHash).HasMaxLength(32).IsRequired();
            // Unique, so a token hash leads to at most one session; inserting a second session
            // with the same hash fails.
            session.HasIndex(s => s.TokenHash).IsUnique();
            session.HasIndex(s => s.UserId);
            session.HasOne(s => s.User).WithMany(u => u.Sessions).HasForeignKey(s => s.UserId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<LedgerAccount>(account =>
        {
            // `CoinAccountsSql` names the three ledger tables and their columns in plain SQL, so
            // renaming a table or property here must not be expected to carry over to those
            // strings.
            account.ToTable("ledger_accounts");
            account.HasKey(a => a.Id);
            account.Property(a => a.Id).HasMaxLength(LedgerAccount.MaxIdLength);
        });

        modelBuilder.Entity<LedgerTransaction>(transaction =>
        {
            transaction.ToTable("ledger_transactions");
            // A `long` key is generated by the database on insert; the SQL in `CoinAccountsSql`
            // relies on that and supplies no id.
            transaction.HasKey(t => t.Id);
            // PostgreSQL rejects a key longer than this, while SQLite doesn't enforce the length,
            // so an overlong key can pass on one provider and fail on the other.
            transaction.Property(t => t.IdempotencyKey).HasMaxLength(LedgerTransaction.MaxKeyLength).IsRequired();
            transaction.Property(t => t.Kind).HasMaxLength(32).IsRequired();
            // This index is what stops a replay: a second transaction with the same key fails to
            // insert, and entries and balance changes saved with it roll back too.
            transaction.HasIndex(t => t.IdempotencyKey).IsUnique();
            transaction.HasMany(t => t.Entries).WithOne().HasForeignKey(e => e.TransactionId).OnDelete(DeleteBehavior.Cascade);
        });

        modelBuilder.Entity<LedgerEntry>(entry =>
        {
            entry.ToTable("ledger_entries");
            entry.HasKey(e => e.Id);
            entry.Property(e => e.AccountId).HasMaxLength(LedgerAccount.MaxIdLength).IsRequired();
            entry.HasIndex(e => e.AccountId);
            // `Restrict` keeps an account from being deleted while entries refer to it, which
            // would leave transactions that no longer sum to zero. There is no navigation
            // property, so code joins on `AccountId`.
            entry.HasOne<LedgerAccount>().WithMany().HasForeignKey(e => e.AccountId).OnDelete(DeleteBehavior.Restrict);
        });

        Accounts.AccountModel.Configure(modelBuilder);
        ServerSetting.Configure(modelBuilder);
        UserDeviceReport.Configure(modelBuilder);
        UserPushToken.Configure(modelBuilder);
        Content.GameResult.Configure(modelBuilder);
        Payouts.WithdrawalRecord.Configure(modelBuilder);
        Kyc.KycRecord.Configure(modelBuilder);
        Operators.OperatorModel.Configure(modelBuilder);
        Payments.PaymentModel.Configure(modelBuilder);
        Ludo.Server.Tournaments.TournamentRow.Configure(modelBuilder);
        RoomStateRecord.Configure(modelBuilder);
    }
}

/// <summary>
/// The typed options keep the providers apart, and each migration belongs to one of these context
/// types, so SQLite and PostgreSQL migrations are never mixed.
/// </summary>
public sealed class SqliteLudoDbContext(DbContextOptions<SqliteLudoDbContext> options) : LudoDbContext(options);

public sealed class PostgresLudoDbContext(DbContextOptions<PostgresLudoDbContext> options) : LudoDbContext(options);
