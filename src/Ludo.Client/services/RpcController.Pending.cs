using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

// Requests waiting for their replies. Each request keeps its own callers, so two callers of one RPC each get their
// own answer. A request goes out with its id as the envelope's ActionCode, which the server echoes; a reply that
// carries no id of ours answers the oldest sent request of its name, as replies come back in order per method.
// A request whose reply never comes would keep its loader up and its caller waiting; after the deadline it is given up.
public sealed partial class RpcController
{
    /// <summary>Seconds a request waits for its reply, queued or sent, on the engine's clock.</summary>
    public const double REPLY_TIMEOUT_SECONDS = 20;

    /// <summary>What a player who was waiting sees when the reply does not come.</summary>
    public const string MESSAGE_REQUEST_FAILED = "Failed to Connect to server";

    public const string LOG_REPLY_TIMED_OUT = "No reply in time; request given up: ";
    public const string LOG_LATE_REPLY_DROPPED = "Reply after its request was given up; dropped: ";
    public const string LOG_REPEATED_REPLY_DROPPED = "Reply to a request already answered; dropped: ";

    // Ids of finished requests remembered, so a repeated or late reply that names one reaches nobody.
    private const int FinishedIdsKept = 256;

    private readonly Dictionary<string, Loader> loaderOf = new(StringComparer.Ordinal);
    private readonly List<PendingRpc> pending = [];
    private readonly HashSet<int> finishedIds = [];
    private readonly Queue<int> finishedOrder = new();
    private readonly HashSet<int> givenUpIds = [];

    // Per lower-cased name: sent requests given up whose late reply may still come without an id.
    private readonly Dictionary<string, int> lateReplies = new(StringComparer.Ordinal);
    private Loader loaderForNext;
    private int lastId;
    private long serial;

    /// <summary>True while a request of this wire name waits for its reply.</summary>
    public bool IsAwaitingReply(string rpcName)
    {
        var key = rpcName.ToLowerInvariant();
        return pending.Exists(p => p.Key == key);
    }

    private void ShowLoader(string message)
    {
        loaderForNext |= Loader.Full;
        ui.ShowLoader(message);
    }

    private void ShowDataLoader()
    {
        loaderForNext |= Loader.Data;
        ui.ShowDataLoader();
    }

    /// <summary>The success callback of the oldest request waiting under this name.</summary>
    private T? Waiting<T>(string wireName)
        where T : Delegate => Oldest(wireName)?.Callers.Answer<T>();

    private T? WaitingFailure<T>(string wireName)
        where T : Delegate => Oldest(wireName)?.Callers.Failure<T>();

    private PendingRpc? Oldest(string wireName) => pending.Find(p => p.Key == wireName);

    /// <summary>
    /// Registers a caller: it joins the request of its name still queued (one is sent per name), or starts a new
    /// request whose queue entry is returned for sending.
    /// </summary>
    private RpcRequestModel? AwaitReply(string rpcName, object? data, int actionCode, Delegate? callback, Delegate? onFailed)
    {
        var key = rpcName.ToLowerInvariant();
        var shown = loaderForNext;
        loaderForNext = Loader.None;
        // A late reply expected without an id cannot be told from this request's reply; the newer request wins.
        lateReplies.Remove(key);

        var queued = RpcRequestsList.Find(r => r.Method == rpcName);
        if (queued is not null && pending.Find(p => ReferenceEquals(p.Entry, queued)) is { } waiting)
        {
            Log(MESSAGE_ALREADY_QUEUED + rpcName);
            waiting.Callers.Add(callback, onFailed);
            waiting.Shown |= shown;
            return null;
        }

        // A caller's own action code goes out as it is; such a request is matched by order alone.
        var id = actionCode == 0 ? NextId() : 0;
        var entry = queued ?? new RpcRequestModel { Method = rpcName, ActionCode = actionCode == 0 ? id : actionCode, Data = data };
        var request = new PendingRpc(id, key, rpcName, entry, ++serial) { Shown = shown };
        request.Callers.Add(callback, onFailed);
        pending.Add(request);
        scheduler.Invoke(this, request.TimerName, REPLY_TIMEOUT_SECONDS, () => GiveUp(request));
        return queued is null ? entry : null;
    }

    private bool IsQueued(RpcRequestModel entry) => RpcRequestsList.Exists(r => ReferenceEquals(r, entry));

    private int NextId()
    {
        lastId = lastId == int.MaxValue ? 1 : lastId + 1;
        return lastId;
    }

