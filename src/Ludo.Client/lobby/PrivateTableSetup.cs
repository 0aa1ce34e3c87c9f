using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>
/// The rules of the private table dialogs apart from their widgets: the table records of both sides, the keypad's
/// code, the create request and the invitation text.
/// </summary>
public static class PrivateTableSetup
{
    public const string LOBBY_NAME = "PRIVATE";
    public const string MESSAGE_SELECT_BET = "Please select your bet amount!";
    public const string MESSAGE_ENTER_CODE = "Please enter room code!";
    public const string MESSAGE_SHARED = "Invitation copied to the clipboard.";
    public const string MESSAGE_SHARE_FAILED = "The invitation could not be shared.";

    /// <summary>The code the waiting views show when they are opened for a look (LUDO_SHOW).</summary>
    public const string SampleCode = "48213377";

    /// <summary>A fresh private table: classic, red, two players, no fee yet.</summary>
    public static TableInfoModel NewTable() => new()
    {
        gameType = GameType.PRIVATE,
        gameMode = GameMode.CLASSIC,
        pinColor = PinColor.red,
        BetAmount = 0,
        MaxPlayer = 2,
        Plugin = PluginNames.LudoPlugin,
    };

    /// <summary>The code with one more digit; a code of ten digits, or anything but a digit, leaves it as it was.</summary>
    public static string AppendDigit(string code, char digit) =>
        code.Length < OnlineSetup.MaxPrivateCodeLength && digit is >= '0' and <= '9' ? code + digit : code;

    /// <summary>The code without its last digit.</summary>
    public static string RemoveDigit(string code) => code.Length > 0 ? code[..^1] : code;

    public static CreatePvtTblReqModel CreateRequest(TableInfoModel table, string? userId) => new()
    {
        UserId = (userId ?? string.Empty).Trim(),
        BetAmount = table.BetAmount,
        Players = table.MaxPlayer,
    };

    /// <summary>The created table: the server's id is the room name, and the game screen creates and joins it.</summary>
    public static TableInfoModel PrepareCreated(TableInfoModel table, string tableId)
    {
        table.LobbyName = LOBBY_NAME;
        table.RoomName = tableId;
        table.IsJoinRoom = false;
        table.Plugin = PluginNames.LudoPlugin;
        return table;
    }

    /// <summary>A table joined by code: by lobby and room name, no ids; the server decides whether the code exists.</summary>
    public static TableInfoModel PrepareJoin(TableInfoModel table, string code)
    {
        table.LobbyId = null;
        table.RoomId = null;
        table.RoomName = code;
        table.IsJoinRoom = true;
        table.LobbyName = LOBBY_NAME;
        table.Plugin = PluginNames.LudoPlugin;
        return table;
    }

    public static string ShareSubject(string? brand) => "Let's Play " + brand;

    public static string ShareText(string? code, string? brand, string? link) =>
        "Let's Play " + brand + ", Enter room code: " + code + "\n " + link;
}
