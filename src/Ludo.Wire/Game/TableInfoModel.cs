using Ludo.Rules;

namespace Ludo.Wire.Game;

/// <summary>One table, from the set-up screens (or the server's TABLE_INFO) to the table; also stored as JSON.</summary>
public class TableInfoModel
{
    public string? LobbyName;
    public string? RoomName;
    public int MaxPlayer = 4;
    public GameType gameType = GameType.ONLINE;
    public GameMode gameMode = GameMode.CLASSIC;
    public PinColor pinColor = PinColor.red;
    public double BetAmount;
    public bool IsJoinRoom;
    public int EvenOddCost;
    public int EvenOddCount;
    public int MaxTurnSkip;
    public bool IsEnablePinIndex;
    public bool IsEvenOddEnable;
    public bool IsEnableAutoDiceRoll;
    public bool IsNewJoiner = true;
    public double WinAmount;
    public string? WinAmt;
    public int PlayerTTL = 120;
    public int RoomTTL = 360;
    /// <summary>
    /// Starts as the classic plug-in and does not follow gameMode by itself; PluginNames.ForMode
    /// gives the name for a mode, for example LudoPluginTimer for CLASSICFIXTIME.
    /// </summary>
    public string? Plugin = PluginNames.LudoPlugin;
    public string? LobbyId;
    public string? RoomId;
    public string? TableCharge;
    public bool IsSearchingEnable;
    public string? PluginUrl;
    public bool IsClassicMode = true;
    public string? TId;

    /// <summary>Phrases and emoji of an online table where chat is offered; absent elsewhere.</summary>
    [Newtonsoft.Json.JsonProperty(NullValueHandling = Newtonsoft.Json.NullValueHandling.Ignore)]
    public ChatSetupModel? ChatSetup;
}
