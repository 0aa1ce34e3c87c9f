namespace Ludo.Client.Net;

/// <summary>Whether the device can reach the network. Read every frame, so it must answer from a cached value.</summary>
public interface IReachability
{
    bool IsReachable { get; }

    /// <summary>
    /// Whether the device's own network is up. Up while the server is unreachable means the server is down (or the
    /// address is wrong), which is no reason to ask the player to check their connection.
    /// </summary>
    bool IsNetworkUp => IsReachable;
}
