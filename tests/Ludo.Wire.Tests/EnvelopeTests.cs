/*
 * Tests the sealed envelope, which is a record written as JSON and then encrypted under a shared
 * key. One fixed ciphertext pins the format from outside, in both directions; round trips then
 * show that members and payloads survive. The remaining tests feed in bad ciphertexts, bad keys
 * and unknown kinds, which must give false rather than throw, and check how an inbound payload is
 * held as generic JSON until it is converted to its record.
 */
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Newtonsoft.Json.Linq;

namespace Ludo.Wire.Tests;

public class EnvelopeTests
{
    /// <summary>
    /// The fixed ciphertext below was made under this key, so changing it breaks both vector tests.
    /// </summary>
    private const string Key = "0123456789abcdef";

    // The fourth vector of vectors/cipher-vectors.json, computed with openssl.
    private const string ContactRequestCipher =
        "NewNydWRmbbS3XaM1Qn4lC3dFbH71bznMJjaGh62TZ77sA13BNzZ7yjwMUM29cfsUqG3yf6dY06OElw4yTfQar1zcl3vQyssVD6RnZYu5RXeT43yGG9g58YpvD1Av/taKztCFNLqd0ZouJs1iU9/4GSb/FjhFSXeSUSHB/VZSOUHtvu9ACmzeXpJ6GSVXcs1CgwMm+L+TGq6IJMjmsAcvYE+KxgIQljDHaiBemGY0Do=";

    [Fact]
    public void Seal_OfTheContactRequest_MatchesTheIndependentVector()
    {
        // The whole ciphertext is compared, so the JSON must match to the character: AppVer has to
        // be added before Platform, because the map is written in the order of the With calls.
        var envelope = Envelope.Create(RequestType.RPC, RPC.GET_CONTACT_US_DATA,
            new WireMap().With(RpcKeys.AppVer, "1.0").With(RpcKeys.Platform, "LinuxPlayer"));
        Assert.Equal(ContactRequestCipher, Envelope.Seal(envelope, Key));
    }

    [Fact]
    public void TryOpen_OfTheIndependentVector_GivesTheRequest()
    {
        Assert.True(Envelope.TryOpen(ContactRequestCipher, Key, out BaseDataModel? envelope));
        Assert.Equal(0, envelope.Type);
        Assert.Null(envelope.RoomId);
        Assert.Equal("getcontactusdata", envelope.Method);
        Assert.True(WireMap.TryRead(envelope.Data, out var map));
        Assert.Equal("LinuxPlayer", map["Platform"]);
        Assert.Equal("1.0", map["AppVer"]);
    }

    [Fact]
    public void SealThenOpen_KeepsEveryMember_AndThePayloadReadsIntoItsRecord()
    {
        var turn = new LTurnModel { UserId = "u1", Pos = 2, TableActionTime = 15, ActionTime = 9, DiceNumber = 5, SetTimer = true, IsExtra = true };
        // Create takes the lobby before the room, while the tuple below lists the room first. The
        // two sevens there are separate: the text "7" is the method made from the event code, and
        // the number 7 is the actionCode passed here.
        var sent = Envelope.Create(RequestType.EVENT, LEventCode.SET_PLAYER_TURN.ToMethod(), turn, "lobby-1", "room-1", actionCode: 7);
        sent.Status = true;
        sent.Message = "héllo ₹";

        Assert.True(Envelope.TryOpen(Envelope.Seal(sent, Key), Key, out BaseDataModel? got));
        Assert.Equal((1, "room-1", "lobby-1", "7", "héllo ₹", true, 7),
            (got.Type, got.RoomId, got.LobbyId, got.Method, got.Message, got.Status, got.ActionCode));
        Assert.True(got.TryGetKind(out var kind));
        Assert.Equal(RequestType.EVENT, kind);
        Assert.True(WireJson.TryConvert<LTurnModel>(got.Data, out var back));
        // Comparing the two texts covers the written members without needing the record to define
        // equality.
        Assert.Equal(WireJson.Serialize(turn), WireJson.Serialize(back));
    }

    [Fact]
    public void Broadcast_SealsAndOpens()
    {
        var sent = new BroadcastDataModel { RoomId = "r", LobbyId = "l", Method = BroadcastNames.SendEmoji, Data = new EmojiDataModel { emojiType = Emoji.Farting } };
        // The payload comes back as generic JSON, so it needs a TryConvert of its own before
        // emojiType can be read.
        Assert.True(Envelope.TryOpen(Envelope.SealRecord(sent, Key), Key, out BroadcastDataModel? got));
        Assert.True(WireJson.TryConvert<EmojiDataModel>(got.Data, out var emoji));
        Assert.Equal(Emoji.Farting, emoji.emojiType);
    }

