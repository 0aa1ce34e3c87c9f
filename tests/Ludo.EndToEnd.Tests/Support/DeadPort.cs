using System.Net;
using System.Net.Sockets;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>
/// A loopback port that refuses every connection for as long as this lives: bound, never listening, so no other
/// server can take it in the meantime (a port that was merely free can be handed to the next server that starts).
/// </summary>
public sealed class DeadPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public DeadPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
