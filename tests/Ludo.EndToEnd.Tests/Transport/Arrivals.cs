using System.Threading.Channels;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>Takes what a client receives until enough arrived or its connection closed.</summary>
internal static class Arrivals
{
    /// <summary>
    /// What <paramref name="reader"/> yields, in order, until <paramref name="count"/> items arrived or
    /// <paramref name="closed"/> completed; after a close, everything that had arrived by then.
    /// </summary>
    /// <remarks>
    /// It waits for items rather than reading them while the close may come first: a read takes its item off the
    /// channel before its task completes, so a read that loses the race to the close on a busy pool would take a
    /// message with it, and the messages after it would look as if one was skipped.
    /// </remarks>
    public static async Task<List<T>> TakeAsync<T>(ChannelReader<T> reader, Task closed, int count, TimeSpan patience, CancellationToken cancel = default)
    {
        var got = new List<T>();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(patience);
        while (true)
        {
            while (got.Count < count && reader.TryRead(out var item))
                got.Add(item);
            if (got.Count >= count)
                return got;
            var more = reader.WaitToReadAsync(timeout.Token).AsTask();
            if (await Task.WhenAny(more, closed) != more)
            {
                while (reader.TryRead(out var late))
                    got.Add(late);
                return got;
            }
            if (!await more)
                return got;
        }
    }
}
