/*
 * Covers a payout whose first request ends with an unknown outcome. The withdrawal has to stay
 * pending with its money held until ReconcileAsync asks the provider, learns nothing, and sends
 * the request again. Sending it under the same reference is what lets a provider recognise a
 * repeat, so the test checks the references as well as the money.
 */
using Ludo.Server.Kyc;
using Ludo.Server.Ledger;
using Ludo.Server.Payouts;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Game;
using Ludo.Wire.Rpc;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Payouts;

public sealed class WithdrawalReconcileTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>Not reached at the first request and knowing nothing of it afterwards; a request again pays.</summary>
    private sealed class UnreachableAtFirst : IPayoutProvider
    {
        /// <summary>
        /// Keeps repeats as well, in order, because both their count and their sameness are
        /// asserted.
        /// </summary>
        public List<string> Requests { get; } = [];

        public Task<PayoutResult> RequestAsync(PayoutRequest request, CancellationToken cancellationToken)
        {
            Requests.Add(request.Reference);
            // The reference is added before the count is read, so a count of 1 means the first
            // request.
            return Task.FromResult(new PayoutResult(Requests.Count == 1 ? PayoutState.Unknown : PayoutState.Paid));
        }

        public Task<PayoutResult> StatusAsync(string reference, CancellationToken cancellationToken) => Task.FromResult(new PayoutResult(PayoutState.Unknown));

        public Task<PayoutResult> CancelAsync(string reference, CancellationToken cancellationToken) => StatusAsync(reference, cancellationToken);
    }

    [Fact]
    public async Task APayoutTheProviderNeverGot_IsRequestedAgainUnderItsOwnKey_AndPaidOnce()
    {
        await using var world = await GameWorld.CreateAsync();
        // The automatic limit is far above the 200 coins withdrawn, so the request goes out
        // without an operator's approval.
        var rules = Options.Create(new CoinsOutOptions { AutoApproveVerified = true, AutoPayoutUpTo = 10_000 });
        var kyc = new KycService(world.Store, LudoClock.System, new SandboxVerificationProvider(), new EphemeralDataProtectionProvider(), rules, NullLogger<KycService>.Instance);
        var provider = new UnreachableAtFirst();
        var withdrawals = new WithdrawalService(world.Store, world.Ledger, kyc, LudoClock.System, rules, provider, () => "http://127.0.0.1/payouts/callback",
            NullLogger<WithdrawalService>.Instance);
        await using (var db = world.Store.CreateDbContext())
        {
            db.Users.Add(new UserAccount { UserId = "u1", UName = "Asha Rao", CreatedUtc = DateTime.UtcNow });
            await db.SaveChangesAsync(Ct);
        }
        Assert.True((await kyc.SubmitPanAsync("u1", "Asha Rao", "ABCDE1234F", Ct)).Status);
        Assert.True((await kyc.AddBankAsync("u1", "Asha Rao", "123456789012", "SBIN0001234", Ct)).Status);
        // Withdrawals are taken from winnings, so 500 coins are put there directly, with a
        // balancing entry on Deposits.
        Assert.Equal(LedgerStatus.Applied, await world.Ledger.MoveAsync("prize", "prize",
            [new(LedgerAccounts.Deposits, -50_000), new(LedgerAccounts.Winnings("u1"), 50_000)], Ct));

        Assert.True((await withdrawals.WithdrawAsync("u1", new WithdrawAmountReqModel { Type = "BANK", Amount = "200" }, Ct)).Status);
        // An unknown outcome must not be treated as a failure, because returning the money could
        // pay the user twice.
        Assert.Equal("Pending", (await withdrawals.ListAsync("u1", Ct)).Single().Action);

        Assert.Equal(1, await withdrawals.ReconcileAsync(Ct));
        // The first pass settles one withdrawal; the second finds nothing left to do, so a paid
        // one is not sent again.
        Assert.Equal(0, await withdrawals.ReconcileAsync(Ct));

        Assert.Equal("Paid", (await withdrawals.ListAsync("u1", Ct)).Single().Action);
        Assert.Equal(2, provider.Requests.Count);
        // Two requests but one distinct reference: the retry reused the key.
        Assert.Single(provider.Requests.Distinct());
        // 200 coins are 20,000 hundredths; 19,600 goes out and the other 400 is fee and tax. A
        // double payment would show 39,200.
        Assert.Equal(19_600, await world.Ledger.BalanceAsync(WithdrawalLedger.Payouts, Ct));
    }
}
