using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Rpc;

/// <summary>
/// What the lobby asks for each time it opens: the notice and the gift list, as the operator's seed files hold them,
/// and the device's push token, which is stored.
/// </summary>
public sealed class LobbyContentRpcFamily(ServerContent content, PushTokenRegistry pushTokens, OwnAddress? ownAddress = null) : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } = [RPC.GET_NOTICE, RPC.GIFT_LIST, RPC.UPDATE_FCM_TOKEN];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken) => call.Method switch
    {
        // No notice is a success without data: the client then shows nothing, where a refusal would be toasted.
        RPC.GET_NOTICE => RpcDispatcher.Ok(content.Notice),
        RPC.GIFT_LIST => RpcDispatcher.Ok(Content.GiftPictures.Resolve(content.Gifts, content.ContactFor(ownAddress?.BaseUrl ?? string.Empty).BaseUrl ?? string.Empty)),
        RPC.UPDATE_FCM_TOKEN => await UpdatePushTokenAsync(call, cancellationToken),
        _ => RpcDispatcher.Refuse(RpcMessages.UnknownRequest),
    };

    private async Task<RpcReply> UpdatePushTokenAsync(RpcCall call, CancellationToken cancellationToken)
    {
        var deviceId = call.Text("DeviceId")?.Trim();
        var token = call.Text("DeviceToken")?.Trim();
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > Store.UserPushToken.MaxDeviceIdLength ||
            string.IsNullOrEmpty(token) || token.Length > Store.UserPushToken.MaxTokenLength)
            return RpcDispatcher.Refuse(RpcMessages.BadRequest);
        await pushTokens.StoreAsync(call.UserId!, deviceId, token, cancellationToken);
        return RpcDispatcher.Ok(null);
    }
}