    /// <summary>
    /// The label names the failing case in the test output. The rows fail at different stages: no
    /// usable text, text that does not decrypt, and text that decrypts under the right key but is
    /// not a fitting JSON object. "AAAA" decodes to 3 bytes and fails on length, while the 48
    /// generated bytes get past that check. The number 99999999999 is above the int maximum of
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, string?> BadCipherTexts() => new()
    {
        { "null", null },
        { "empty", "" },
        { "not base64", "%%% not base64 %%%" },
        { "partial block", "AAAA" },
        { "random blocks", Convert.ToBase64String(Enumerable.Range(0, 48).Select(i => (byte)(i * 37)).ToArray()) },
        { "cipher of plain text", Encrypt.ToEncrypt("hello there", Key) },
        { "cipher of an array", Encrypt.ToEncrypt("[1,2,3]", Key) },
        { "cipher of JSON null", Encrypt.ToEncrypt("null", Key) },
        { "cipher of a number", Encrypt.ToEncrypt("42", Key) },
        { "cipher of a wrong member type", Encrypt.ToEncrypt("""{"Type":"abc"}""", Key) },
        { "cipher of an overflowing number", Encrypt.ToEncrypt("""{"ActionCode":99999999999}""", Key) },
        { "cipher of truncated JSON", Encrypt.ToEncrypt("""{"Type":0,"Method":"x""", Key) },
        { "cipher with trailing text", Encrypt.ToEncrypt("""{"Type":0} trailing""", Key) },
        { "cipher of deep nesting", Encrypt.ToEncrypt("""{"Data":""" + new string('[', 500) + new string(']', 500) + "}", Key) },
        { "cipher under another key", Encrypt.ToEncrypt("""{"Type":0,"Method":"getprofile"}""", "fedcba9876543210") },
    };

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void TryOpen_RefusesBadInput_WithoutThrowing(string label, string? cipherText)
    {
        Assert.False(Envelope.TryOpen(cipherText, Key, out BaseDataModel? envelope), label);
        Assert.Null(envelope);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("0123456789abcdef0")]
    public void TryOpen_WithAKeyOfTheWrongLength_IsFalse(string key)
    {
        // The ciphertext is the good one, so the key's length is the sole reason for refusal.
        Assert.False(Envelope.TryOpen(ContactRequestCipher, key, out BaseDataModel? _));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(-1, false)]
    public void TryGetKind_AcceptsOnlyDefinedKinds(int type, bool known)
    {
        // The rows sit on both edges of the range: 0 and 3 are defined, -1 and 4 lie just outside.
        Assert.Equal(known, new BaseDataModel { Type = type }.TryGetKind(out _));
    }

    [Fact]
    public void InboundPayload_KeepsDateLikeTexts_AsTheyWereSent()
    {
        // A payload is re-read by writing it back to JSON; that must not reformat texts that look like dates.
        var json = """{"Type":1,"Data":{"When":"2024-05-01T10:00:00.1234567+05:30"}}""";
        // Json.NET by default turns such text into a date while reading; the seven decimals and
        // the +05:30 offset would show any rewriting.
        Assert.True(WireJson.TryDeserialize<BaseDataModel>(json, out var envelope));
        Assert.Equal("""{"When":"2024-05-01T10:00:00.1234567+05:30"}""", WireJson.ToJsonText(envelope.Data));
    }

    [Fact]
    public void InboundPayload_ArraysAndObjectsStayGenericJson()
    {
        // The seats are out of order on purpose: 3, 0, 1 must come back unsorted.
        Assert.True(WireJson.TryDeserialize<BaseDataModel>("""{"Data":[{"Pos":3},{"Pos":0},{"Pos":1}]}""", out var envelope));
        Assert.IsType<JArray>(envelope.Data);
        Assert.True(WireJson.TryConvert<List<PlayerPositionModel>>(envelope.Data, out var seats));
        Assert.Equal([3, 0, 1], seats.Select(s => s.Pos));
        // An array does not fit a single record, and the answer must be false, not an exception.
        Assert.False(WireJson.TryConvert<PlayerPositionModel>(envelope.Data, out _));
    }
}
