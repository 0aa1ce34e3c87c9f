using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

/// <summary>
/// A connection never lets go of a message its client was not given: it holds a backlog up to its limit, and past
/// it, or on a cursor older than what it kept, it gives up the connection instead of leaving a gap.
/// </summary>
public sealed class BacklogTests
{
    private static ClassicMessage Message(long id, long createdAt = 0)
    {
        var framed = ClassicFrames.Message(id, "M", "a");
        return new ClassicMessage(id, framed.Frame, 0, framed.Frame.Length, createdAt);
    }

    private sealed class Rig
    {
        public Rig(int capacity, int backlog)
        {
            Connection = new ClassicConnection("c", capacity, backlog) { Lost = _ => LostCalls++ };
        }

        public ClassicConnection Connection { get; }
        public int LostCalls { get; private set; }
        public long Sent;

        /// <summary>Queues messages <paramref name="from"/>..<paramref name="to"/>; a live transport takes each when <paramref name="taken"/>.</summary>
        public int Push(long from, long to, bool taken)
        {
            var refused = 0;
            for (var id = from; id <= to; id++)
            {
                if (!Connection.Enqueue(Message(id)))
                    refused++;
                if (taken)
                    Connection.Collect(ref Sent, [], []);
            }
            return refused;
        }

        public long[] Kept()
        {
            var cursor = Connection.SeqAfter(null);
            var messages = new List<ClassicMessage>();
            Assert.True(Connection.Collect(ref cursor, [], messages));
            return messages.Select(m => m.Id).ToArray();
        }
    }

    public static TheoryData<string, long, long, long[]> Backlogs => new()
    {
        // label, messages the transport took as they came, then messages it has not had; capacity 4, limit 8
        { "nothing taken, under the limit", 0, 6, [1, 2, 3, 4, 5, 6] },
        { "nothing taken, at the limit", 0, 8, [1, 2, 3, 4, 5, 6, 7, 8] },
        { "taken ones make room", 6, 2, [5, 6, 7, 8] },
        { "room is made from taken ones only", 6, 5, [7, 8, 9, 10, 11] },
    };

    [Theory]
    [MemberData(nameof(Backlogs))]
    public void MessagesTheTransportHasNotHad_AreKept_UpToTheLimit(string label, long taken, long waiting, long[] kept)
    {
        var rig = new Rig(capacity: 4, backlog: 8);

        rig.Push(1, taken, taken: true);
        Assert.Equal(0, rig.Push(taken + 1, taken + waiting, taken: false));

        Assert.True(kept.SequenceEqual(rig.Kept()), label);
        Assert.False(rig.Connection.IsLost, label);
        Assert.Equal(0, rig.LostCalls);
    }

    [Fact]
    public void BacklogPastTheLimit_LosesTheConnectionOnce_AndTakesNothingMore()
    {
        var rig = new Rig(capacity: 4, backlog: 8);

        Assert.Equal(3, rig.Push(1, 11, taken: false));

        Assert.True(rig.Connection.IsLost);
        Assert.Equal(1, rig.LostCalls);
        Assert.Equal("8", rig.Connection.LastCursor);
        // A transport that goes on collecting is refused rather than handed a stream with a hole in it.
        long cursor = 0;
        var messages = new List<ClassicMessage>();
        Assert.False(rig.Connection.Collect(ref cursor, [], messages));
        Assert.Empty(messages);
    }

    [Fact]
    public void LiveTransport_WhoseUnsentMessagesAgedOut_IsLost_NotSkippedAhead()
    {
        var rig = new Rig(capacity: 16, backlog: 64);
        rig.Push(1, 2, taken: true);
        for (var id = 3; id <= 5; id++)
            rig.Connection.Enqueue(Message(id, createdAt: 100));
        rig.Connection.Enqueue(Message(6, createdAt: 900));

        rig.Connection.Expire(500);
        var messages = new List<ClassicMessage>();

        Assert.False(rig.Connection.Collect(ref rig.Sent, [], messages));
        Assert.Empty(messages);
        Assert.Equal(1, rig.LostCalls);
    }

    [Fact]
    public void LiveTransport_BehindWhatAPollConfirmed_SkipsAhead()
    {
        // What a client's own cursor confirmed it has may be skipped; that is no gap.
        var rig = new Rig(capacity: 16, backlog: 64);
        rig.Push(1, 4, taken: false);
        long stale = 0;

        rig.Connection.Acknowledge(rig.Connection.SeqAfter("2"));
        var messages = new List<ClassicMessage>();

        Assert.True(rig.Connection.Collect(ref stale, [], messages));
        Assert.Equal([3, 4], messages.Select(m => m.Id));
        Assert.Equal(0, rig.LostCalls);
    }

    public static TheoryData<string?, long[]?> Resumes => new()
    {
        // client's cursor, what it is replayed (null: the connection is lost); ids 1..6 were sent, 3..6 are kept
        { "6", [] },
        { "4", [5, 6] },
        { "2", [3, 4, 5, 6] },
        { "1", null },
        { "0", null },
        { "garbage", null },
        { null, [3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void Resume_FromACursorOlderThanWhatIsKept_LosesTheConnection(string? messageId, long[]? replayed)
    {
        var rig = new Rig(capacity: 4, backlog: 8);
        rig.Push(1, 6, taken: true);

        var resumed = rig.Connection.TryResume(messageId, out var seq);

        Assert.Equal(replayed is not null, resumed);
        Assert.Equal(replayed is null ? 1 : 0, rig.LostCalls);
        if (replayed is null)
            return;
        var messages = new List<ClassicMessage>();
        Assert.True(rig.Connection.Collect(ref seq, [], messages));
        Assert.Equal(replayed, messages.Select(m => m.Id));
    }

    public static TheoryData<string, string> HarmlessResumes => new()
    {
        // A stale cursor from before what the client since confirmed, and a cursor from another process.
        { "confirmed since", "1" },
        { "never held here", "999999" },
    };

    [Theory]
    [MemberData(nameof(HarmlessResumes))]
    public void Resume_WhereNothingUnconfirmedWasLetGo_ReplaysWhatIsKept(string label, string messageId)
    {
        var rig = new Rig(capacity: 4, backlog: 8);
        if (label == "confirmed since")
        {
            rig.Push(1, 6, taken: true);
            rig.Connection.Acknowledge(rig.Connection.SeqAfter("4"));
        }
        else
        {
            rig.Push(5, 6, taken: false);
        }

        Assert.True(rig.Connection.TryResume(messageId, out var seq), label);
        var messages = new List<ClassicMessage>();
        rig.Connection.Collect(ref seq, [], messages);
        Assert.Equal([5, 6], messages.Select(m => m.Id));
        Assert.Equal(0, rig.LostCalls);
    }

    public static TheoryData<int, int, bool> Limits => new()
    {
        // replay buffer, backlog limit, valid
        { 256, 1024, true },
        { 256, 256, true },
        { 256, 255, false },
        { 8, 2_000_000, false },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Options_WantABacklogNoSmallerThanTheReplayBuffer(int replay, int backlog, bool valid)
    {
        var options = new ClassicTransportOptions { ReplayBufferSize = replay, MaxBacklog = backlog };

        Assert.Equal(valid, !options.Validate().Any(e => e.Contains("MaxBacklog", StringComparison.Ordinal)));
    }
}
