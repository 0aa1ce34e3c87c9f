namespace Ludo.Server.Store;

/// <summary>What an account holds money for; only <see cref="External"/> may go below zero.</summary>
public enum LedgerAccountKind
{
    /// <summary>A player's coins.</summary>
    User = 0,

    /// <summary>The stakes of one hand, held between the start and the end of a game.</summary>
    Pot = 1,

    /// <summary>The house's share: commissions and powerup sales.</summary>
    House = 2,

    /// <summary>The counterpart of money that entered from outside (deposits); its balance is minus all of it.</summary>
    External = 3,
}

/// <summary>One account of the money ledger. Balances are in hundredths of a coin.</summary>
public sealed class LedgerAccount
{
    public const int MaxIdLength = 160;

    public string Id { get; set; } = string.Empty;

    public LedgerAccountKind Kind { get; set; }

    public long Balance { get; set; }

    public DateTime CreatedUtc { get; set; }
}

/// <summary>One movement of money: its entries sum to zero and its key is unique, so a replay moves nothing.</summary>
public sealed class LedgerTransaction
{
    public const int MaxKeyLength = 200;

    public long Id { get; set; }

    public string IdempotencyKey { get; set; } = string.Empty;

    public string Kind { get; set; } = string.Empty;

    public DateTime CreatedUtc { get; set; }

    public List<LedgerEntry> Entries { get; set; } = [];
}

public sealed class LedgerEntry
{
    public long Id { get; set; }

    public long TransactionId { get; set; }

    public string AccountId { get; set; } = string.Empty;

    /// <summary>Hundredths of a coin; positive credits the account, negative debits it.</summary>
    public long Amount { get; set; }
}
