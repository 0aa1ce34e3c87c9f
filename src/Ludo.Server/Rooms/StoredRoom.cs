using System.Text.Json;
using Ludo.Server.Grains;

namespace Ludo.Server.Rooms;

/// <summary>
/// What a room keeps of itself in the store: how it was made and who sits where (<see cref="StoredRoomHead"/>), and
/// its plug-in's game, whose JSON is carried as it is rather than as a string inside the row's.
/// </summary>
public sealed record StoredRoom(StoredRoomHead Head, string Table)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);

    public static string HeadJson(StoredRoomHead head) => JsonSerializer.Serialize(head, Json);

    /// <summary>The row's text from the head's JSON and the table's.</summary>
    public static string Compose(string headJson, string tableJson) => "{\"Room\":" + headJson + ",\"Table\":" + tableJson + "}";

    public static StoredRoom? FromJson(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var head = document.RootElement.GetProperty("Room").Deserialize<StoredRoomHead>(Json);
            return head is null ? null : new StoredRoom(head, document.RootElement.GetProperty("Table").GetRawText());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }
}

public sealed record StoredRoomHead(RoomSpec Spec, bool IsOpen, List<StoredSeat> Seats);

public sealed record StoredSeat(string UserId, int Pos, Dictionary<string, string> Properties);
