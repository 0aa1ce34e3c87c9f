using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

// Reply deadlines. A request whose reply never comes would keep its loader up and its queue slot taken, and a
// second request of that name would be dropped as a duplicate for ever; after the deadline the request is given up.
public sealed partial class RpcController
{
    /// <summary>Seconds a request waits for its reply, queued or sent, on the engine's clock.</summary>
    public const double REPLY_TIMEOUT_SECONDS = 20;

    /// <summary>What a player who was waiting sees when the reply does not come.</summary>
    public const string MESSAGE_REQUEST_FAILED = "Failed to Connect to server";

    public const string LOG_REPLY_TIMED_OUT = "No reply in time; request given up: ";
    public const string LOG_LATE_REPLY_DROPPED = "Reply after its request was given up; dropped: ";

    private readonly Dictionary<string, Loader> loaderOf = new(StringComparer.Ordinal);

    // Keyed by the lower-cased wire name, as replies are matched.
    private readonly Dictionary<string, bool> awaiting = new(StringComparer.Ordinal);
    private readonly HashSet<string> givenUp = new(StringComparer.Ordinal);
    private bool loaderShown;

    /// <summary>True while a request of this wire name waits for its reply.</summary>
    public bool IsAwaitingReply(string rpcName) => awaiting.ContainsKey(rpcName.ToLowerInvariant());

    private void ShowLoader(string message)
    {
        loaderShown = true;
        ui.ShowLoader(message);
    }

    private void ShowDataLoader()
    {
        loaderShown = true;
        ui.ShowDataLoader();
    }

    private void AwaitReply(string rpcName)
    {
        var key = rpcName.ToLowerInvariant();
        var showed = loaderShown || (awaiting.TryGetValue(key, out var earlier) && earlier);
        loaderShown = false;
        givenUp.Remove(key);
        awaiting[key] = showed;
        scheduler.Invoke(this, TimerName(key), REPLY_TIMEOUT_SECONDS, () => GiveUp(rpcName, key));
    }

    /// <summary>False for the late reply of a request already given up: the caller has been told it failed.</summary>
    private bool TakeReply(string method)
    {
        if (givenUp.Remove(method))
        {
            Log(LOG_LATE_REPLY_DROPPED + method);
            return false;
        }
        if (awaiting.Remove(method))
            scheduler.CancelInvoke(this, TimerName(method));
        return true;
    }

    private void GiveUp(string rpcName, string key)
    {
        if (!awaiting.Remove(key, out var showedLoader))
            return;
        givenUp.Add(key);
        ManageRPCRequest(new RpcRequestModel { Method = rpcName }, false);
        Log(LOG_REPLY_TIMED_OUT + rpcName);
        Hide(loaderOf.GetValueOrDefault(key, Loader.None));

        // Each caller hears of the failure the way it hears of a refusal.
        var toast = showedLoader;
        switch (key)
        {
            case RPC.LOGIN_USER:
                toast = true;
                OnLoginFailed?.Invoke();
                break;
            case RPC.VALIDATE_REFERRAL:
                OnResponseValidateReferral?.Invoke(false, MESSAGE_REQUEST_FAILED);
                toast = false;
                break;
            case RPC.MOBILE_VERIFICATION:
                OnResponseMobileVerification?.Invoke(false, MESSAGE_REQUEST_FAILED);
                toast = false;
                break;
            case RPC.GET_USER_COIN_BALANCE:
                isCalled = false;
                break;
            case RPC.GET_ONLINE_GAME_BETLIST:
                OnResponseGetOnlineGameBetList?.Invoke([]);
                break;
            case RPC.GET_UPI_TRANS_INFO:
                OnResponseGetUPITransInfo?.Invoke(new UPITransInfo());
                break;
        }
        if (toast)
            ui.ShowToast(MESSAGE_REQUEST_FAILED);
    }

    private static string TimerName(string key) => "ReplyTimeout:" + key;
}
