/*
 * Pins the names and numbers that client and server exchange, so an accidental rename or
 * renumbering fails here. Two hand-written tables, Catalogue and EventCodeValues, each feed two
 * tests: a theory that checks the rows one by one in both directions, and a fact that compares the
 * whole table with the code, which catches an entry added on one side only. The other tests cover
 * the refusals, the plugin chosen for a game mode and the literal hub and API method names. No
 * test depends on another having run.
 */
using Ludo.Rules;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Wire.Tests;

public class NamesTests
{
    // Constant name and wire name, copied by hand from the documented catalogue.
    public static TheoryData<string, string> Catalogue() => new()
    {
        { "LOGIN_USER", "loginuser" }, { "REGISTER_USER", "registeruser" }, { "GET_OTP", "getotp" },
        { "VALIDATE_REFERRAL", "validatereferral" }, { "MOBILE_VERIFICATION", "mobileverification" },
        { "RETRIEVE_PIN", "retrievepin" }, { "PIN_CHANGE", "pinchange" }, { "GET_PROFILE", "getprofile" },
        { "EDIT_PROFILE", "editprofile" }, { "CURRENT_GAME", "currentgame" }, { "UPDATE_FCM_TOKEN", "updatefcmtoken" },
        { "GET_STATE_LIST", "getstatelist" }, { "N_LOGOUT", "n_logout" }, { "UPDATE_USER_PEER", "updateuserpeer" },
        { "GET_CONTACT_US_DATA", "getcontactusdata" }, { "GAME_RULES", "gamerules" },
        { "GET_ONLINE_PLAYERS", "getonlineplayers" }, { "GET_ONLINE_GAME_BETLIST", "getonlinegamebetlist" },
        { "CREATE_PVT_TABLE", "createpvttable" }, { "JOIN_PVT_TABLE", "joinpvttable" },
        { "CHECK_FOR_UPDATE", "checkforupdate" }, { "GET_GAME_INFO", "getgameinfo" },
        { "GET_USER_COIN_BALANCE", "getusercoinbalanceguid" }, { "GET_SHOP_PLAN_NEW", "shopplanlistnew" },
        { "GET_SHOP_PLAN", "shopplanlist" }, { "GET_UPI_TRANS_INFO", "upitransinfo" },
        { "GET_WITHDRAW_OTP", "getwithdrawotp" }, { "WITHDRAW_AMOUNT", "withdrawamountguid" },
        { "CONVERT_AMOUNT", "convertamount" }, { "WITHDRAWAL_LIST", "withdrawallist" },
        { "WITHDRAW_CANCEL", "withdrawcancel" }, { "GET_KYC_DATA", "getkycdata" },
        { "GET_HEADLINES", "getheadlines" }, { "GET_NOTICE", "notice" }, { "BANNER_LIST", "banner_list" },
        { "GIFT_LIST", "giftlist" }, { "WITHDRAWAL_REQUEST", "withdrawalrequest" },
        { "GET_GAME_WIN_DETAILS", "getgamewindetails" }, { "GET_LEADERBOARD_LIST", "getleaderboardlist" },
        { "LEADER_BOARD_PREVIOUS", "getleaderboardlistprevious" }, { "LEADER_BOARD_RULES", "leaderboardrules" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Rpc_ConstantAndWireName_MatchTheCatalogue(string constant, string wire)
    {
        // The wire name has to be looked up, since it can't be worked out from the constant:
        // GET_USER_COIN_BALANCE travels as getusercoinbalanceguid and GET_NOTICE as plain notice.
        Assert.Equal(wire, RPC.GetWireName(constant));
        // The way back is tried in capitals, so it passes only if the lookup ignores case: NOTICE
        // must still lead to GET_NOTICE.
        Assert.True(RPC.TryGetConstantName(wire.ToUpperInvariant(), out var back));
        Assert.Equal(constant, back);
    }

    [Fact]
    public void RpcCatalogue_HoldsExactlyTheDocumentedRpcs_InOrder()
    {
        // Compares the sequences pair by pair, so order and length count as well as content. A new
        // RPC needs a row at the same position in the table above.
        Assert.Equal(Catalogue().Select(row => row.Data), RPC.Catalogue.Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// A reply may name its method in mixed case, in capitals or exactly as on the wire, and each
    /// form must give the same lower-case wire name.
    /// </summary>
    [Theory]
    [InlineData("GetContactUsData", "getcontactusdata")]
    [InlineData("N_LOGOUT", "n_logout")]
    [InlineData("loginuser", "loginuser")]
    public void ReplyMethod_IsMatchedWithoutRegardToCase(string method, string wire)
    {
        Assert.True(RPC.TryGetWireName(method, out var found));
        Assert.Equal(wire, found);
    }

    /// <summary>
    /// Unknown names give false instead of an exception, null and empty included. The last row ends
    /// in a space: names are compared without trimming, although case is ignored.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ChatMessage")]
    [InlineData("SendEmoji")]
    [InlineData("getcontactusdata ")]
    public void Broadcasts_AndUnknownNames_AreNotRpcs(string? method)
    {
        Assert.False(RPC.IsKnown(method));
        Assert.False(RPC.TryGetWireName(method, out _));
    }

    /// <summary>
    /// Many responses are the request's number plus 100, such as 6 and 106 or 21-style requests
    /// without one, but don't derive a value that way: SET_SCORE is 127 with no 27 beside it, and
    /// 131 is SET_TURBO_SKIPED_NUMBER while 31 is SET_PLAYER_POINTS. The number 24 is not used.
    /// </summary>
    public static TheoryData<LEventCode, int> EventCodeValues() => new()
    {
        { LEventCode.GAME_INIT, 1 }, { LEventCode.TABLE_INFO, 2 }, { LEventCode.SEAT_POSITION, 3 },
        { LEventCode.FLASH_MESSAGE, 4 }, { LEventCode.SET_PLAYER_DATA, 5 }, { LEventCode.GAME_START, 6 },
        { LEventCode.GAME_START_RESPONSE, 106 }, { LEventCode.SET_PLAYER_TURN, 7 }, { LEventCode.ON_DICE_ROLL, 8 },
        { LEventCode.ON_DICE_ROLL_RESPONSE, 108 }, { LEventCode.ON_PAWN_CLICK, 9 }, { LEventCode.ON_PAWN_CLICK_RESPONSE, 109 },
        { LEventCode.GAME_LEAVE_REQUEST, 10 }, { LEventCode.GAME_LEAVE_RESPONSE, 110 }, { LEventCode.STANDUP_REQUEST, 11 },
        { LEventCode.STANDUP_RESPONSE, 111 }, { LEventCode.TURN_SKIP, 12 }, { LEventCode.SET_WINNER, 13 },
        { LEventCode.PAWN_SELECTION_TIMER, 14 }, { LEventCode.SET_PRIVATE_GAME_INFO, 15 },
        { LEventCode.ON_APPLICATION_FOCUS, 16 }, { LEventCode.ON_APPLICATION_FOCUS_RESPONSE, 116 },
        { LEventCode.PURCHASES_EVEN_ODD, 17 }, { LEventCode.PURCHASES_EVEN_ODD_RESPONSE, 117 },
        { LEventCode.SET_EVEN_ODD, 18 }, { LEventCode.UPDATE_EVEN_ODD_COUNT, 118 },
        { LEventCode.SET_READY_BUTTON_IS_ENABLE, 19 }, { LEventCode.SET_PLAYER_READY_STATUS, 20 },
        { LEventCode.PLAYER_READY_STATUS_RESPONSE, 120 }, { LEventCode.REMOVE_PLAYER_REQUEST, 21 }, { LEventCode.GAME_HAND_ID, 22 }, { LEventCode.SYNC_GAME_DATA, 23 },
        { LEventCode.SET_AUTO_DICE_ROLL, 25 }, { LEventCode.SET_GAME_TIME, 26 }, { LEventCode.SET_SCORE, 127 },
        { LEventCode.SET_TOTAL_GAME_MOVE, 28 }, { LEventCode.SET_NUMBER_LIST, 29 }, { LEventCode.SET_PLAYER_TURN_TURBO, 30 },
        { LEventCode.SET_PLAYER_POINTS, 31 }, { LEventCode.SET_TURBO_SKIPED_NUMBER, 131 }, { LEventCode.SET_GAME_OVER, 32 },
        { LEventCode.SET_TOURNY_HIGH_SCORE_DATA, 33 }, { LEventCode.TOURNY_GAME_END, 34 },
    };

    [Theory]
    [MemberData(nameof(EventCodeValues))]
    public void EventCode_TravelsAsItsDecimalValue(LEventCode code, int value)
    {
        // Peers see only the number, so changing a member's value breaks them even when its name
        // stays. The text is made with the invariant culture to keep it independent of the
        // machine's settings.
        Assert.Equal(value, (int)code);
        Assert.True(EventCodes.TryParse(value.ToString(System.Globalization.CultureInfo.InvariantCulture), out LEventCode back));
        Assert.Equal(code, back);
        // The name lookup must give the enum member's own spelling, so SKIPED in a member name is
        // part of what is checked.
        Assert.Equal(code.ToString(), EventCodes.GetEventName(value));
    }

    [Fact]
    public void EventCodes_AreExactlyTheDocumentedOnes()
    {
        // The theory above proves that each row matches a member; an equal count then proves that
        // no member lacks a row. Adding a code means adding its row too.
        Assert.Equal(EventCodeValues().Count, Enum.GetValues<LEventCode>().Length);
    }

    /// <summary>
    /// Only the decimal number of a defined code is read. A member's name is refused, as is 7.0
    /// although 7 is defined; 24 falls in the gap between 23 and 25, and 99999999999 is too large
    /// for an int yet must give false, not an overflow exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("SET_PLAYER_TURN")]
    [InlineData("7.0")]
    [InlineData("24")]
    [InlineData("99999999999")]
    public void EventMethod_ThatIsNotADefinedCode_IsRefused(string? method)
    {
        Assert.False(EventCodes.TryParse(method, out LEventCode _));
    }

    [Fact]
    public void GlobalEvents_HaveTheirDocumentedValues()
    {
        Assert.Equal("200", GlobalEventCode.PLAYER_SCREEN.ToMethod());
        // The type of the out variable selects which enumeration the text is read against, so the
        // same method serves both sets of codes.
        Assert.True(EventCodes.TryParse("2001", out GlobalEventCode code) && code == GlobalEventCode.PLAYER_SCREEN_UPDATE);
        // 7 is SET_PLAYER_TURN among the game events but no global event, so the two sets must not
        // be mixed.
        Assert.False(EventCodes.TryParse("7", out GlobalEventCode _));
        // A number without a defined name comes back as its own decimal text, so a caller still
        // has something to show.
        Assert.Equal("99", EventCodes.GetEventName(99));
    }

    /// <summary>
    /// Four modes share LudoPlugin; only CLASSICFIXTIME and TOURNAMENT have a plugin of their own.
    /// Each result must also pass IsKnown, which keeps the mapping and the list of known plugins in
    /// step.
    /// </summary>
    [Theory]
    [InlineData(GameMode.CLASSIC, "LudoPlugin")]
    [InlineData(GameMode.QUICK, "LudoPlugin")]
    [InlineData(GameMode.TWOGOTI, "LudoPlugin")]
    [InlineData(GameMode.TURBO, "LudoPlugin")]
    [InlineData(GameMode.CLASSICFIXTIME, "LudoPluginTimer")]
    [InlineData(GameMode.TOURNAMENT, "LudoTournament")]
    public void Plugin_FollowsTheGameMode(GameMode mode, string plugin)
    {
        Assert.Equal(plugin, PluginNames.ForMode(mode));
        Assert.True(PluginNames.IsKnown(plugin));
    }

    [Fact]
    public void HubAndApiNames_AreTheContractsSpelling()
    {
        Assert.Equal("Event", HubMethods.HubName);
        // Compared as literals because the other end finds these methods by their text: renaming a
        // constant is harmless, changing its value is not. The first list holds the calls, the
        // second the replies and notices.
        Assert.Equal(
            ["OnRequestEvent", "OnGlobalEvent", "ConnectUser", "JoinRoom", "ReJoinRoom", "LeaveRoom", "PublicBroadcast"],
            [HubMethods.OnRequestEvent, HubMethods.OnGlobalEvent, HubMethods.ConnectUser, HubMethods.JoinRoom, HubMethods.ReJoinRoom, HubMethods.LeaveRoom, HubMethods.PublicBroadcast]);
        Assert.Equal(
            ["EventResponse", "GlobalEventResponse", "OnPublicBroadcast", "OnConnectUser", "OnConnectUserFailed", "OnRoomJoined", "OnRoomJoinFailed", "OnSwitchRoom", "OnLeaveRoom"],
            [HubMethods.EventResponse, HubMethods.GlobalEventResponse, HubMethods.OnPublicBroadcast, HubMethods.OnConnectUser, HubMethods.OnConnectUserFailed, HubMethods.OnRoomJoined, HubMethods.OnRoomJoinFailed, HubMethods.OnSwitchRoom, HubMethods.OnLeaveRoom]);
        // ApiMethod.All is compared in order, so a new name has to be added here at the same
        // position.
        Assert.Equal(
            ["livetournamentlist", "completedtournamentlist", "tournamentdetails", "tournamentwinninglist", "tournamentleaderboardlist", "jointournament"],
            ApiMethod.All);
    }
}
