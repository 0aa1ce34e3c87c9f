/*
 * Records what the server pushes instead of sending it, with one Inbox per connection id.
 * SendAsync deciphers each argument with the key and adds it to the inbox; tests read it back in
 * order through NextAsync, or look at everything through All. In an Inbox the semaphore counts the
 * unread items, while the list keeps read ones too. The key must be the one the server seals with.
 */
using System.Collections.Concurrent;
using Ludo.Server.Hubs;
using Ludo.Wire.Crypto;

namespace Ludo.Server.Tests.Support;

/// <summary>Stands in for the transport: keeps every push, deciphered, per connection.</summary>
public sealed class RecordingHubClients(string key) : IHubClients
{
    private readonly ConcurrentDictionary<string, Inbox> inboxes = new();

    /// <summary>
    /// Creates the inbox on first use from either side, so a push that comes before the test looks
    /// is not lost.
    /// </summary>
    public Inbox For(string connectionId) => inboxes.GetOrAdd(connectionId, _ => new Inbox());

    public bool IsConnected(string connectionId) => true;

    public Task SendAsync(string connectionId, string clientMethod, string argument)
    {
        // An argument that does not decipher is kept under a marker text, so the push still counts
        // and a test sees the failure.
        For(connectionId).Add(clientMethod, Encrypt.TryDecrypt(argument, key, out var plain) ? plain : "(undecipherable)");
        return Task.CompletedTask;
    }

    public async Task SendAsync(IReadOnlyList<string> connectionIds, string clientMethod, string argument)
    {
        foreach (var id in connectionIds)
            await SendAsync(id, clientMethod, argument);
    }

    public Task DisconnectAsync(string connectionId) => Task.CompletedTask;

    public sealed class Inbox
    {
        private readonly List<(string Method, string Json)> items = [];
        private readonly SemaphoreSlim arrived = new(0);
        /// <summary>
        /// Index of the next unread item; it advances under the lock on items, once for each permit
        /// taken.
        /// </summary>
        private int read;

        public void Add(string method, string json)
        {
            lock (items)
                items.Add((method, json));
            // Released after the item is in the list, so a reader that gets a permit finds an item
            // at its index.
            arrived.Release();
        }

        public IReadOnlyList<(string Method, string Json)> All
        {
            get
            {
                lock (items)
                    return [.. items];
            }
        }

        /// <summary>The next push not read yet, in order of arrival.</summary>
        public async Task<(string Method, string Json)> NextAsync(TimeSpan? timeout = null)
        {
            if (!await arrived.WaitAsync(timeout ?? TimeSpan.FromSeconds(10)))
                throw new TimeoutException("No push arrived.");
            lock (items)
                return items[read++];
        }

        /// <summary>True when nothing more arrives within the wait.</summary>
        public async Task<bool> StaysQuietAsync(TimeSpan wait)
        {
            if (!await arrived.WaitAsync(wait))
                return true;
            // Gives the permit back, so the push that broke the quiet is still there for
            // NextAsync. A push already unread makes the result false at once.
            arrived.Release();
            return false;
        }
    }
}
