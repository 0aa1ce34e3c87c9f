/*
 * Runs a long random mix of games, deposits, withdrawals, conversions and operator decisions over
 * one shared ledger, then audits the outcome. Sixteen users are verified and funded first, since a
 * withdrawal needs an approved PAN and bank account. Each round plays one game and, depending on
 * its number, does one further money action. Afterwards the withdrawal rows are compared with
 * their hold and close transactions, with the totals of the payout accounts, and with the history
 * users see.
 */
using Ludo.Server.Kyc;
using Ludo.Server.Ledger;
using Ludo.Server.Payouts;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Game;
using Ludo.Server.Tests.Ledger;
using Ludo.Wire.Rpc;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Payouts;

public sealed class CoinsOutSimulationTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>Pays at once, or fails for accounts ending in 0000; a cancel finds the payout already settled.</summary>
    private sealed class InstantPayouts : IPayoutProvider
    {
        /// <summary>
        /// Remembers the outcome by payout reference, so later status and cancel calls give the
        /// same answer as the request did. Access goes through a lock on this dictionary.
        /// </summary>
        private readonly Dictionary<string, PayoutState> settled = [];

        public Task<PayoutResult> RequestAsync(PayoutRequest request, CancellationToken cancellationToken)
        {
            var state = request.Destination.EndsWith("0000", StringComparison.Ordinal) ? PayoutState.Failed : PayoutState.Paid;
            lock (settled)
                settled[request.Reference] = state;
            return Task.FromResult(new PayoutResult(state, state == PayoutState.Failed ? "declined" : ""));
        }

        public Task<PayoutResult> StatusAsync(string reference, CancellationToken cancellationToken)
        {
            // A reference that was never requested answers Unknown, not Failed, since nothing is
            // known about it.
            lock (settled)
                return Task.FromResult(new PayoutResult(settled.GetValueOrDefault(reference, PayoutState.Unknown)));
        }

        public Task<PayoutResult> CancelAsync(string reference, CancellationToken cancellationToken) => StatusAsync(reference, cancellationToken);
    }

    [Fact]
    public async Task AfterTwoThousandGamesWithDepositsWithdrawalsAndConversions_TheLedgerBalancesAndEveryWithdrawalMatchesItsEntries()
    {
        await using var world = await GameWorld.CreateAsync();
        // Withdrawals below are for 50 to 549 coins, which lies inside the 50 to 1,000 limits and
        // on both sides of the 300 limit for automatic payout. Smaller ones can therefore go
        // straight to the provider while larger ones wait for a decision.
        var rules = Options.Create(new CoinsOutOptions { AutoApproveVerified = true, AutoPayoutUpTo = 300, MinWithdraw = 50, MaxWithdraw = 1000, CdMinAmt = 10, CdCashBackPerc = 5 });
        var kyc = new KycService(world.Store, LudoClock.System, new SandboxVerificationProvider(), new EphemeralDataProtectionProvider(), rules, NullLogger<KycService>.Instance);
        var withdrawals = new WithdrawalService(world.Store, world.Ledger, kyc, LudoClock.System, rules, new InstantPayouts(), () => "http://127.0.0.1/payouts/callback",
            NullLogger<WithdrawalService>.Instance);
        var users = Enumerable.Range(0, 16).Select(i => "sim" + i).ToArray();
        await using (var db = world.Store.CreateDbContext())
        {
            db.Users.AddRange(users.Select(u => new UserAccount { UserId = u, UName = "Player " + u, CreatedUtc = DateTime.UtcNow }));
            await db.SaveChangesAsync(Ct);
        }
        foreach (var (user, i) in users.Select((u, i) => (u, i)))
        {
            // The PAN name has to equal the user's UName, or the check would end as rejected.
            Assert.True((await kyc.SubmitPanAsync(user, "Player " + user, "ABCDE1234F", Ct)).Status);
            // Every fourth user's bank declines every payout.
            Assert.True((await kyc.AddBankAsync(user, "Player " + user, i % 4 == 0 ? "11112222330000" : "1111222233" + (1000 + i), "SBIN0001234", Ct)).Status);
            Assert.Equal(LedgerStatus.Applied, await world.Ledger.DepositAsync(user, 50_000, "seed-" + user, Ct));
        }

        // The fixed seed makes the sequence of choices the same on each run, so a failure can be
        // repeated. Adding or reordering a draw shifts all later choices.
        var random = new Random(2027);
        const int Games = 2000;
        const long Fee = 1_000;
        for (var game = 0; game < Games; game++)
        {
            var a = users[random.Next(users.Length)];
            // Steps 1 to 15 places on from a, wrapping at 16, so b is never a. With a at 15, a
            // draw of 0 gives 16 % 16 = 0 and a draw of 14 gives 30 % 16 = 14.
            var b = users[(Array.IndexOf(users, a) + 1 + random.Next(users.Length - 1)) % users.Length];
            var pot = LedgerAccounts.Pot("sim-room", game);
            // The fee key carries both game and user, and the refund below uses it to name the
            // payment it reverses.
            var paidA = await world.Ledger.PayFeeAsync($"fee:{game}:{a}", a, pot, Fee, Ct);
            var paidB = await world.Ledger.PayFeeAsync($"fee:{game}:{b}", b, pot, Fee, Ct);
            if (paidA == LedgerStatus.Applied && paidB == LedgerStatus.Applied)
            {
                var winner = random.Next(2) == 0 ? a : b;
                // The entries must sum to zero: -2,000 from the pot, 1,800 to the winner and 200
                // commission. The pot ends empty.
                Assert.Equal(LedgerStatus.Applied, await world.Ledger.MoveAsync($"prize:{game}", "prize",
                    [new(pot, -2 * Fee), new(LedgerAccounts.Winnings(winner), 2 * Fee * 9 / 10), new(LedgerAccounts.Commission, 2 * Fee / 10)], Ct));
            }
            else
            {
                // A table that cannot start gives back whatever was taken.
                foreach (var (key, status) in new[] { ($"fee:{game}:{a}", paidA), ($"fee:{game}:{b}", paidB) })
                {
                    // Only a fee that was really taken is refunded; one player may have paid while
                    // the other could not.
                    if (status == LedgerStatus.Applied)
                        Assert.Equal(LedgerStatus.Applied, await world.Ledger.RefundAsync("refund:" + key, key, pot, Ct));
                }
            }

            var user = users[random.Next(users.Length)];
            // The last digit of the game number picks the action: 1 deposits, 3 and 6 withdraw, 8
            // converts, 9 settles held withdrawals. The other digits only play, which lets
            // winnings build up between withdrawals.
            switch (game % 10)
            {
                case 1:
                    await world.Ledger.DepositAsync(user, 2_000 + random.Next(5_000), $"deposit:{game}", Ct);
                    break;
                case 3 or 6:
                    // Whole coins here, whereas the deposit above is in hundredths.
                    var amount = 50 + random.Next(500);
                    var reply = await withdrawals.WithdrawAsync(user, new WithdrawAmountReqModel { Type = "BANK", Amount = amount.ToString(System.Globalization.CultureInfo.InvariantCulture) }, Ct);
                    // Too little money is the one refusal accepted, as a random user may not have
                    // won enough. Any other message fails the run and is printed.
                    Assert.True(reply.Status || reply.Message == WithdrawalService.MessageInsufficient, reply.Message);
                    break;
                case 8:
                    // The reply is not checked, because a user may lack the winnings to convert;
                    // the ledger audit still covers whatever was moved.
                    await withdrawals.ConvertAsync(user, new ConvertAmountReqModel { Amount = (10 + random.Next(100)).ToString(System.Globalization.CultureInfo.InvariantCulture) }, Ct);
                    break;
                case 9:
                    // Operators and owners work through what waits: some approved, some rejected, some cancelled.
                    foreach (var held in (await withdrawals.HeldAsync(Ct)).Take(2))
                    {
                        // The outcome is discarded and judged later from the rows and entries. The
                        // draw comes once for each held withdrawal, so the number of held ones
                        // also affects the random sequence.
                        _ = random.Next(3) switch
                        {
                            0 => await withdrawals.ApproveAsync(held.Id, Ct),
                            1 => await withdrawals.RejectAsync(held.Id, "Documents needed.", Ct),
                            _ => (await withdrawals.CancelAsync(held.UserId, held.Id, Ct)).Status,
                        };
                    }
                    break;
            }
        }

        await MoneyLedgerTests.AssertBalancedAsync(world.Store);
        await using var check = world.Store.CreateDbContext();
        var rows = await check.Withdrawals.AsNoTracking().ToListAsync(Ct);
        var transactions = await check.LedgerTransactions.AsNoTracking().Include(t => t.Entries).ToListAsync(Ct);
        // ToDictionary throws on a repeated key, so this also proves that no idempotency key was
        // recorded twice.
        var byKey = transactions.ToDictionary(t => t.IdempotencyKey);
        // These three checks make sure the run really reached the different endings; without them
        // the loop below could pass having tested too little.
        Assert.Contains(rows, w => w.Status == WithdrawalStatus.Paid);
        Assert.Contains(rows, w => w.Status == WithdrawalStatus.Failed);
        Assert.Contains(rows, w => w.Status is WithdrawalStatus.Rejected or WithdrawalStatus.Cancelled);
        foreach (var w in rows)
        {
            var held = byKey.GetValueOrDefault(WithdrawalLedger.HoldKey(w.Reference));
            var closed = byKey.GetValueOrDefault(WithdrawalLedger.CloseKey(w.Reference));
            // Each withdrawal has a holding account of its own, found by reference, so one
            // withdrawal's money cannot hide an error in another's.
            var heldNow = await world.Ledger.BalanceAsync(WithdrawalLedger.HeldAccount(w.Reference), Ct);
            var label = $"withdrawal {w.Id} {w.Status}";
            switch (w.Status)
            {
                // A refused withdrawal must have left no trace in the ledger, neither hold nor
                // close.
                case WithdrawalStatus.Refused:
                    Assert.True(held is null && closed is null, label);
                    break;
                // Money still waiting sits whole in the holding account: there is a hold, no
                // close, and the balance equals the amount.
                case WithdrawalStatus.Held or WithdrawalStatus.Pending:
                    Assert.True(held is not null && closed is null && heldNow == w.Amount, label);
                    break;
                // Paid, Failed, Rejected and Cancelled land here, and so would any other status.
                // The hold must be closed and its account empty. Paid closes with the net amount
                // to Payouts, the other endings with the full amount back to the user's winnings,
                // with no fee or tax kept.
                default:
                    Assert.True(held is not null && closed is not null && heldNow == 0, label);
                    Assert.Equal(w.Status == WithdrawalStatus.Paid ? WithdrawalLedger.PaidKind : WithdrawalLedger.ReturnKind, closed!.Kind);
                    Assert.Equal(-w.Amount, held!.Entries.Single(e => e.AccountId == LedgerAccounts.Winnings(w.UserId)).Amount);
                    if (w.Status == WithdrawalStatus.Paid)
                        Assert.Equal(w.Amount - w.Fee - w.Tax, closed.Entries.Single(e => e.AccountId == WithdrawalLedger.Payouts).Amount);
                    else
                        Assert.Equal(w.Amount, closed.Entries.Single(e => e.AccountId == LedgerAccounts.Winnings(w.UserId)).Amount);
                    break;
            }
        }
        // What left the system is exactly the paid withdrawals' net amounts, fees and tax.
        var paid = rows.Where(w => w.Status == WithdrawalStatus.Paid).ToList();
        Assert.Equal(paid.Sum(w => w.Amount - w.Fee - w.Tax), await world.Ledger.BalanceAsync(WithdrawalLedger.Payouts, Ct));
        Assert.Equal(paid.Sum(w => w.Fee), await world.Ledger.BalanceAsync(WithdrawalLedger.Fees, Ct));
        Assert.Equal(paid.Sum(w => w.Tax), await world.Ledger.BalanceAsync(WithdrawalLedger.Tax, Ct));
        foreach (var user in users)
        {
            var history = await withdrawals.ListAsync(user, Ct);
            // The user's list leaves out Refused and Holding rows and runs from the highest id
            // down; the order is part of the check.
            Assert.Equal(rows.Where(w => w.UserId == user && w.Status is not (WithdrawalStatus.Refused or WithdrawalStatus.Holding)).Select(w => w.Id).OrderDescending(), history.Select(h => h.Id));
        }
    }
}
