namespace Ludo.Server.Payouts;

/// <summary>What a provider says of one payout.</summary>
public enum PayoutState
{
    Pending,
    Paid,
    Failed,
    Cancelled,

    /// <summary>The provider could not be reached or did not answer in a form we read; nothing is concluded.</summary>
    Unknown,
}

/// <summary>One payout: <see cref="Reference"/> is the idempotency key, so a repeated request pays at most once.</summary>
public sealed record PayoutRequest(string Reference, long Amount, string Kind, string Destination, string HolderName, string Ifsc, string CallbackUrl);

public sealed record PayoutResult(PayoutState State, string Remark = "");

/// <summary>
/// A payout provider, shaped like the real ones: a payout request with an idempotency key, a status query, a cancel
/// that only succeeds while the payout is still pending (the provider decides whether a cancel or the payment wins),
/// and status callbacks signed with HMAC-SHA256 that <see cref="PayoutCallback"/> checks.
/// </summary>
public interface IPayoutProvider
{
    Task<PayoutResult> RequestAsync(PayoutRequest request, CancellationToken cancellationToken);

    Task<PayoutResult> StatusAsync(string reference, CancellationToken cancellationToken);

    Task<PayoutResult> CancelAsync(string reference, CancellationToken cancellationToken);
}
