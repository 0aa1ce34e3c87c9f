/*
 * Checks a token allowance that refills at a steady rate up to its burst size. Time is passed in
 * as Stopwatch timestamps, so the tests move it by arithmetic and never sleep.
 */
using System.Diagnostics;
using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

public sealed class RequestAllowanceTests
{
    /// <summary>
    /// Converts seconds to Stopwatch ticks, whose frequency depends on the machine.
    /// </summary>
    private static long At(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void Burst_ThenOneAtTheRate_AndEachRunOfRefusalsSaidOnce()
    {
        var allowance = new RequestAllowance(perSecond: 2, burst: 3);
        var t0 = Stopwatch.GetTimestamp();
        // All five calls share one timestamp, so nothing refills between them: three tokens go,
        // then the first refusal is flagged and the next is not.
        var taken = Enumerable.Range(0, 5).Select(i => allowance.TryTake(t0, out var first) ? "ok" : first ? "first" : "again").ToArray();
        Assert.Equal(["ok", "ok", "ok", "first", "again"], taken);

        // One token comes back in half a second at two a second; asking a little early still finds none.
        var wait = allowance.Wait(t0);
        Assert.InRange(wait, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.51));
        Assert.False(allowance.TryTake(t0 + At(0.4), out var early));
        Assert.False(early);
        var then = t0 + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        Assert.True(allowance.TryTake(then, out _));
        Assert.False(allowance.TryTake(then, out var again));
        Assert.True(again);                                          // a new run of refusals is said again

        // A long pause refills up to the burst, no further.
        Assert.Equal(3, Enumerable.Range(0, 6).Count(i => allowance.TryTake(then + At(100), out _)));
        Assert.Equal(TimeSpan.Zero, RequestAllowance.Unlimited.Wait(t0));
    }

    [Fact]
    public void NoRate_MeansNoLimit_AndClockStepsBackDoNotMint()
    {
        Assert.All(Enumerable.Range(0, 10_000), i => Assert.True(RequestAllowance.Unlimited.TryTake(0, out _)));
        var allowance = new RequestAllowance(perSecond: 1, burst: 1);
        // If the step back to t0 - 5 s moved the reference time, t0 + 0.5 s would look like 5.5 s
        // of refill and be granted. It must be refused, and a token is due only after a full
        // second from t0.
        var t0 = Stopwatch.GetTimestamp() + At(10);
        Assert.True(allowance.TryTake(t0, out _));
        Assert.False(allowance.TryTake(t0 - At(5), out _));
        Assert.False(allowance.TryTake(t0 + At(0.5), out _));
        Assert.True(allowance.TryTake(t0 + At(1.01), out _));
    }
}
