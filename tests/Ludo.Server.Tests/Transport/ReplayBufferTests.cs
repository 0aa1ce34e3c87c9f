using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

/// <summary>A connection's replay buffer lets go of what cannot be asked for again, and gives the memory back.</summary>
public sealed class ReplayBufferTests
{
    private static ClassicMessage At(long id, long createdAt)
    {
        var framed = ClassicFrames.Message(id, "M", "a");
        return new ClassicMessage(id, framed.Frame, 0, framed.Frame.Length, createdAt);
    }

    private static long[] Replay(ClassicConnection connection, string? messageId)
    {
        var cursor = connection.SeqAfter(messageId);
        var messages = new List<ClassicMessage>();
        connection.Collect(ref cursor, [], messages);
        return messages.Select(m => m.Id).ToArray();
    }

    public static TheoryData<long, long[]> Expiries => new()
    {
        // cutoff, ids kept (framed at 100, 200, 300, 400)
        { 100, [1, 2, 3, 4] },
        { 101, [2, 3, 4] },
        { 350, [4] },
        { 10_000, [] },
    };

    [Theory]
    [MemberData(nameof(Expiries))]
    public void Expire_DropsWhatIsOlderThanTheCutoff_AndKeepsTheCursor(long cutoff, long[] kept)
    {
        var connection = new ClassicConnection("c", 16);
        for (var i = 1; i <= 4; i++)
            connection.Enqueue(At(i, i * 100));

        connection.Expire(cutoff);

        Assert.Equal(kept, Replay(connection, null));
        Assert.Equal(kept.Length, connection.Buffered);
        // The client is told the newest cursor even once its message is gone, and resumes after it.
        Assert.Equal("4", connection.LastCursor);
        Assert.Empty(Replay(connection, "4"));
    }

    [Fact]
    public void Expire_StopsAtTheFirstYoungMessage_SoReplayKeepsBufferOrder()
    {
        // Concurrent senders can buffer a younger message ahead of an older one.
        var connection = new ClassicConnection("c", 16);
        connection.Enqueue(At(1, 100));
        connection.Enqueue(At(2, 500));
        connection.Enqueue(At(3, 200));

        connection.Expire(300);

        Assert.Equal([2, 3], Replay(connection, null));
    }

    public static TheoryData<string> LettingGo => new() { "acknowledged", "expired" };

    [Theory]
    [MemberData(nameof(LettingGo))]
    public void BufferThatFilledUp_ShrinksBack_AndStillReplays(string how)
    {
        var connection = new ClassicConnection("c", 256);
        // A live transport takes each message as it comes, so only what it had is let go for room.
        long sent = 0;
        for (var i = 1; i <= 300; i++)
        {
            connection.Enqueue(At(i, i));
            connection.Collect(ref sent, [], []);
        }
        Assert.Equal(256, connection.BufferSlots);
        Assert.Equal(256, connection.Buffered);

        if (how == "acknowledged")
            connection.Acknowledge(connection.SeqAfter("298"));
        else
            connection.Expire(299);

        Assert.Equal([299, 300], Replay(connection, null));
        Assert.Equal(4, connection.BufferSlots);
        // Growing again after shrinking keeps every message in order.
        for (var i = 301; i <= 340; i++)
            connection.Enqueue(At(i, i));
        Assert.Equal(Enumerable.Range(299, 42).Select(i => (long)i), Replay(connection, null));
        Assert.Equal(64, connection.BufferSlots);
    }

    [Fact]
    public void PartlyEmptiedBuffer_KeepsItsSize_UntilOnlyAQuarterIsInUse()
    {
        var connection = new ClassicConnection("c", 64);
        for (var i = 1; i <= 64; i++)
            connection.Enqueue(At(i, i));

        connection.Expire(33);
        Assert.Equal(64, connection.BufferSlots);
        connection.Expire(49);

        Assert.Equal(16, connection.Buffered);
        Assert.Equal(32, connection.BufferSlots);
        Assert.Equal(Enumerable.Range(49, 16).Select(i => (long)i), Replay(connection, null));
    }
}
