/*
 * Pins down how a ClassicConnection buffers messages and hands them to whichever transport is
 * attached. A client cursor goes through SeqAfter to a position in the buffer, and Collect returns
 * what lies after that position. The tests cover replay order, dropping old messages,
 * acknowledgement, waking a waiting transport, replacing one transport by another, and control
 * frames. The helpers WithMessages and Pending fill a connection and read back the ids still due.
 */
using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

public sealed class ClassicConnectionTests
{
    private static ClassicConnection WithMessages(int capacity, params long[] ids)
    {
        var connection = new ClassicConnection(Guid.NewGuid().ToString("D"), capacity);
        foreach (var id in ids)
            connection.Enqueue(ClassicFrames.Message(id, "M", "a"));
        return connection;
    }

    /// <summary>
    /// The cursor is passed by value, so the advance Collect makes through ref stays in here and
    /// the caller can read from the same position again.
    /// </summary>
    private static long[] Pending(ClassicConnection connection, long cursor)
    {
        var messages = new List<ClassicMessage>();
        connection.Collect(ref cursor, [], messages);
        return messages.Select(m => m.Id).ToArray();
    }

    /// <summary>
    /// Each row pairs the client's last message id with the ids still due. The buffer holds 10, 12,
    /// 11, 20 in that order, so "12" leaves 11 and 20 although 11 is the smaller id, and "11"
    /// leaves only 20.
    /// </summary>
    public static TheoryData<string?, long[]> Replays => new()
    {
        { null, [10, 12, 11, 20] },
        { "12", [11, 20] },
        { "20", [] },
        { "11", [20] },
        // A cursor this buffer never held (another process, or long gone) replays what is kept.
        { "999999", [10, 12, 11, 20] },
        { "garbage", [10, 12, 11, 20] },
        { "-5", [10, 12, 11, 20] },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void SeqAfter_ResumesAfterTheClientsLastCursor_InBufferOrder(string? messageId, long[] expected)
    {
        // Ids are global and may arrive out of order from concurrent senders; replay follows the buffer.
        var connection = WithMessages(8, 10, 12, 11, 20);

        Assert.Equal(expected, Pending(connection, connection.SeqAfter(messageId)));
    }

    [Fact]
    public void FullBuffer_DropsTheOldestTheTransportHad()
    {
        var connection = new ClassicConnection("c", 3);
        long sent = 0;
        for (var id = 1; id <= 5; id++)
        {
            connection.Enqueue(ClassicFrames.Message(id, "M", "a"));
            // Taking each message at once marks it as handed over, and such messages may be
            // dropped for new ones. With room for three, 4 pushes out 1 and 5 pushes out 2,
            // leaving 3, 4 and 5.
            connection.Collect(ref sent, [], []);
        }

        Assert.Equal([3, 4, 5], Pending(connection, connection.SeqAfter(null)));
        Assert.Equal("5", connection.LastCursor);
    }

    [Fact]
    public void Acknowledge_ForgetsWhatAPollConfirmed()
    {
        var connection = WithMessages(8, 1, 2, 3);

        // Confirming "2" also forgets 1, which lies before it, so even a client without a cursor
        // is given only 3.
        connection.Acknowledge(connection.SeqAfter("2"));

        Assert.Equal([3], Pending(connection, connection.SeqAfter(null)));
    }

    [Fact]
    public async Task WaitAsync_CompletesOnEnqueue_AndOnRemove()
    {
        var connection = WithMessages(8);
        var session = new TransportSession(ClassicTransportKind.WebSockets, CancellationToken.None);
        Assert.True(connection.Attach(session));

        // Nothing has been queued yet, so the wait must stay pending until the Enqueue below. The
        // five-second limits turn a missed wake-up into a failure instead of a hang.
        var waiting = connection.WaitAsync(0, TestContext.Current.CancellationToken);
        Assert.False(waiting.IsCompleted);
        connection.Enqueue(ClassicFrames.Message(1, "M", "a"));
        await waiting.WaitAsync(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);

        // Starts past the one message queued so far, which leaves the removal to wake it.
        var second = connection.WaitAsync(1, TestContext.Current.CancellationToken);
        Assert.True(connection.Remove(tellClient: true));
        await second.WaitAsync(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);
        Assert.True(session.Ended.IsCancellationRequested);
        Assert.True(session.SendDisconnect);
        // Removal counts once: a second call returns false, and a removed connection accepts no
        // new transport.
        Assert.False(connection.Remove(tellClient: true));
        Assert.False(connection.Attach(new TransportSession(ClassicTransportKind.LongPolling, CancellationToken.None)));
    }

    [Fact]
    public void Attach_EndsThePreviousTransport_AndDetachOfTheOldOneIsIgnored()
    {
        var connection = WithMessages(8);
        var first = new TransportSession(ClassicTransportKind.LongPolling, CancellationToken.None);
        var second = new TransportSession(ClassicTransportKind.LongPolling, CancellationToken.None);

        connection.Attach(first);
        connection.Attach(second);
        // A replaced transport may finish late and detach itself; that must not clear the one that
        // took its place, so HasTransport stays true.
        connection.Detach(first);

        Assert.True(first.Ended.IsCancellationRequested);
        Assert.False(second.Ended.IsCancellationRequested);
        Assert.True(connection.HasTransport);
    }

    [Fact]
    public void ControlFrames_OnlyWhileATransportIsAttached()
    {
        var connection = WithMessages(8);
        // Queued with no transport attached, this frame is discarded rather than held, so only the
        // result frame sent after Attach is collected.
        connection.EnqueueControl(ClassicFrames.KeepAlive);
        connection.Attach(new TransportSession(ClassicTransportKind.WebSockets, CancellationToken.None));
        connection.EnqueueControl(ClassicFrames.Result("1"));

        var controls = new List<byte[]>();
        long cursor = 0;
        connection.Collect(ref cursor, controls, []);

        Assert.Single(controls);
    }
}
