using Ludo.Client.Net;
using Ludo.Wire.Net;

namespace Ludo.Client.Online;

/// <summary>Where outgoing events and broadcasts go: the app's one hub connection, or a recorder in tests.</summary>
public interface IGameEventSender
{
    void RaiseEvent(string method, object? data, int actionCode, RequestType requestType);

    void PublicBrodcast(string method, object? data);
}

/// <summary>Sends through <see cref="ServerManager.Instance"/> as it is at the time of sending; without one the message is logged and dropped.</summary>
public sealed class ServerManagerEventSender : IGameEventSender
{
    public static readonly ServerManagerEventSender Shared = new();

    public void RaiseEvent(string method, object? data, int actionCode, RequestType requestType)
    {
        if (ServerManager.Instance is { } manager)
            manager.RaiseEvent(method, data, actionCode, requestType);
        else
            App.AppLog.Write(nameof(LEventController), "::Failed to connect server");
    }

    public void PublicBrodcast(string method, object? data)
    {
        if (ServerManager.Instance is { } manager)
            manager.PublicBrodcast(method, data);
        else
            App.AppLog.Write(nameof(LEventController), "::Failed to connect server");
    }
}
