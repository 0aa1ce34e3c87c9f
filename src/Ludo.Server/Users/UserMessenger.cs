using Ludo.Server.Grains;
using Ludo.Server.Rooms;

namespace Ludo.Server.Users;

/// <summary>Pushes to a user wherever their connection is held.</summary>
public sealed class UserMessenger(IGrainFactory grains, HubMessages messages)
{
    /// <summary>Global event 200: the client answers with its current screen.</summary>
    public const int PlayerScreen = 200;

    /// <summary>Sends "GlobalEventResponse" (kind GLOBAL) to the user; false when they are not connected.</summary>
    public Task<bool> SendGlobalEventAsync(string userId, int code, object? data, string? lobbyId = null, string? roomId = null)
    {
        var argument = messages.Envelope(HubMessages.RequestTypeGlobal, lobbyId, roomId,
            code.ToString(System.Globalization.CultureInfo.InvariantCulture), HubMessages.ToToken(data));
        return grains.GetGrain<IUserGrain>(userId).SendAsync("GlobalEventResponse", argument);
    }

    /// <summary>Sends an "EventResponse" envelope of any kind to the user (RPC pushes such as a new balance).</summary>
    public Task<bool> SendEventAsync(string userId, int type, string method, object? data, bool status = true, string? message = null)
    {
        var argument = messages.Envelope(type, null, null, method, HubMessages.ToToken(data), status, message);
        return grains.GetGrain<IUserGrain>(userId).SendAsync("EventResponse", argument);
    }
}
