using Ludo.Server.Hubs;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Content;

/// <summary>
/// Sends a connection that has just signed in the seed's banners (as "banner_list") and marquee line, unrequested, to
/// that connection only: another device of the same user has had them at its own sign-in.
/// </summary>
public sealed partial class SignInContentPusher(ServerContent content, IHubClients hub, HubMessages messages, ILogger<SignInContentPusher> logger,
    OwnAddress? ownAddress = null) : IUserBindObserver
{
    public async Task OnUserBoundAsync(string connectionId, string userId)
    {
        try
        {
            if (content.Banners is { Count: > 0 } banners)
                await SendAsync(connectionId, RPC.BANNER_LIST, GiftPictures.Resolve(banners, content.ContactFor(ownAddress?.BaseUrl ?? string.Empty).BaseUrl ?? string.Empty));
            if (content.Marquee is { } line)
                await SendAsync(connectionId, ContentPushes.MARQUEE, new NoticeModel { Msg = line });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException)
        {
            // The sign-in stands; the client simply shows no banners this time.
            LogPushFailed(e, userId);
        }
    }

    private Task SendAsync(string connectionId, string method, object data) =>
        hub.SendAsync(connectionId, "EventResponse", messages.Envelope(HubMessages.RequestTypeRpc, null, null, method, HubMessages.ToToken(data)));

    [LoggerMessage(LogLevel.Warning, "Sign-in content for {UserId} could not be sent.")]
    private partial void LogPushFailed(Exception exception, string userId);
}
