using Orleans.Concurrency;

namespace Ludo.Server.Grains;

/// <summary>
/// The node that holds client connections, as grains reach it. Each node registers one; calls are one-way, so a slow
/// or vanished node never holds up a room.
/// </summary>
public interface IConnectionNode : IGrainObserver
{
    [OneWay]
    Task SendAsync(string connectionId, string clientMethod, string argument);

    [OneWay]
    Task SendManyAsync(string[] connectionIds, string clientMethod, string argument);

    /// <summary>
    /// Hands the pushes to the transport in the order given and answers once they are there. Grains that must keep
    /// their pushes in order wait for the answer before the next call: one-way messages between two nodes travel over
    /// more than one connection and can overtake each other.
    /// </summary>
    Task DeliverAsync(NodePush[] pushes);

    /// <summary>The user has bound another connection; this one no longer speaks for them.</summary>
    [OneWay]
    Task UnbindAsync(string connectionId, string userId);

    /// <summary>As <see cref="UnbindAsync"/>, answered once done: an ended session must not act after its revocation returns.</summary>
    Task UnbindNowAsync(string connectionId, string userId);
}

/// <summary>One client connection: the node that holds it and the transport's id on that node.</summary>
[GenerateSerializer, Immutable]
public sealed record ConnectionRef(
    [property: Id(0)] IConnectionNode Node,
    [property: Id(1)] string ConnectionId);

/// <summary>One client call for one or more connections of a node.</summary>
[GenerateSerializer, Immutable]
public sealed record NodePush(
    [property: Id(0)] string[] ConnectionIds,
    [property: Id(1)] string ClientMethod,
    [property: Id(2)] string Argument);
