using System.Threading.Channels;

namespace Ludo.EndToEnd.Tests.Transport;

public sealed class ArrivalsTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task CloseThatOvertakesAMessageHandedToARead_LosesNoMessage()
    {
        var reader = new HandingReader(0, 1);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var taking = Arrivals.TakeAsync(reader, closed.Task, 10, Patience, TestContext.Current.CancellationToken);
        await reader.Waiting.WaitAsync(Patience, TestContext.Current.CancellationToken);

        // As on a busy pool: 2 goes to a waiting read whose completion has not run yet, 3 queues, then the close.
        reader.Write(2);
        reader.Write(3);
        closed.SetResult();

        Assert.Equal([0, 1, 2, 3], await taking.WaitAsync(Patience, TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task WithoutAClose_TakesNoMoreThanAskedFor()
    {
        var reader = new HandingReader(0, 1, 2, 3);

        Assert.Equal([0, 1, 2], await Arrivals.TakeAsync(reader, new TaskCompletionSource().Task, 3, Patience, TestContext.Current.CancellationToken));
        Assert.True(reader.TryRead(out var rest));
        Assert.Equal(3, rest);
    }

    /// <summary>
    /// A channel that, like the real one, takes an item for a waiting read before that read's task completes; here the
    /// read never completes, as if its continuation were still queued behind a busy pool when the close came.
    /// </summary>
    private sealed class HandingReader(params int[] queued) : ChannelReader<int>
    {
        private readonly Lock gate = new();
        private readonly Queue<int> queue = new(queued);
        private readonly TaskCompletionSource waiting = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TaskCompletionSource<int>? read;
        private TaskCompletionSource<bool>? wait;
        private bool handed;

        /// <summary>Completes once a reader found the channel empty and waits.</summary>
        public Task Waiting => waiting.Task;

        public void Write(int item)
        {
            TaskCompletionSource<bool>? woken;
            lock (gate)
            {
                if (read is not null && !handed)
                {
                    handed = true;
                    return;
                }
                queue.Enqueue(item);
                woken = wait;
                wait = null;
            }
            woken?.TrySetResult(true);
        }

        public override bool TryRead(out int item)
        {
            lock (gate)
                return queue.TryDequeue(out item);
        }

        public override ValueTask<int> ReadAsync(CancellationToken cancellationToken = default)
        {
            lock (gate)
            {
                if (queue.TryDequeue(out var item))
                    return new ValueTask<int>(item);
                read = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
                waiting.TrySetResult();
                return new ValueTask<int>(read.Task.WaitAsync(cancellationToken));
            }
        }

        public override ValueTask<bool> WaitToReadAsync(CancellationToken cancellationToken = default)
        {
            lock (gate)
            {
                if (queue.Count > 0)
                    return new ValueTask<bool>(true);
                wait ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                waiting.TrySetResult();
                return new ValueTask<bool>(wait.Task.WaitAsync(cancellationToken));
            }
        }
    }
}
