/*
 * Books movements through the ledger of a GameWorld, from single hand-written ones to thousands of
 * whole games, then reads the store to check the result. Each test case builds its own world and
 * funds its players under unique keys before anything is moved. The big run plays real tables to
 * their end, which books fees, prizes and refunds as a side effect, and rebuilds the expected keys
 * in order to replay a sample of them. The internal assertion helpers need only a store and open a
 * new context, so they judge what was committed and not what some caller still tracks.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Game;
using Ludo.Wire.Game;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Server.Tests.Ledger;

public sealed class MoneyLedgerTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private static readonly string Alice = LedgerAccounts.Deposit("alice");
    private static readonly string Bob = LedgerAccounts.Deposit("bob");

    /// <summary>
    /// Rows assume Alice holds 1000 and Bob nothing; a negative leg takes and a positive one gives.
    /// In the row with Alice twice, -1500 + 600 nets to -900, which 1000 covers, although the first
    /// leg alone would overdraw her. That leaves her 100 and Bob 900.
    /// </summary>
    public static TheoryData<string, LedgerLeg[], LedgerStatus> Movements => new()
    {
        { "plain transfer", [new(Alice, -300), new(Bob, 300)], LedgerStatus.Applied },
        { "whole balance", [new(Alice, -1000), new(Bob, 1000)], LedgerStatus.Applied },
        { "one hundredth too much", [new(Alice, -1001), new(Bob, 1001)], LedgerStatus.Insufficient },
        { "account never funded", [new(LedgerAccounts.Deposit("carol"), -1), new(Bob, 1)], LedgerStatus.Insufficient },
        { "legs do not sum to zero", [new(Alice, -300), new(Bob, 299)], LedgerStatus.Invalid },
        { "nothing moves", [new(Alice, 0), new(Bob, 0)], LedgerStatus.Invalid },
        { "one leg", [new(Alice, -300)], LedgerStatus.Invalid },
        { "same account twice is judged on its net change", [new(Alice, -1500), new(Alice, 600), new(Bob, 900)], LedgerStatus.Applied },
        { "three-way split", [new(Alice, -1000), new(Bob, 900), new(LedgerAccounts.Commission, 100)], LedgerStatus.Applied },
    };

    [Theory]
    [MemberData(nameof(Movements))]
    public async Task Movement_IsBookedWhole_OrNotAtAll(string why, LedgerLeg[] legs, LedgerStatus expected)
    {
        await using var world = await GameWorld.CreateAsync();
        await world.Ledger.DepositAsync("alice", 1000, "seed-alice", Ct);

        var status = await world.Ledger.MoveAsync("move-1", "test", legs, Ct);

        // The row's description is passed as the failure message, so a failing case can be told
        // from the others.
        Assert.True(expected == status, why);
        var alice = await world.Ledger.BalanceAsync(Alice, Ct);
        var bob = await world.Ledger.BalanceAsync(Bob, Ct);
        // An applied movement must change Alice by the sum of her own legs. A refused one must
        // leave both balances exactly as seeded, which rules out a half-booked movement.
        if (expected == LedgerStatus.Applied)
            Assert.Equal(1000 + legs.Where(l => l.AccountId == Alice).Sum(l => l.Amount), alice);
        else
            Assert.Equal((1000, 0), (alice, bob));
        await AssertBalancedAsync(world.Store);
    }

    [Fact]
    public async Task SameKey_Replayed_OrRacedFromManyCallers_MovesMoneyOnce()
    {
        await using var world = await GameWorld.CreateAsync();
        await world.Ledger.DepositAsync("alice", 1000, "seed-alice", Ct);

        // Sixteen pool tasks compete with one idempotency key. Which of them wins is open, so the
        // assertions ask for a single Applied and Duplicate from the rest, not for a certain
        // position. A second booking would show as 800 and 200 instead of 900 and 100.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => world.Ledger.TransferAsync("fee:room:1:alice", "fee", Alice, Bob, 100, Ct))));
        var replay = await world.Ledger.TransferAsync("fee:room:1:alice", "fee", Alice, Bob, 100, Ct);

        Assert.Single(results, r => r == LedgerStatus.Applied);
        Assert.All(results.Where(r => r != LedgerStatus.Applied), r => Assert.Equal(LedgerStatus.Duplicate, r));
        Assert.Equal(LedgerStatus.Duplicate, replay);
        Assert.Equal(900, await world.Ledger.BalanceAsync(Alice, Ct));
        Assert.Equal(100, await world.Ledger.BalanceAsync(Bob, Ct));
    }

    // With a bonus share, players also hold bonus coins and top up between games, so fees draw on all three accounts.
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(50, 400)]
    public async Task ThousandsOfGames_LeaveTheLedgerSummingToZero_WithNoBalanceBelowZero_AndReplaysMovingNothing(int bonusFeePercent, int count)
    {
        // All games share this world, so balances carry over from one game to the next and some
        // players may run short of a fee.
        await using var world = await GameWorld.CreateAsync(bonusFeePercent);
        // The fixed seed makes the choices repeatable. Every draw comes from this one sequence, so
        // adding or removing a draw changes all the games after it.
        var rng = new SeededRandom(2024);
        var users = Enumerable.Range(0, 40).Select(i => "u" + i).ToList();
        foreach (var user in users)
        {
            await world.Ledger.DepositAsync(user, 200 + rng.Next(0, 3000), "seed:" + user, Ct);
            if (bonusFeePercent > 0)
                await world.Ledger.GrantBonusAsync(user, rng.Next(0, 2000), "bonus:" + user, Ct);
        }
        var fees = new[] { 0.0, 5, 10, 25 };
        var keys = new List<string>();
        var games = 0;

        for (var g = 0; g < count; g++)
        {
            // Every twentieth game, counting from game 0, is preceded by a top-up: 20 of them in
            // 400 games. The game number in the key keeps each one a new movement.
            if (bonusFeePercent > 0 && g % 20 == 0)
                await world.Ledger.DepositAsync(users[rng.Next(0, users.Count)], 100 + rng.Next(0, 2000), "top-up:" + g, Ct);
            var players = rng.Next(2, 5);
            var fee = fees[rng.Next(0, fees.Length)];
            var table = new TableHarness(world, GameMode.QUICK, players, fee: fee, seed: (ulong)g + 1);
            table.Host.Freeze = false;
            // Sorting by a random number shuffles the users, and taking the first few gives
            // distinct players, two to four of them.
            var seated = users.OrderBy(_ => rng.Next(0, 1000)).Take(players).ToList();
            foreach (var user in seated)
            {
                await table.Table.OnPlayerJoinedAsync(table.Host.AddSeat(user));
                await table.SendAsync(user, LEventCode.GAME_INIT);
            }
            // Time moves on only after all seats have joined and sent their init. A table that is
            // not Playing after this skips the loop below.
            await table.Host.AdvanceAsync(TimeSpan.FromSeconds(31));
            // One value in ten closes the room once the turn number passes 6, one in ten makes
            // players leave after turn 10, and the other eight play on. Without the first two,
            // refunds and early endings would hardly be exercised.
            var ending = rng.Next(0, 10);
            // The step limit keeps a game that never finishes from hanging the test; such a game
            // is simply not counted as ended.
            for (var step = 0; step < 5000 && table.Table.Stage == TableStage.Playing; step++)
            {
                var game = table.Table.Game!;
                if (ending == 0 && game.TurnNumber > 6)
                {
                    await table.Table.OnRoomClosedAsync();
                    break;
                }
                // The lookup finds nobody when the turn belongs to a position that none of the
                // seated users holds. Then, as in NeedTurn, there is nothing to send, so a second
                // passes and the game is read again.
                var mover = seated.Find(u => table.Table.SeatOf(u) == game.CurrentTurnPos);
                if (mover is null || game.Phase == TurnPhase.NeedTurn)
                {
                    await table.Host.AdvanceAsync(TimeSpan.FromSeconds(1));
                    continue;
                }
                if (ending == 1 && game.TurnNumber > 10)
                {
                    // The leave request comes from whoever has the turn, and later passes repeat
                    // it for the next mover until the table stops playing.
                    await table.SendAsync(mover, LEventCode.GAME_LEAVE_REQUEST);
                    continue;
                }
                // The dice number sent is the one the game already holds, and the pawn is picked
                // by the computer opponent's own move choice, so the messages fit the current
                // state.
                if (game.Phase == TurnPhase.NeedRoll)
                    await table.SendAsync(mover, LEventCode.ON_DICE_ROLL, ("DiceNumber", game.DiceNumber.ToString()));
                else
                    await table.SendAsync(mover, LEventCode.ON_PAWN_CLICK, ("Index", ComputerOpponent.PlayAIMove(game.Positions, game.CurrentTurnPos, game.DiceNumber).Pawn.ToString()), ("DiceNumber", game.DiceNumber.ToString()));
                table.Host.Outbox.Clear();
            }
            table.Host.Outbox.Clear();
            games += table.Table.Stage is TableStage.Over or TableStage.Cancelled ? 1 : 0;
            // These keys must match, character for character, the ones the table booked under. A
            // key of another form would be new to the ledger, and the replay below would not
            // answer Duplicate.
            if (fee > 0 && table.Table.Game is not null)
                keys.AddRange(table.Table.PlayersInGame.Select(u => "fee:" + table.Host.RoomId + ":1:" + u));
            if (fee > 0 && table.Table.Stage == TableStage.Over)
                keys.Add("prize:" + table.Host.RoomId + ":1");
        }
        // With 2000 games the bound is 1900, so at least 1901 must have ended; with 400 it is 380.
        // This keeps the checks below from passing on games that never got anywhere.
        Assert.True(games > count * 95 / 100, $"{games} of {count} games ended");

        var before = await TotalsAsync(world.Store);
        // Every tenth key is replayed with a different kind and different legs. Alice was never
        // funded in this world, so the legs would fail by themselves; Duplicate shows that the key
        // alone decides.
        foreach (var key in keys.Where((_, i) => i % 10 == 0))
            Assert.Equal(LedgerStatus.Duplicate, await world.Ledger.MoveAsync(key, "prize", [new(Alice, -1), new(Bob, 1)], Ct));
        Assert.Equal(before, await TotalsAsync(world.Store));
        await AssertBalancedAsync(world.Store);
        await AssertCreditsWentWhereTheyBelongAsync(world.Store);
    }

    /// <summary>
    /// Prizes credit only winnings, deposits only the deposit account, bonuses only bonus; each refund is its fee
    /// turned around, account by account.
    /// </summary>
    internal static async Task AssertCreditsWentWhereTheyBelongAsync(LudoStore store)
    {
        await using var db = store.CreateDbContext();
        // Building the dictionary throws if two transactions share an idempotency key, so
        // uniqueness is checked on the way.
        var transactions = await db.LedgerTransactions.AsNoTracking().Include(t => t.Entries).ToDictionaryAsync(t => t.IdempotencyKey, Ct);
        var refunds = 0;
        foreach (var transaction in transactions.Values)
        {
            foreach (var entry in transaction.Entries.Where(e => e.Amount > 0))
            {
                // Credits to accounts that belong to no user, such as pots, are not judged here.
                if (!LedgerAccounts.TryParseUser(entry.AccountId, out _, out var account))
                    continue;
                // A refund may credit any of a user's accounts because it is compared with its fee
                // below. A kind not listed may not credit a user at all.
                var allowed = transaction.Kind switch
                {
                    "prize" => account == CoinAccount.Winnings,
                    "deposit" => account == CoinAccount.Deposit,
                    "bonus" => account == CoinAccount.Bonus,
                    "refund" => true,
                    _ => false,
                };
                Assert.True(allowed, $"{transaction.Kind} {transaction.IdempotencyKey} credited {entry.AccountId}");
            }
            if (transaction.Kind != "refund")
                continue;
            refunds++;
            // The key's tail links the two: "refund:r:1:u1" looks up "fee:r:1:u1". A refund
            // without a booked fee throws here.
            var fee = transactions["fee:" + transaction.IdempotencyKey["refund:".Length..]];
            // Negated fee legs must equal the refund's legs; sorting both sides makes their stored
            // order irrelevant. A fee of -150, -50 and +200 needs a refund of +150, +50 and -200.
            Assert.Equal(fee.Entries.Select(e => (e.AccountId, -e.Amount)).Order(), transaction.Entries.Select(e => (e.AccountId, e.Amount)).Order());
        }
        // If fees were booked but nothing was refunded, the comparison above never ran, so that
        // counts as a failure too.
        Assert.True(refunds > 0 || !transactions.Values.Any(t => t.Kind == "fee"), "no game was refunded");
    }

    /// <summary>The ledger's invariants: every movement and the whole ledger sum to zero; balances equal their entries; none below zero.</summary>
    internal static async Task AssertBalancedAsync(LudoStore store)
    {
        await using var db = store.CreateDbContext();
        var accounts = await db.LedgerAccounts.AsNoTracking().ToListAsync(Ct);
        var entries = await db.LedgerEntries.AsNoTracking().ToListAsync(Ct);
        Assert.Equal(0, accounts.Sum(a => a.Balance));
        // External accounts are exempt, since something must go negative for the whole to sum to
        // zero while players hold coins.
        Assert.All(accounts.Where(a => a.Kind != LedgerAccountKind.External), a => Assert.True(a.Balance >= 0, a.Id));
        Assert.All(entries.GroupBy(e => e.TransactionId), t => Assert.Equal(0, t.Sum(e => e.Amount)));
        var byAccount = entries.GroupBy(e => e.AccountId).ToDictionary(g => g.Key, g => g.Sum(e => e.Amount));
        // An account without entries defaults to 0 here, so it must also have a zero balance.
        Assert.All(accounts, a => Assert.Equal(a.Balance, byAccount.GetValueOrDefault(a.Id)));
        // With more than three accounts, one of them must be a house or pot account. In a smaller
        // ledger any account satisfies the condition, but an empty one still fails.
        Assert.Contains(accounts, a => a.Kind == LedgerAccountKind.House || a.Kind == LedgerAccountKind.Pot || accounts.Count <= 3);
    }

    /// <summary>
    /// Puts all balances, ordered by id, and the transaction count into one string, so two
    /// snapshots compare in a single assertion. The count reveals even a booking that leaves every
    /// balance unchanged.
    /// </summary>
    private static async Task<string> TotalsAsync(LudoStore store)
    {
        await using var db = store.CreateDbContext();
        var accounts = await db.LedgerAccounts.AsNoTracking().OrderBy(a => a.Id).Select(a => a.Id + "=" + a.Balance).ToListAsync(Ct);
        return string.Join(";", accounts) + " tx=" + await db.LedgerTransactions.CountAsync(Ct);
    }
}
