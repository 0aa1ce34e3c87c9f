/*
 * Pins down which values LogRedaction hides and which stay readable in log text. The tests cover
 * three entry points: Text for ready-made strings, Json for objects that are serialized on the
 * way, and IsSecretName for the decision on a single member name. Text is tried with valid JSON
 * and with strings that do not parse, since secrets have to be masked in both. Tests here build no
 * rig and touch no static events, so the class stays out of the net collection.
 */
using Ludo.Client.Net;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Net;

public class LogRedactionTests
{
    /// <summary>
    /// Columns are label, input, values that must vanish, and texts that must survive. In the
    /// "record inside a text" row the Pin sits in JSON that is itself a string value, so masking
    /// has to reach into strings. Numbers count too: Otp 4821 is written without quotes.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> JsonTexts => new()
    {
        { "login request", "{\"MobNo\":\"9876543210\",\"LoginId\":\"L1\",\"Pin\":\"4821\",\"DeviceId\":\"d\",\"DeviceToken\":\"push-77\"}", ["4821", "push-77"], ["9876543210", "L1"] },
        { "pin change, any case", "{\"UserId\":\"u\",\"CurrentPin\":\"111111\",\"NewPin\":\"222222\",\"PIN\":\"333333\"}", ["111111", "222222", "333333"], ["\"UserId\":\"u\""] },
        { "otp as number", "{\"MobileNo\":\"9876543210\",\"Otp\":4821,\"OTPType\":\"Login\"}", ["4821"], ["Login", "9876543210"] },
        { "withdrawal", "{\"Upi\":\"me@bank\",\"AccountNumber\":\"001122334455\",\"IfscCode\":\"ABCD0001\",\"PaytmNo\":\"9000000001\",\"Amount\":\"50\"}", ["me@bank", "001122334455", "9000000001"], ["ABCD0001", "\"Amount\":\"50\""] },
        { "pan and vpa", "{\"PanNo\":\"ABCDE1234F\",\"PanName\":\"Asha\",\"vpa\":\"asha@upi\",\"accountNo\":\"998877\"}", ["ABCDE1234F", "asha@upi", "998877"], ["Asha"] },
        { "nested and listed", "{\"Data\":{\"AccountDetail\":{\"AccountNumber\":\"5566\"},\"Users\":[{\"UserToken\":\"tok-x\"}]}}", ["5566", "tok-x"], ["AccountDetail"] },
        { "record inside a text", "{\"PlayerProperties\":{\"profile\":\"{\\\"UserId\\\":\\\"u\\\",\\\"Pin\\\":\\\"654321\\\"}\"}}", ["654321"], ["UserId"] },
        { "empty secrets stay empty", "{\"Pin\":\"\",\"Otp\":null,\"UName\":\"Ravi\"}", [], ["\"Pin\":\"\"", "\"Otp\":null", "Ravi"] },
    };

    [Theory]
    [MemberData(nameof(JsonTexts))]
    public void Text_MasksSecretMembers_AndKeepsTheRest(string label, string json, string[] secrets, string[] kept)
    {
        var shown = LogRedaction.Text(json);

        // The label and the shown text go into the failure message, because one row checks several
        // secrets.
        foreach (var secret in secrets)
            Assert.False(shown.Contains(secret, StringComparison.Ordinal), label + ": " + secret + " shown in " + shown);
        foreach (var text in kept)
            Assert.Contains(text, shown, StringComparison.Ordinal);
        // The row with an empty Pin and a null Otp lists no secrets, and nothing in it is expected
        // to be masked, so the check for the mask is skipped.
        if (secrets.Length > 0)
            Assert.Contains(LogRedaction.Mask, shown, StringComparison.Ordinal);
    }

    /// <summary>
    /// None of these parse as JSON. The first breaks off inside the Otp value, and the other two
    /// are name=value pairs joined by ampersands, so names must be recognised without a parser.
    /// </summary>
    public static TheoryData<string, string, string> LooseTexts => new()
    {
        { "broken JSON", "{\"Pin\":\"4821\",\"Otp\":\"99", "4821" },
        { "form text", "UserId=u-1&UserToken=abc123&Lobby=x", "abc123" },
        { "query", "connect?transport=webSockets&connectionToken=tok%2F9", "tok%2F9" },
    };

    [Theory]
    [MemberData(nameof(LooseTexts))]
    public void Text_WhenNotJson_StillMasksNamedSecrets(string label, string text, string secret)
    {
        var shown = LogRedaction.Text(text);

        Assert.False(shown.Contains(secret, StringComparison.Ordinal), label + ": " + shown);
        Assert.Contains(LogRedaction.Mask, shown, StringComparison.Ordinal);
    }

    [Fact]
    public void Json_OfRecordsAndMaps_MasksTheCatalogueSecrets()
    {
        var profile = new UserProfileModel { UserId = "u-9", Guid = "g-secret", Pin = "123456", UserToken = "session-abc", MobNo = "9876543210" };
        var map = new WireMap().With(RpcKeys.UserId, "u-9").With(RpcKeys.Otp, "7788");
        var envelope = new BaseDataModel { Method = RPC.LOGIN_USER, Data = profile };

        // The three outputs are joined so that one set of assertions covers a typed record, a map
        // and a record nested in an envelope. A secret leaking from just one of them fails the
        // test.
        var shown = string.Join("\n", LogRedaction.Json(profile), LogRedaction.Json(map), LogRedaction.Json(envelope));

        Assert.DoesNotContain("g-secret", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("123456", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("session-abc", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("7788", shown, StringComparison.Ordinal);
        Assert.Contains("u-9", shown, StringComparison.Ordinal);
        Assert.Equal("null", LogRedaction.Json(null));
    }

    /// <summary>
    /// The false rows guard against plain substring matching: "ShippingDetail" contains "pin" and
    /// "OTPType" starts with "OTP", yet neither is secret. The true rows show that case and an
    /// underscore, as in "new_pin", do not hide a secret name.
    /// </summary>
    [Theory]
    [InlineData("Pin", true)]
    [InlineData("new_pin", true)]
    [InlineData("UserToken", true)]
    [InlineData("DeviceToken", true)]
    [InlineData("OTP", true)]
    [InlineData("Password", true)]
    [InlineData("AccountNo", true)]
    [InlineData("Guid", true)]
    [InlineData("OTPType", false)]
    [InlineData("ShippingDetail", false)]
    [InlineData("PanName", false)]
    [InlineData("UserId", false)]
    [InlineData("MobNo", false)]
    public void IsSecretName_FollowsTheCatalogueNames(string name, bool secret) => Assert.Equal(secret, LogRedaction.IsSecretName(name));
}