    /// <summary>
    /// Finds the request a reply answers and ends it. False when the reply must reach nobody: it repeats an answered
    /// request's, or comes after its request was given up. True with an empty set of callers for a reply nobody
    /// asked for (the server's own notices), which still stores its data and raises its events.
    /// </summary>
    private bool TryTakeRequest(string method, int actionCode, out RpcCallers callers)
    {
        callers = new RpcCallers(asked: false);
        PendingRpc? request = null;
        if (actionCode != 0)
        {
            request = pending.Find(p => p.Id == actionCode && p.Key == method);
            if (request is null && givenUpIds.Remove(actionCode))
            {
                if (lateReplies.TryGetValue(method, out var late))
                {
                    if (late <= 1)
                        lateReplies.Remove(method);
                    else
                        lateReplies[method] = late - 1;
                }
                Log(LOG_LATE_REPLY_DROPPED + method);
                return false;
            }
            if (request is null && finishedIds.Contains(actionCode))
            {
                Log(LOG_REPEATED_REPLY_DROPPED + method);
                return false;
            }
        }
        if (request is null)
        {
            if (lateReplies.Remove(method, out var late))
            {
                if (late > 1)
                    lateReplies[method] = late - 1;
                Log(LOG_LATE_REPLY_DROPPED + method);
                return false;
            }
            // Only a request that went out can be answered.
            request = pending.Find(p => p.Key == method && !IsQueued(p.Entry));
        }
        if (request is null)
            return true;
        Finish(request);
        callers = request.Callers;
        return true;
    }

    private void Finish(PendingRpc request)
    {
        pending.Remove(request);
        scheduler.CancelInvoke(this, request.TimerName);
        if (request.Id != 0 && finishedIds.Add(request.Id))
        {
            finishedOrder.Enqueue(request.Id);
            if (finishedOrder.Count > FinishedIdsKept)
                finishedIds.Remove(finishedOrder.Dequeue());
        }
        if (request.Key == RPC.GET_USER_COIN_BALANCE)
            isCalled = IsAwaitingReply(RPC.GET_USER_COIN_BALANCE);
    }

    private void GiveUp(PendingRpc request)
    {
        if (!pending.Contains(request))
            return;
        var key = request.Key;
        var queuedAt = RpcRequestsList.FindIndex(r => ReferenceEquals(r, request.Entry));
        if (queuedAt >= 0)
            RpcRequestsList.RemoveAt(queuedAt);
        var wasSent = queuedAt < 0;
        Finish(request);
        if (wasSent)
        {
            if (request.Id != 0 && givenUpIds.Add(request.Id) && givenUpIds.Count > FinishedIdsKept)
                givenUpIds.RemoveWhere(id => !finishedIds.Contains(id));
            lateReplies[key] = lateReplies.GetValueOrDefault(key) + 1;
        }
        Log(LOG_REPLY_TIMED_OUT + request.WireName);
        Hide(loaderOf.GetValueOrDefault(key, Loader.None));

        // Each caller hears of the failure the way it hears of a refusal.
        var callers = request.Callers;
        var toast = request.Shown != Loader.None;
        switch (key)
        {
            case RPC.LOGIN_USER:
                toast = true;
                callers.Failure<Action>()?.Invoke();
                break;
            case RPC.VALIDATE_REFERRAL or RPC.MOBILE_VERIFICATION:
                callers.Answer<Action<bool, string?>>()?.Invoke(false, MESSAGE_REQUEST_FAILED);
                toast = false;
                break;
            case RPC.GET_ONLINE_GAME_BETLIST:
                callers.Answer<Action<List<OnlineGameBetResModel>>>()?.Invoke([]);
                break;
            case RPC.GET_UPI_TRANS_INFO:
                callers.Answer<Action<UPITransInfo>>()?.Invoke(new UPITransInfo());
                break;
        }
        if (toast)
            ui.ShowToast(MESSAGE_REQUEST_FAILED);
    }

    /// <summary>One request waiting for its reply, with everyone who asked for it.</summary>
    private sealed class PendingRpc(int id, string key, string wireName, RpcRequestModel entry, long serial)
    {
        /// <summary>The ActionCode it went out with; 0 when the caller chose its own code.</summary>
        public int Id { get; } = id;

        /// <summary>The lower-cased wire name, as replies are matched.</summary>
        public string Key { get; } = key;

        public string WireName { get; } = wireName;

        public RpcRequestModel Entry { get; } = entry;

        public RpcCallers Callers { get; } = new(asked: true);

        /// <summary>The loaders its callers showed.</summary>
        public Loader Shown { get; set; }

        public string TimerName { get; } = "ReplyTimeout:" + serial.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The callbacks a reply is handed to: those of every caller of the request it answers, none for a notice.</summary>
    private sealed class RpcCallers(bool asked)
    {
        private Delegate? answer;
        private Delegate? failure;

        /// <summary>False for a reply nobody asked for.</summary>
        public bool Asked { get; } = asked;

        public void Add(Delegate? onAnswer, Delegate? onFailure)
        {
            answer = Delegate.Combine(answer, onAnswer);
            failure = Delegate.Combine(failure, onFailure);
        }

        public T? Answer<T>()
            where T : Delegate => answer as T;

        public T? Failure<T>()
            where T : Delegate => failure as T;
    }
}
