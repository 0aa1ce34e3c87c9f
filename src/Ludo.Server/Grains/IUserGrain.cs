namespace Ludo.Server.Grains;

/// <summary>A user: the one connection bound to them and the room they sit in. Keyed by user id.</summary>
public interface IUserGrain : IGrainWithStringKey
{
    /// <summary>Binds the connection; a previous, different connection is told it is unbound and its seat drops.</summary>
    Task BindAsync(ConnectionRef connection);

    /// <summary>The connection ended; ignored unless it is the bound one.</summary>
    Task ConnectionLostAsync(string connectionId);

    Task<ConnectionRef?> GetConnectionAsync();

    /// <summary>Records the room the user now sits in and returns the previous one.</summary>
    Task<RoomAddress?> SetRoomAsync(RoomAddress? room);

    Task<RoomAddress?> GetRoomAsync();

    /// <summary>Forgets the room if it is the one recorded (the user left it, or it let them go).</summary>
    Task ClearRoomAsync(string roomId);

    /// <summary>Sends one client call to the bound connection; false when the user has none.</summary>
    Task<bool> SendAsync(string clientMethod, string argument);
}
