/*
 * Checks the one-time codes behind mobile sign-in: when a code is accepted, how many may be
 * requested for a number, and what form codes and replies take. Each test starts its own
 * AccountRig, so codes, limits and sent messages don't carry over between tests. Codes come from
 * the rig's SendOtpAsync or IssueAsync and are then presented to Otps.VerifyAsync, while the rig's
 * clock is advanced by hand to cross expiry and the request window. The last two tests go through
 * the accounts service and read the reply and the recorded messages.
 */
using Ludo.Server.Accounts;

namespace Ludo.Server.Tests.Accounts;

public sealed class OtpRulesTests
{
    private const string Number = "9876543210";
    private const string Other = "9123456780";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>What happens between sending a code and presenting it, and what the presentation must give.</summary>
    public static TheoryData<string, OtpCheck> Scenarios => new()
    {
        { "presented at once", OtpCheck.Valid },
        { "presented just before expiry", OtpCheck.Valid },
        { "presented after expiry", OtpCheck.NoCode },
        { "presented a second time", OtpCheck.NoCode },
        { "presented for another number", OtpCheck.NoCode },
        { "one digit off", OtpCheck.Wrong },
        { "right after four wrong guesses", OtpCheck.Valid },
        { "right after five wrong guesses", OtpCheck.NoCode },
        { "older code after a newer one was sent", OtpCheck.Wrong },
        { "with spaces around it", OtpCheck.Valid },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task Code_IsAcceptedOnlyWithinItsRules(string scenario, OtpCheck expected)
    {
        await using var rig = await AccountRig.StartAsync();
        var code = await rig.SendOtpAsync(Number);
        var presented = code;
        var number = Number;
        switch (scenario)
        {
            // Scenarios without a case here, such as "presented at once", go straight to the final
            // check with the untouched code and number.
            case "presented just before expiry":
                // One second short of five minutes still passes, while the next case advances
                // exactly five minutes and expects NoCode, so the boundary itself already counts
                // as expired.
                rig.Clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1));
                break;
            case "presented after expiry":
                rig.Clock.Advance(TimeSpan.FromMinutes(5));
                break;
            case "presented a second time":
                // The successful check uses the code up, which is why the second presentation
                // finds no code rather than a wrong one.
                Assert.Equal(OtpCheck.Valid, await rig.Otps.VerifyAsync(Number, code, Cancel));
                break;
            case "presented for another number":
                number = Other;
                break;
            case "one digit off":
                presented = Wrong(code);
                break;
            case "right after four wrong guesses":
            case "right after five wrong guesses":
                // Both labels share this body. After four misses the right code still passes; the
                // fifth miss is itself answered Wrong but discards the code, so the right one then
                // gives NoCode.
                var guesses = scenario.Contains("four", StringComparison.Ordinal) ? 4 : 5;
                for (var i = 0; i < guesses; i++)
                    Assert.Equal(OtpCheck.Wrong, await rig.Otps.VerifyAsync(Number, Wrong(code), Cancel));
                break;
            case "older code after a newer one was sent":
                // The newer code replaces the older one. The older digits are then compared with a
                // live code, hence Wrong and not NoCode.
                var newer = await rig.SendOtpAsync(Number);
                if (newer == code)
                    return; // one chance in ten thousand: the same digits again prove nothing either way
                break;
            case "with spaces around it":
                presented = " " + code + " ";
                break;
        }

        Assert.Equal(expected, await rig.Otps.VerifyAsync(number, presented, Cancel));
    }

    [Fact]
    public async Task Requests_PerNumber_AreLimitedWithinTheWindow()
    {
        await using var rig = await AccountRig.StartAsync();
        for (var i = 0; i < 5; i++)
            Assert.Equal(OtpIssue.Sent, await rig.Otps.IssueAsync(Number, Cancel));

        Assert.Equal(OtpIssue.RateLimited, await rig.Otps.IssueAsync(Number, Cancel));
        // The limit counts per number, so a second number can still be served while the first is
        // refused.
        Assert.Equal(OtpIssue.Sent, await rig.Otps.IssueAsync(Other, Cancel));
        // The refused sixth request must not have sent a message.
        Assert.Equal(5, rig.Sender.Sent.Count(s => s.MobNo == Number));

        rig.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(OtpIssue.Sent, await rig.Otps.IssueAsync(Number, Cancel));
    }

    [Fact]
    public async Task Codes_AreFourDigits_AndNotRepeatedInSequence()
    {
        // Sixty codes go to one number, so the request limit is raised; with the limit of five
        // seen above the sixth send would be refused.
        await using var rig = await AccountRig.StartAsync(options: new AccountOptions { PinIterations = 10_000, OtpMaxRequests = 1000 });
        var codes = new List<string>();
        for (var i = 0; i < 60; i++)
            codes.Add(await rig.SendOtpAsync(Number));

        // The codes are compared as strings, so leading zeros must be kept. Sixty random draws
        // give about 0.18 repeated pairs on average, and the check below tolerates up to nine
        // repeats.
        Assert.All(codes, c => Assert.Matches("^[0-9]{4}$", c));
        // Sixty draws from ten thousand: a counter or a fixed code would give far fewer distinct values.
        Assert.True(codes.Distinct().Count() > 50, string.Join(",", codes));
    }

    [Fact]
    public async Task GetOtp_Reply_KeepsItsForm_WithoutTheCode()
    {
        await using var rig = await AccountRig.StartAsync();
        var reply = await rig.Accounts.GetOtpAsync(new Ludo.Wire.Rpc.OtpReqModel { MobNo = " " + Number + " " }, Cancel);

        var data = Assert.IsType<Ludo.Wire.Rpc.OtpResModel>(reply.Data);
        Assert.True(reply.Status);
        Assert.Equal(string.Empty, data.Otp);
        // The request carried spaces around the number; the reply has it trimmed.
        Assert.Equal(Number, data.MobileNo);
        Assert.Single(rig.Sender.Sent);
    }

    /// <summary>
    /// Empty, nine digits, eleven digits, letters among ten characters, and ten spaces, which have
    /// the right length but no digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("987654321")]
    [InlineData("98765432100")]
    [InlineData("98765abc10")]
    [InlineData("          ")]
    public async Task GetOtp_ForAnythingButTenDigits_IsRefused_AndSendsNothing(string mobNo)
    {
        await using var rig = await AccountRig.StartAsync();
        var reply = await rig.Accounts.GetOtpAsync(new Ludo.Wire.Rpc.OtpReqModel { MobNo = mobNo }, Cancel);

        Assert.False(reply.Status);
        Assert.Equal(AccountMessages.InvalidMobile, reply.Message);
        Assert.Empty(rig.Sender.Sent);
    }

    /// <summary>
    /// Raises the first digit by one, wrapping 9 to 0, so the result keeps four digits and differs
    /// from the input: "9876" becomes "0876".
    /// </summary>
    private static string Wrong(string code) => ((code[0] - '0' + 1) % 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + code[1..];
}
