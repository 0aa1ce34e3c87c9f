namespace Ludo.Client.Net;

/// <summary>Whether the device can reach the network. Read every frame, so it must answer from a cached value.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}
