/*
 * Times a fee followed by its refund on MoneyLedger, with the work split over one or more parallel
 * callers. Setup migrates the store and funds sixteen users, which has to happen before the first
 * fee is paid. Each run takes a new round number and builds its fee, refund and pot ids from it,
 * so ids do not repeat between runs on the same store.
 */
using BenchmarkDotNet.Attributes;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Bench;

/// <summary>
/// Entry fees planned across the three accounts of a user (bonus share 50 %) and their refunds, on an in-memory SQLite
/// store, from one or several callers at once. One invocation books <see cref="Movements"/> fees and as many refunds.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class LedgerBenchmarks
{
    public const int Movements = 400;

    private LudoStore store = null!;
    private MoneyLedger ledger = null!;
    private int round;

    [Params(1, 16)]
    public int Callers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        store = new LudoStore(new StoreSettings(StoreProvider.Sqlite, $"Data Source=bench-ledger-{Guid.NewGuid():N};Mode=Memory;Cache=Shared"));
        store.MigrateAsync().GetAwaiter().GetResult();
        ledger = new MoneyLedger(store, LudoClock.System, NullLogger<MoneyLedger>.Instance, Options.Create(new MoneyOptions { BonusFeePercent = 50 }));
        // The count matches the i % 16 in the benchmark. A run charges each user 25 fees of 100
        // (400 / 16), far below the 1,000,000 deposited here.
        for (var u = 0; u < 16; u++)
        {
            ledger.DepositAsync("u" + u, 1_000_000, "seed:" + u).GetAwaiter().GetResult();
            ledger.GrantBonusAsync("u" + u, 1_000_000, "bonus:" + u).GetAwaiter().GetResult();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => store.Dispose();

    [Benchmark(OperationsPerInvoke = 2 * Movements)]
    public async Task FeeThenRefund()
    {
        var r = Interlocked.Increment(ref round);
        await Task.WhenAll(Enumerable.Range(0, Callers).Select(c => Task.Run(async () =>
        {
            // Callers take interleaved shares. With 16, caller 3 handles 3, 19, 35 and so on,
            // which is user u3 each time, so no two callers work on one user.
            for (var i = c; i < Movements; i += Callers)
            {
                var user = "u" + (i % 16);
                var fee = $"fee:{r}:{i}";
                if (await ledger.PayFeeAsync(fee, user, "pot:bench:" + r, 100) != LedgerStatus.Applied)
                    throw new InvalidOperationException(fee);
                if (await ledger.RefundAsync($"refund:{r}:{i}", fee, "pot:bench:" + r) != LedgerStatus.Applied)
                    throw new InvalidOperationException(fee);
            }
        })));
    }
}
