using System.Net.WebSockets;

namespace Ludo.Server.Transport;

/// <summary>
/// The one writer of a WebSocket. Whoever queues a frame writes it on the spot when no write is running, so a broadcast
/// costs no thread-pool hop per connection; a write that has to wait finishes on the pool and drains what queued behind.
/// Nothing is written before <see cref="Start"/>, so the init frame goes out ahead of any message.
/// <paramref name="cut"/> aborts the socket, failing the write under way, so a session that is to close cleanly must let
/// that write finish first. The writes themselves take no token: a cancellable send costs the socket its fast path
/// (a registration and an awaited lock per frame), and a broadcast makes one per connection.
/// </summary>
public sealed class WebSocketWriter(WebSocket socket, ClassicConnection connection, TransportSession session, long cursor, CancellationToken cut = default)
{
    private const int Idle = 0;
    private const int Busy = 1;
    private const int Closed = 2;

    private readonly List<byte[]> controls = [];
    private readonly List<ClassicMessage> messages = [];
    private readonly TaskCompletionSource drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long cursor = cursor;
    private int state = Busy;
    private volatile bool closing;
    private long stopAt = long.MaxValue;
    private bool started;

    /// <summary>Something was queued for this connection: write it now unless a write is already under way.</summary>
    public void Signal()
    {
        if (Interlocked.CompareExchange(ref state, Busy, Idle) == Idle)
            _ = PumpAsync();
    }

    /// <summary>Begins writing what is queued; from here on, frames queued are written as they come.</summary>
    public void Start()
    {
        // Let go with the cut's source, which the endpoint disposes when the socket is done.
        cut.Register(static s => ((WebSocket)s!).Abort(), socket);
        started = true;
        _ = PumpAsync();
    }

    /// <summary>
    /// Writes what is queued at this moment, then completes once no write runs and none will start; the socket is then
    /// free for the close handshake. What is queued later stays in the buffer for a reconnect's replay.
    /// </summary>
    public Task StopAsync()
    {
        stopAt = connection.NextSeq;
        closing = true;
        if (!started)
        {
            Volatile.Write(ref state, Closed);
            return Task.CompletedTask;
        }
        return Interlocked.CompareExchange(ref state, Closed, Idle) == Idle ? Task.CompletedTask : drained.Task;
    }

    private async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                // False: this socket fell behind what is kept and the connection was ended; the stop frame follows.
                if (!connection.Collect(ref cursor, controls, messages, session))
                {
                    controls.Clear();
                    closing = true;
                    Release();
                    return;
                }
                if (controls.Count == 0 && messages.Count == 0)
                {
                    if (!Release())
                        return;
                    continue;
                }
                foreach (var frame in controls)
                    await socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
                foreach (var message in messages)
                {
                    await socket.SendAsync(message.Frame, WebSocketMessageType.Text, true, CancellationToken.None);
                    ClassicProbe.Sent(message);
                }
                connection.LastWriteAt = Environment.TickCount64;
                controls.Clear();
                messages.Clear();
                // Closing: the frames queued before the stop still go out ahead of the close.
                if (closing && cursor >= Volatile.Read(ref stopAt))
                {
                    Release();
                    return;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            // A failed write leaves the socket unusable: end the session so the receive side stops too.
            controls.Clear();
            messages.Clear();
            session.End();
            closing = true;
            Release();
        }
    }

    /// <summary>Gives up the writer's turn; true when the caller is to go on because more was queued meanwhile.</summary>
    private bool Release()
    {
        Interlocked.Exchange(ref state, Idle);
        if (closing)
        {
            if (Interlocked.CompareExchange(ref state, Closed, Idle) == Idle)
                drained.TrySetResult();
            return false;
        }
        // A frame queued between the collect and the release saw the writer busy and left it to us.
        return connection.HasPending(cursor) && Interlocked.CompareExchange(ref state, Busy, Idle) == Idle;
    }
}
