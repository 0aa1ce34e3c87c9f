using Ludo.Server.Kyc;
using Ludo.Server.Ledger;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operators.Tests.Support;

/// <summary>The server with the verification and payout sandboxes it serves itself, checks waiting for an operator.</summary>
public sealed class KycServer : ConsoleServer
{
    protected override IReadOnlyDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>
    {
        ["Ludo:Verification:Provider"] = "Sandbox",
        ["Ludo:Payouts:Provider"] = "Sandbox",
        ["Ludo:CoinsOut:AutoApproveVerified"] = "false",
    };

    public KycService Kyc => Services.GetRequiredService<KycService>();
}

/// <summary>
/// The server with both sandboxes, checks approved as the provider passes them and every withdrawal waiting for an
/// operator (no automatic payout), plus the payment sandbox for orders.
/// </summary>
public sealed class PayoutServer : ConsoleServer
{
    protected override IReadOnlyDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>
    {
        ["Ludo:Verification:Provider"] = "Sandbox",
        ["Ludo:Payouts:Provider"] = "Sandbox",
        ["Ludo:Payouts:SandboxSeconds"] = "1",
        ["Ludo:CoinsOut:AutoApproveVerified"] = "true",
        ["Ludo:CoinsOut:AutoPayoutUpTo"] = "0",
        ["Ludo:Payments:Sandbox"] = "true",
    };

    public KycService Kyc => Services.GetRequiredService<KycService>();

    /// <summary>A player with an approved PAN and UPI address and <paramref name="winnings"/> hundredths of winnings.</summary>
    public async Task<string> AddPayablePlayerAsync(string name, long winnings)
    {
        var (userId, _) = await AddPlayerAsync(name);
        var cancel = TestContext.Current.CancellationToken;
        var pan = await Kyc.SubmitPanAsync(userId, name, "ABCDE1234F", cancel);
        Assert.True(pan.Status, pan.Message);
        var upi = await Kyc.AddUpiAsync(userId, name.Split(' ')[0].ToLowerInvariant() + "@bank", cancel);
        Assert.True(upi.Status, upi.Message);
        Assert.Equal(LedgerStatus.Applied, await Ledger.MoveAsync("test-winnings:" + userId, "test",
            [new LedgerLeg(LedgerAccounts.Promotions, -winnings), new LedgerLeg(LedgerAccounts.Winnings(userId), winnings)], cancel));
        return userId;
    }
}
