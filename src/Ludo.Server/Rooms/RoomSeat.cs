namespace Ludo.Server.Rooms;

/// <summary>A player's place at a room's table, as the plug-in sees it.</summary>
public sealed record RoomSeat(string UserId, int Pos, bool IsConnected, IReadOnlyDictionary<string, string> PlayerProperties);

/// <summary>An envelope from a seated player: its kind (EVENT or GLOBAL), method, data as JSON text (or null) and action code.</summary>
public sealed record RoomEvent(int Type, string Method, string? DataJson, int ActionCode);
