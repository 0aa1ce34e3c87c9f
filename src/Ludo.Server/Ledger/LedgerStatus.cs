namespace Ludo.Server.Ledger;

public enum LedgerStatus
{
    /// <summary>The movement was booked.</summary>
    Applied,

    /// <summary>A movement with this key was booked before; nothing moved this time.</summary>
    Duplicate,

    /// <summary>An account would have gone below zero; nothing moved.</summary>
    Insufficient,

    /// <summary>The request itself was malformed (legs not summing to zero, bad key or amount); nothing moved.</summary>
    Invalid,
}

/// <summary>One side of a movement: hundredths of a coin into (positive) or out of (negative) an account.</summary>
public readonly record struct LedgerLeg(string AccountId, long Amount);
