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
        var wrong = ((int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + 1) % 10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

        // 200 guesses at once, each on a thread of its own released together, as 20 connections of 10 each would send them.
        var results = new OtpCheck[200];
        using var start = new Barrier(results.Length);
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait(Cancel);
            results[i] = rig.Otps.VerifyAsync(Number, wrong, Cancel).GetAwaiter().GetResult();
        })).ToList();
        threads.ForEach(t => t.Start());
        await Task.Run(() => threads.ForEach(t => t.Join()), Cancel);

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
        Assert.Equal(OtpIssue.RateLimited, await rig.Otps.IssueAsync(NumberOf(20), Source(20), Cancel));
        Assert.Equal(20, rig.Sender.Sent.Count);
        // Someone else is not held back by this source.
        Assert.Equal(OtpIssue.Sent, await rig.Otps.IssueAsync(NumberOf(21), new OtpSource("conn-other", "10.9.9.9"), Cancel));

        rig.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal(OtpIssue.Sent, await rig.Otps.IssueAsync(NumberOf(22), Source(22), Cancel));
    }

    [Fact]
    public async Task Requests_RacingFromOneConnection_NeverPassTheLimitTogether()
    {
        await using var rig = await AccountRig.StartAsync(onDisk: true);
        var source = new OtpSource("conn-burst", "10.0.0.1");

        var results = await Task.WhenAll(Enumerable.Range(0, 60).Select(i =>
            Task.Run(() => rig.Otps.IssueAsync("91234" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), source, Cancel), Cancel)));

        Assert.Equal(20, results.Count(r => r == OtpIssue.Sent));
    }
}
