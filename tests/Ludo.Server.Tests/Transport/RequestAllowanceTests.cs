using System.Diagnostics;
using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

public sealed class RequestAllowanceTests
{
    private static long At(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void Burst_ThenOneASecondAtTheRate_AndEachRunOfRefusalsSaidOnce()
    {
        var allowance = new RequestAllowance(perSecond: 2, burst: 3);
        var t0 = Stopwatch.GetTimestamp();
        var taken = Enumerable.Range(0, 5).Select(i => allowance.TryTake(t0, out _)).ToArray();
        Assert.Equal([true, true, true, false, false], taken);

        Assert.False(allowance.TryTake(t0 + At(0.2), out var first));
        Assert.False(first);
        Assert.True(allowance.TryTake(t0 + At(0.6), out _));       // 0.6 s at 2 a second refilled one
        Assert.False(allowance.TryTake(t0 + At(0.6), out first));
        Assert.True(first);                                          // a new run of refusals is said again
        Assert.True(allowance.TryTake(t0 + At(100), out _));
        Assert.Equal(2, Enumerable.Range(0, 5).Count(i => allowance.TryTake(t0 + At(100), out _))); // refill stops at the burst
    }

    [Fact]
    public void NoRate_MeansNoLimit_AndClockStepsBackDoNotMint()
    {
        Assert.All(Enumerable.Range(0, 10_000), i => Assert.True(RequestAllowance.Unlimited.TryTake(0, out _)));
        var allowance = new RequestAllowance(perSecond: 1, burst: 1);
        var t0 = Stopwatch.GetTimestamp() + At(10);
        Assert.True(allowance.TryTake(t0, out _));
        Assert.False(allowance.TryTake(t0 - At(5), out _));
        Assert.False(allowance.TryTake(t0 + At(0.5), out _));
        Assert.True(allowance.TryTake(t0 + At(1.01), out _));
    }
}
