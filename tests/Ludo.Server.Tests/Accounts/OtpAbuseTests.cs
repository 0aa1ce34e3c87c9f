/*
 * Presses the one-time-password service with many guesses at one code and many requests from one
 * source, in turn or at the same moment. RaceAsync provides the simultaneous calls, and the tests
 * that use it run on an on-disk store. The counts are exact because the rig's clock stands still
 * until a test advances it.
 */
using Ludo.Server.Accounts;

namespace Ludo.Server.Tests.Accounts;

public sealed class OtpAbuseTests
{
    private const string Number = "9876543210";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task WrongGuesses_RacingOnOneCode_AreEvaluatedOnlyUpToTheLimit()
    {
        await using var rig = await AccountRig.StartAsync(onDisk: true);
        var code = await rig.SendOtpAsync(Number);
        // Adding one modulo 10,000 gives a different code that still has four digits: 0041 becomes
        // 0042 and 9999 becomes 0000.
        var wrong = ((int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + 1) % 10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

        // 200 guesses at once, as 20 connections of 10 each would send them.
        var results = await RaceAsync(200, _ => rig.Otps.VerifyAsync(Number, wrong, Cancel));

        // Five guesses are compared and use the code up; the other 195 find no code. The correct
        // code is then refused as well, so a late right guess gains nothing.
        Assert.Equal(5, results.Count(r => r == OtpCheck.Wrong));
        Assert.Equal(195, results.Count(r => r == OtpCheck.NoCode));
        Assert.Equal(OtpCheck.NoCode, await rig.Otps.VerifyAsync(Number, code, Cancel));
    }

    public static TheoryData<string> Sources => new() { "one connection", "one address" };

    /// <summary>Every request a different number, so only the limit across numbers can stop them.</summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public async Task Requests_FromOneSource_AcrossNumbers_StopAtTwentyAnHour(string source)
    {
        await using var rig = await AccountRig.StartAsync();
        OtpSource Source(int i) => source == "one connection" ? new OtpSource("conn-1", "10.0.0." + i) : new OtpSource("conn-" + i, "10.0.0.1");
        string NumberOf(int i) => "98765" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

        for (var i = 0; i < 20; i++)
            Assert.Equal(OtpIssue.Sent, await rig.Otps.IssueAsync(NumberOf(i), Source(i), Cancel));
        // This is the twenty-first request. The sender's count stays at 20, so a refused request
        // delivers nothing.
        Assert.Equal(OtpIssue.RateLimited, await rig.Otps.IssueAsync(NumberOf(20), Source(20), Cancel));
        Assert.Equal(20, rig.Sender.Sent.Count);
        // Someone else is not held back by this source.
        Assert.Equal(OtpIssue.Sent, await rig.Otps.IssueAsync(NumberOf(21), new OtpSource("conn-other", "10.9.9.9"), Cancel));

        // The earlier requests all carry the same clock time, so one second past the hour puts
        // them outside the window together.
        rig.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal(OtpIssue.Sent, await rig.Otps.IssueAsync(NumberOf(22), Source(22), Cancel));
    }

    [Fact]
    public async Task Requests_RacingFromOneConnection_NeverPassTheLimitTogether()
    {
        await using var rig = await AccountRig.StartAsync(onDisk: true);
        var source = new OtpSource("conn-burst", "10.0.0.1");

        // The numbers all differ, which leaves the shared connection and address as the only thing
        // the requests have in common.
        var results = await RaceAsync(60, i => rig.Otps.IssueAsync("91234" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), source, Cancel));

        Assert.Equal(20, results.Count(r => r == OtpIssue.Sent));
    }

    /// <summary>Runs <paramref name="count"/> calls on threads of their own, released together, and returns their results.</summary>
    private static async Task<T[]> RaceAsync<T>(int count, Func<int, Task<T>> call)
    {
        var results = new T[count];
        // No thread makes its call until all have arrived. They are dedicated threads because the
        // thread pool adds workers gradually, which would hold the barrier up.
        using var start = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait(Cancel);
            // Each thread writes only its own slot, so the array needs no lock, and results keep
            // the order of the call index.
            results[i] = call(i).GetAwaiter().GetResult();
        })).ToList();
        threads.ForEach(t => t.Start());
        // The blocking joins run on a pool thread to keep the test's own thread free; once they
        // finish, every slot is filled.
        await Task.Run(() => threads.ForEach(t => t.Join()), Cancel);
        return results;
    }
}
