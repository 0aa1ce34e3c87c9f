namespace Ludo.Client.Net;

/// <summary>The hub connection's life as the connection layer sees it; the classic client's four states map onto these.</summary>
public enum ConnectionStates
{
    Initial = 0,
    Authenticating = 1,
    Negotiating = 2,
    Connecting = 3,
    Connected = 4,
    Reconnecting = 5,
    Closed = 6,
}
