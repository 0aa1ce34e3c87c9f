namespace Ludo.TablePlayer;

/// <summary>Where a game server listens and the keys a client needs to speak to it.</summary>
public interface ITableServer
{
    /// <summary>The server's base address, such as http://127.0.0.1:5000/.</summary>
    Uri Address { get; }

    string APIKey { get; }

    string GameServerKey { get; }
}

/// <summary>A server known only by its address and keys, as a separate process is told of it.</summary>
public sealed record TableServer(Uri Address, string APIKey, string GameServerKey) : ITableServer;
