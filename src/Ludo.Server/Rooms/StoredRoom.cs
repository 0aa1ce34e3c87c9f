using System.Text.Json;
using Ludo.Server.Grains;

namespace Ludo.Server.Rooms;

/// <summary>What a room keeps of itself in the store: how it was made, who sits where, and its plug-in's game.</summary>
public sealed record StoredRoom(RoomSpec Spec, bool IsOpen, List<StoredSeat> Seats, string Table)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static StoredRoom? FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<StoredRoom>(json, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

public sealed record StoredSeat(string UserId, int Pos, Dictionary<string, string> Properties);
