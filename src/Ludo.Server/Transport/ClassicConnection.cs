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
/// <remarks>
/// Messages handed to the transport are kept for replay up to the capacity, oldest let go first. Messages the
/// transport has not been handed yet are never let go to make room: the buffer grows for them up to the backlog limit,
/// and a connection that would need more is lost (<see cref="Lost"/>) so its owner can end it and the client starts
/// afresh. A client whose reconnect cursor is older than what is kept is lost the same way. Either way the client
/// ends up with every message or with a new connection, never with a silent gap.
/// </remarks>
public sealed class ClassicConnection
{
    private const int SmallestRing = 4;

    private readonly object gate = new();
    private readonly int capacity;
    private readonly int backlogLimit;
    private ClassicMessage[] ring;
    private long headSeq;
    private long nextSeq;
    // How far a transport has been handed the buffer; what lies beyond it is not let go to make room.
    private long handedSeq;
    // One past the newest position let go before any cursor of the client covered it (room, age).
    private long unconfirmedSeq;
    // Id of the message just before the buffer's head: a client that resumes from it has missed nothing kept.
    private long? releasedId;
    private bool lost;
    // The id alone, so a buffer that let every message go holds none of their frames.
    private long? newestId;
    private Queue<byte[]>? control;
    private TaskCompletionSource? waiter;
    private TransportSession? session;

    /// <param name="backlogLimit">Most messages held at once while the transport falls behind; at least
    /// <paramref name="capacity"/>, four times it when not given.</param>
    public ClassicConnection(string id, int capacity, int? backlogLimit = null)
    {
        Id = id;
        this.capacity = capacity;
        this.backlogLimit = Math.Max(capacity, backlogLimit ?? capacity * 4);
        ring = new ClassicMessage[Math.Min(SmallestRing, capacity)];
        DetachedAt = Environment.TickCount64;
    }

    /// <summary>
    /// Called once, outside the buffer's lock, when the client can no longer be given every message in order (too
    /// far behind, or a cursor older than the buffer). The connection takes nothing more; its owner ends it.
    /// </summary>
    public Action<ClassicConnection>? Lost { get; set; }

    /// <summary>The client fell behind what this connection can keep; see <see cref="Lost"/>.</summary>
    public bool IsLost
    {
        get
        {
            lock (gate)
                return lost;
        }
    }

    public string Id { get; }

    /// <summary>The client's address as counted against the per-address limit; null when it is not counted.</summary>
    public string? CountedAddress { get; init; }

    /// <summary>How many hub calls the connection may still make now.</summary>
    public RequestAllowance Requests { get; init; } = RequestAllowance.Unlimited;

    /// <summary>The client's address as the request that made the connection showed it.</summary>
    public string? RemoteAddress { get; init; }

    /// <summary>The handler has been told of this connection (OnConnected or OnReconnected).</summary>
    public bool Announced { get; set; }

    public bool Removed { get; private set; }

    /// <summary>A poll was cut off; the client's next poll is its reconnect, whatever it calls it.</summary>
    public bool Interrupted { get; set; }

    /// <summary>When the last transport went away; meaningful while <see cref="HasTransport"/> is false.</summary>
    public long DetachedAt { get; private set; }

    /// <summary>The kind of the transport that went away last; null before the first one.</summary>
    public ClassicTransportKind? DetachedKind { get; private set; }

    /// <summary>The handler was told the transport is lost and not yet that it is back.</summary>
    public bool TransportLost { get; set; }

    /// <summary>Orders the lost and back reports of this connection.</summary>
    public SemaphoreSlim TransportReports { get; } = new(1, 1);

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
            // A new transport starts from the buffer's head, whatever the last one had been handed.
            handedSeq = headSeq;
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
            DetachedKind = ended.Kind;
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

    /// <summary>Buffers a message; false when the connection is lost or gone and the message was not taken.</summary>
    public bool Enqueue(ClassicMessage message)
    {
        WebSocketWriter? writer;
        var nowLost = false;
        lock (gate)
        {
            if (Removed || lost)
                return false;
            while (nextSeq - headSeq >= capacity && headSeq < handedSeq)
                Release(confirmed: false);
            if (nextSeq - headSeq == ring.Length)
            {
                if (ring.Length < backlogLimit)
                    Resize(Math.Min(backlogLimit, ring.Length * 2));
                else
                    nowLost = lost = true;
            }
            if (!nowLost)
            {
                ring[(int)(nextSeq % ring.Length)] = message;
                nextSeq++;
                newestId = message.Id;
            }
            Wake();
            writer = session?.Writer;
        }
        if (nowLost)
        {
            Lost?.Invoke(this);
            return false;
        }
        // Outside the lock: the writer may write on this thread.
        writer?.Signal();
        return true;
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

    /// <summary>
    /// Where a client that last saw <paramref name="messageId"/> resumes. False, and the connection lost, when that
    /// cursor is older than the buffer's head and messages after it were let go unconfirmed: replaying what is kept
    /// would skip them. A cursor this connection never held (a restart elsewhere) resumes at the head.
    /// </summary>
    public bool TryResume(string? messageId, out long seq)
    {
        bool nowLost;
        lock (gate)
        {
            seq = SeqAfter(messageId);
            if (lost)
                return false;
            // Not found in the buffer, not the message just before it, and the newest let go was never confirmed.
            nowLost = seq == headSeq && headSeq > 0 && headSeq == unconfirmedSeq && !string.IsNullOrEmpty(messageId)
                && !IsId(messageId, releasedId);
            if (nowLost)
                lost = true;
        }
        if (nowLost)
            Lost?.Invoke(this);
        return !nowLost;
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
                Release(confirmed: true);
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
                Release(confirmed: false);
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

    /// <summary>
    /// Takes the control frames and the messages from <paramref name="cursor"/> on, and moves the cursor. False, with
    /// no messages and the connection lost, when messages from the cursor on were let go before it got them.
    /// What <paramref name="by"/> takes counts as handed to the client only while it is the live transport: a
    /// transport that was ended or replaced may still write, but nothing it writes may make room.
    /// </summary>
    public bool Collect(ref long cursor, List<byte[]> controls, List<ClassicMessage> messages, TransportSession? by = null)
    {
        bool nowLost;
        lock (gate)
        {
            if (control is { Count: > 0 })
            {
                controls.AddRange(control);
                control.Clear();
            }
            // Behind the head is fine only where the client confirmed what was let go.
            nowLost = !lost && cursor < headSeq && cursor < unconfirmedSeq;
            if (nowLost)
                lost = true;
            if (!lost)
            {
                if (cursor < headSeq)
                    cursor = headSeq;
                for (; cursor < nextSeq; cursor++)
                    messages.Add(At(cursor));
                if (cursor > handedSeq && (by is null || (ReferenceEquals(by, session) && !by.Ended.IsCancellationRequested)))
                    handedSeq = cursor;
                return true;
            }
        }
        if (nowLost)
            Lost?.Invoke(this);
        return false;
    }

    private void Release(bool confirmed)
    {
        var slot = (int)(headSeq % ring.Length);
        releasedId = ring[slot].Id;
        ring[slot] = null!;
        headSeq++;
        if (!confirmed)
            unconfirmedSeq = headSeq;
    }

    private static bool IsId(string messageId, long? id) =>
        id is not null && long.TryParse(messageId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var parsed) && parsed == id;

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
