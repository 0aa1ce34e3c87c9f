using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ludo.Wire.Rpc;

/// <summary>
/// RPC constants and their wire names (the envelope's Method). Replies are matched on the lower-cased name, so
/// every wire name here is lower case; the two broadcast names are kept alongside but are not RPCs.
/// </summary>
public static class RPC
{
    // Account and sign-in.
    public const string LOGIN_USER = "loginuser";
    public const string REGISTER_USER = "registeruser";
    public const string GET_OTP = "getotp";
    public const string VALIDATE_REFERRAL = "validatereferral";
    public const string MOBILE_VERIFICATION = "mobileverification";
    public const string RETRIEVE_PIN = "retrievepin";
    public const string PIN_CHANGE = "pinchange";
    public const string GET_PROFILE = "getprofile";
    public const string EDIT_PROFILE = "editprofile";
    public const string CURRENT_GAME = "currentgame";
    public const string UPDATE_FCM_TOKEN = "updatefcmtoken";
    public const string GET_STATE_LIST = "getstatelist";
    public const string N_LOGOUT = "n_logout";
    public const string UPDATE_USER_PEER = "updateuserpeer";

    // Lobby and games.
    public const string GET_CONTACT_US_DATA = "getcontactusdata";
    public const string GAME_RULES = "gamerules";
    public const string GET_ONLINE_PLAYERS = "getonlineplayers";
    public const string GET_ONLINE_GAME_BETLIST = "getonlinegamebetlist";
    public const string CREATE_PVT_TABLE = "createpvttable";
    public const string JOIN_PVT_TABLE = "joinpvttable";
    public const string CHECK_FOR_UPDATE = "checkforupdate";
    public const string GET_GAME_INFO = "getgameinfo";

    // Wallet.
    public const string GET_USER_COIN_BALANCE = "getusercoinbalanceguid";
    public const string GET_SHOP_PLAN_NEW = "shopplanlistnew";
    public const string GET_SHOP_PLAN = "shopplanlist";
    public const string GET_UPI_TRANS_INFO = "upitransinfo";
    public const string GET_WITHDRAW_OTP = "getwithdrawotp";
    public const string WITHDRAW_AMOUNT = "withdrawamountguid";
    public const string CONVERT_AMOUNT = "convertamount";
    public const string WITHDRAWAL_LIST = "withdrawallist";
    public const string WITHDRAW_CANCEL = "withdrawcancel";
    public const string GET_KYC_DATA = "getkycdata";

    // Content.
    public const string GET_HEADLINES = "getheadlines";
    public const string GET_NOTICE = "notice";
    public const string BANNER_LIST = "banner_list";
    public const string GIFT_LIST = "giftlist";
    public const string WITHDRAWAL_REQUEST = "withdrawalrequest";
    public const string GET_GAME_WIN_DETAILS = "getgamewindetails";
    public const string GET_LEADERBOARD_LIST = "getleaderboardlist";
    public const string LEADER_BOARD_PREVIOUS = "getleaderboardlistprevious";
    public const string LEADER_BOARD_RULES = "leaderboardrules";

    // Room broadcasts, sent with PublicBroadcast rather than as RPCs.
    public const string SEND_CHAT_MESSAGE = "ChatMessage";
    public const string SEND_EMOJI = "SendEmoji";

    private static readonly HashSet<string> BroadcastConstants = [nameof(SEND_CHAT_MESSAGE), nameof(SEND_EMOJI)];

    /// <summary>Every RPC: constant name to wire name, in declaration order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Catalogue = typeof(RPC)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !BroadcastConstants.Contains(f.Name))
        .OrderBy(f => f.MetadataToken)
        .Select(f => new KeyValuePair<string, string>(f.Name, (string)f.GetRawConstantValue()!))
        .ToArray();

    private static readonly Dictionary<string, string> ConstantByWire =
        Catalogue.ToDictionary(p => p.Value, p => p.Key, StringComparer.OrdinalIgnoreCase);

    /// <summary>The wire name a reply's Method stands for, matched without regard to letter case.</summary>
    public static bool TryGetWireName(string? method, [NotNullWhen(true)] out string? wireName)
    {
        wireName = null;
        if (string.IsNullOrEmpty(method) || !ConstantByWire.TryGetValue(method, out var constant))
            return false;
        wireName = GetWireName(constant);
        return wireName is not null;
    }

    /// <summary>The constant's name for a wire name (any letter case), for the request and reply log lines.</summary>
    public static bool TryGetConstantName(string? method, [NotNullWhen(true)] out string? constantName)
    {
        constantName = null;
        return !string.IsNullOrEmpty(method) && ConstantByWire.TryGetValue(method, out constantName);
    }

    public static string? GetWireName(string constantName)
    {
        foreach (var (constant, wire) in Catalogue)
        {
            if (constant == constantName)
                return wire;
        }
        return null;
    }

    public static bool IsKnown(string? method) => !string.IsNullOrEmpty(method) && ConstantByWire.ContainsKey(method);
}
