using Ludo.Client.Services;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Content;

/// <summary>
/// What the content dialogs ask of the RPC client and of the device. The dialogs talk to this and nothing else, so
/// they run headless against a scripted answer in tests.
/// </summary>
public interface IContentServices
{
    /// <summary>GET_GAME_WIN_DETAILS; an answer without data is an empty list.</summary>
    void GetGameWinDetails(GameWinType winType, Action<List<GameDetails>> callback);

    /// <summary>WITHDRAWAL_REQUEST with the player's id and the gift's; the reply's message is toasted by the RPC client.</summary>
    void ClaimGift(string? userId, string? giftId);

    /// <summary>GET_HEADLINES for one screen kind.</summary>
    void GetHeadlines(H_TYPE type, Action<List<HeadlinesDataModel>> callback);

    /// <summary>GET_PROFILE, so balances changed on a web page are picked up.</summary>
    void RefreshProfile(string? userId);

    /// <summary>Opens an address in the system browser; false when there was nothing to open.</summary>
    bool OpenUrl(string? address);
}

/// <summary>The content services on the app's RPC client; addresses go to the launcher the screen was given.</summary>
public sealed class RpcContentServices(Func<string?, bool> openUrl) : IContentServices
{
    private static RpcController? Rpc => RpcController.Instance;

    public void GetGameWinDetails(GameWinType winType, Action<List<GameDetails>> callback) =>
        Rpc?.GetGameWinDetails(winType, list => callback(list ?? []));

    public void ClaimGift(string? userId, string? giftId) =>
        Rpc?.WithdrawGift(new WireMap().With(RpcKeys.UserId, userId).With(RpcKeys.GiftId, giftId).With(GiftRequestKey, Guid.NewGuid().ToString("N")));

    /// <summary>One key per press: a request sent again after a lost answer books the gift once.</summary>
    public const string GiftRequestKey = "RequestKey";

    public void GetHeadlines(H_TYPE type, Action<List<HeadlinesDataModel>> callback) =>
        Rpc?.GetHeadlines(type, list => callback(list ?? []));

    public void RefreshProfile(string? userId) => Rpc?.GetUserData(userId, null);

    public bool OpenUrl(string? address) => openUrl(address);
}
