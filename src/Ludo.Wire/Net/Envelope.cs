using System.Diagnostics.CodeAnalysis;
using Ludo.Wire.Crypto;
using Ludo.Wire.Json;

namespace Ludo.Wire.Net;

/// <summary>
/// Turns records into the single enciphered text argument of a hub call and back. Opening never throws: whatever a
/// peer sends, a bad cipher, bad JSON or a document of the wrong shape gives false.
/// </summary>
public static class Envelope
{
    public static string Seal(BaseDataModel envelope, string key) => SealRecord(envelope, key);

    /// <summary>Any record (Actor, RoomInfo, a room request map, ...) as the cipher text of its JSON.</summary>
    public static string SealRecord(object? record, string key) => Encrypt.ToEncrypt(WireJson.Serialize(record), key);

    public static bool TryOpen(string? cipherText, string key, [NotNullWhen(true)] out BaseDataModel? envelope) =>
        TryOpenRecord(cipherText, key, out envelope);

    public static bool TryOpen(string? cipherText, string key, [NotNullWhen(true)] out BroadcastDataModel? broadcast) =>
        TryOpenRecord(cipherText, key, out broadcast);

    public static bool TryOpenRecord<T>(string? cipherText, string key, [NotNullWhen(true)] out T? record)
    {
        record = default;
        if (!Encrypt.IsValidKey(key) || !Encrypt.TryDecrypt(cipherText, key, out var json))
            return false;
        return WireJson.TryDeserialize(json, out record);
    }

    public static BaseDataModel Create(RequestType type, string? method, object? data, string? lobbyId = null, string? roomId = null, int actionCode = 0) =>
        new()
        {
            Type = (int)type,
            RoomId = roomId,
            LobbyId = lobbyId,
            Method = method,
            Data = data,
            ActionCode = actionCode,
        };

    /// <summary>The envelope's kind, or false for a number that names no kind (a peer's value).</summary>
    public static bool TryGetKind(this BaseDataModel envelope, out RequestType kind)
    {
        kind = (RequestType)envelope.Type;
        return Enum.IsDefined(kind);
    }
}
