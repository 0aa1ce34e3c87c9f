namespace Ludo.Server.Transport;

public enum ClassicTransportKind
{
    WebSockets,
    ServerSentEvents,
    LongPolling,
}

/// <summary>One live transport of a connection: a WebSocket, an event stream or one held poll.</summary>
public sealed class TransportSession(ClassicTransportKind kind, CancellationToken requestAborted) : IDisposable
{
    private readonly CancellationTokenSource cts = CancellationTokenSource.CreateLinkedTokenSource(requestAborted);

    public ClassicTransportKind Kind { get; } = kind;
    public CancellationToken Ended => cts.Token;

    /// <summary>Set when the server ends the connection, so the transport tells the client to stop.</summary>
    public bool SendDisconnect { get; set; }

    /// <summary>Set when the transport is to be cut rather than closed, as a network failure would.</summary>
    public bool Drop { get; set; }

    /// <summary>Set when the client is to reconnect at once (the host is stopping); a held poll says so with "T":1.</summary>
    public bool Reconnect { get; set; }

    /// <summary>The WebSocket's writer, told of every frame queued while this session holds the connection; set before attaching.</summary>
    public WebSocketWriter? Writer { get; set; }

    public void End()
    {
        try
        {
            cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => cts.Dispose();
}

/// <summary>
/// A classic connection on this node: its replay buffer of shared messages, the control frames of its WebSocket, and
/// the transport that holds it now. Positions in the buffer are a per-connection sequence; message ids are global.
/// </summary>
public sealed class ClassicConnection
{
    private const int SmallestRing = 4;

    private readonly object gate = new();
    private readonly int capacity;
    private ClassicMessage[] ring;
    private long headSeq;
    private long nextSeq;
    // The id alone, so a buffer that let every message go holds none of their frames.
    private long? newestId;
    private Queue<byte[]>? control;
    private TaskCompletionSource? waiter;
    private TransportSession? session;

    public ClassicConnection(string id, int capacity)
    {
        Id = id;
        this.capacity = capacity;
        ring = new ClassicMessage[Math.Min(SmallestRing, capacity)];
        DetachedAt = Environment.TickCount64;
    }

    public string Id { get; }

    /// <summary>The handler has been told of this connection (OnConnected or OnReconnected).</summary>
    public bool Announced { get; set; }

    public bool Removed { get; private set; }

    /// <summary>A poll was cut off; the client's next poll is its reconnect, whatever it calls it.</summary>
    public bool Interrupted { get; set; }

    /// <summary>When the last transport went away; meaningful while <see cref="HasTransport"/> is false.</summary>
    public long DetachedAt { get; private set; }

    public long LastWriteAt { get; set; } = Environment.TickCount64;

    public bool HasTransport
    {
        get
        {
            lock (gate)
                return session is not null;
        }
    }

    public ClassicTransportKind? TransportKind
    {
        get
        {
            lock (gate)
                return session?.Kind;
        }
    }

    public long NextSeq
    {
        get
        {
            lock (gate)
                return nextSeq;
        }
    }

    /// <summary>Cursor of the newest message sent to this connection, kept or not; "0" when none was sent.</summary>
    public string LastCursor
    {
        get
        {
            lock (gate)
                return newestId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "0";
        }
    }

    /// <summary>How many messages are kept for replay.</summary>
    public int Buffered
    {
        get
        {
            lock (gate)
                return (int)(nextSeq - headSeq);
        }
    }

    /// <summary>Slots the replay buffer holds now; it grows with traffic and shrinks again as messages are let go.</summary>
    public int BufferSlots
    {
        get
        {
            lock (gate)
                return ring.Length;
        }
    }

    /// <summary>Makes <paramref name="newSession"/> the transport, ending the previous one (a client has one at a time).</summary>
    public bool Attach(TransportSession newSession)
    {
        TransportSession? old;
        lock (gate)
        {
            if (Removed)
                return false;
            old = session;
            session = newSession;
            control?.Clear();
        }
        old?.End();
        return true;
    }

    public void Detach(TransportSession ended)
    {
        lock (gate)
        {
            if (!ReferenceEquals(session, ended))
                return;
            session = null;
            DetachedAt = Environment.TickCount64;
        }
    }

    /// <summary>Ends the transport and refuses new ones. True for the first caller only.</summary>
    public bool Remove(bool tellClient)
    {
        TransportSession? old;
        lock (gate)
        {
            if (Removed)
                return false;
            Removed = true;
            old = session;
            session = null;
            Wake();
        }
        if (old is not null)
        {
            old.SendDisconnect = tellClient;
            old.End();
        }
        return true;
    }

    /// <summary>Ends the current transport only; the client reconnects. True when there was one.</summary>
    public bool EndTransport(bool drop = false, bool reconnect = false)
    {
        TransportSession? current;
        lock (gate)
            current = session;
        if (current is null)
            return false;
        current.Drop = drop;
        current.Reconnect = reconnect;
        current.End();
        return true;
    }

    public void Enqueue(ClassicMessage message)
    {
        WebSocketWriter? writer;
        lock (gate)
        {
            if (Removed)
                return;
            if (nextSeq - headSeq == ring.Length)
            {
                if (ring.Length < capacity)
                    Resize(Math.Min(capacity, ring.Length * 2));
                else
                    ring[(int)(headSeq++ % ring.Length)] = null!;
            }
            ring[(int)(nextSeq % ring.Length)] = message;
            nextSeq++;
            newestId = message.Id;
            Wake();
            writer = session?.Writer;
        }
        // Outside the lock: the writer may write on this thread.
        writer?.Signal();
    }

    /// <summary>A frame outside the replay buffer (hub results and keep-alives on a WebSocket).</summary>
    public void EnqueueControl(byte[] frame)
    {
        WebSocketWriter? writer;
        lock (gate)
        {
            if (Removed || session is null)
                return;
            (control ??= new Queue<byte[]>()).Enqueue(frame);
            Wake();
            writer = session.Writer;
        }
        writer?.Signal();
    }

    /// <summary>True when a control frame or a message after <paramref name="cursor"/> is waiting.</summary>
    public bool HasPending(long cursor)
    {
        lock (gate)
            return control is { Count: > 0 } || nextSeq > cursor;
    }

    /// <summary>The buffer position just after the message the client last saw; unknown cursors replay all.</summary>
    public long SeqAfter(string? messageId)
    {
        lock (gate)
        {
            if (string.IsNullOrEmpty(messageId) || !long.TryParse(messageId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
                return headSeq;
            for (var s = nextSeq - 1; s >= headSeq; s--)
            {
                if (At(s).Id == id)
                    return s + 1;
            }
            return headSeq;
        }
    }

    /// <summary>Drops what the client showed it has: the messages before <paramref name="seq"/>.</summary>
    public void Acknowledge(long seq)
    {
        lock (gate)
        {
            if (seq > nextSeq)
                seq = nextSeq;
            while (headSeq < seq)
                ring[(int)(headSeq++ % ring.Length)] = null!;
            ShrinkIfSparse();
        }
    }

    /// <summary>
    /// Drops the messages framed before <paramref name="cutoff"/> (a <see cref="Environment.TickCount64"/> time).
    /// Past a client's whole reconnect window no reconnect can ask for them: a client that missed one has given up.
    /// </summary>
    public void Expire(long cutoff)
    {
        lock (gate)
        {
            // Concurrent senders may leave the buffer slightly out of time order; stopping at the first young one
            // keeps that order for replay and only delays the rest by a beat.
            while (headSeq < nextSeq && At(headSeq).CreatedAt < cutoff)
                ring[(int)(headSeq++ % ring.Length)] = null!;
            ShrinkIfSparse();
        }
    }

    /// <summary>Completes when there is something after <paramref name="cursor"/> or a control frame.</summary>
    public Task WaitAsync(long cursor, CancellationToken cancel)
    {
        Task task;
        lock (gate)
        {
            if (nextSeq > cursor || control is { Count: > 0 } || Removed)
                return Task.CompletedTask;
            waiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            task = waiter.Task;
        }
        return task.WaitAsync(cancel);
    }

    /// <summary>Takes the control frames and the messages from <paramref name="cursor"/> on, and moves the cursor.</summary>
    public void Collect(ref long cursor, List<byte[]> controls, List<ClassicMessage> messages)
    {
        lock (gate)
        {
            if (control is { Count: > 0 })
            {
                controls.AddRange(control);
                control.Clear();
            }
            if (cursor < headSeq)
                cursor = headSeq;
            for (; cursor < nextSeq; cursor++)
                messages.Add(At(cursor));
        }
    }

    private ClassicMessage At(long seq) => ring[(int)(seq % ring.Length)];

    private void Resize(int slots)
    {
        var resized = new ClassicMessage[slots];
        for (var s = headSeq; s < nextSeq; s++)
            resized[(int)(s % resized.Length)] = ring[(int)(s % ring.Length)];
        ring = resized;
    }

    // Halving only when a quarter is in use keeps a buffer near a power-of-two boundary from resizing on every message.
    private void ShrinkIfSparse()
    {
        var count = (int)(nextSeq - headSeq);
        var slots = ring.Length;
        while (slots > SmallestRing && count <= slots / 4)
            slots /= 2;
        if (slots != ring.Length)
            Resize(Math.Max(slots, Math.Min(SmallestRing, capacity)));
    }

    private void Wake()
    {
        var w = waiter;
        waiter = null;
        w?.TrySetResult();
    }
}
