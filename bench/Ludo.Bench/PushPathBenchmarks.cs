using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Ludo.Server.Transport;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Ludo.Bench;

/// <summary>
/// The server's per-message path: a room event's record turned into the enciphered envelope every seat receives,
/// the cipher alone, and the reading of a client's hub call frame. Each has its earlier form beside it (marked
/// "Before"): a cipher made and keyed per call, the record written, parsed and written again, and a document built
/// with every argument cloned, so one run gives the ratio.
/// </summary>
[MemoryDiagnoser]
public class PushPathBenchmarks
{
    private const string Key = "0123456789abcdef";

    private static readonly PawnClickData Move = new() { UserId = "u-4f1c2a", Index = 2, DiceNumber = 6, FromPos = 13, ToPos = 19 };

    private readonly HubMessages messages = new(Options.Create(new LudoServerOptions { GameServerKey = Key, APIKey = Key }));
    private readonly string plain = new('x', 240);
    private byte[] frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        var argument = messages.Envelope(HubMessages.RequestTypeEvent, "lobby-1", "room-1", "ON_PAWN_CLICK", HubMessages.ToToken(Move));
        frame = Encoding.UTF8.GetBytes($$"""{"I":"12","H":"Event","M":"OnRequestEvent","A":["{{argument}}"]}""");
    }

    /// <summary>One room push: record to wire value, envelope, JSON, AES, Base64.</summary>
    [Benchmark]
    public string EventEnvelope() =>
        messages.Envelope(HubMessages.RequestTypeEvent, "lobby-1", "room-1", "ON_PAWN_CLICK_RESPONSE", HubMessages.ToToken(Move));

    [Benchmark]
    public string EventEnvelopeBefore() =>
        messages.Envelope(HubMessages.RequestTypeEvent, "lobby-1", "room-1", "ON_PAWN_CLICK_RESPONSE",
            JToken.Parse(WireJson.Serialize(Move)));

    [Benchmark]
    public string Encipher() => Encrypt.ToEncrypt(plain, Key);

    [Benchmark]
    public string EncipherBefore()
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), new byte[16], PaddingMode.PKCS7));
    }

    [Benchmark]
    public string Decipher() => Encrypt.ToDecrypt(Encrypt.ToEncrypt(plain, Key), Key);

    [Benchmark]
    public bool ReadHubCallBefore()
    {
        using var document = JsonDocument.Parse(frame);
        var root = document.RootElement;
        var arguments = root.GetProperty("A").EnumerateArray().Select(a => a.Clone()).ToList();
        return root.GetProperty("I").GetString() is not null && root.GetProperty("M").GetString() is not null
            && arguments[0].GetString() is { Length: > 0 };
    }

    [Benchmark]
    public bool ReadHubCall() => HubInvocation.TryParse(frame, out var call, out _, out _) && call!.TryGetCipherText(out _);
}
