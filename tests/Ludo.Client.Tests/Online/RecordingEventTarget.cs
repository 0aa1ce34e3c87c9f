/*
 * Test doubles that stand in for the online table, the event sender and the analytics service, and
 * keep what they are given in lists for a test to read afterwards. The table double flattens a
 * call into one string, the operation name followed by the chosen values, and appends it to a
 * single list, so a test can compare a whole sequence of calls, in order, with plain text. The
 * sender double keeps the raw arguments instead, with raised events and broadcasts in two lists,
 * so the order between those two kinds is lost. Nothing here clears a list, so a test that reuses
 * an instance sees the earlier calls too.
 */
using System.Globalization;
using Ludo.Client.Online;
using Ludo.Client.Services;
using Ludo.Wire.Game;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

/// <summary>A table that writes down each call it receives, as "Operation:what it got".</summary>
internal sealed class RecordingEventTarget : IGameEventTarget
{
    public List<string> Calls { get; } = [];

    private void Add(string call) => Calls.Add(call);

    /// <summary>
    /// The invariant culture keeps the recorded text the same on every machine; some cultures write
    /// the minus sign of -1 with another character, which would break string comparisons.
    /// </summary>
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void SetTableStructure(TableInfoModel data) => Add($"SetTableStructure:{data.gameMode}:{N(data.MaxPlayer)}");

    /// <summary>
    /// Keeps the order of the list: positions 2 and 0 give "SetPlayerPosition:2,0", and an empty
    /// list leaves just "SetPlayerPosition:".
    /// </summary>
    public void SetPlayerPosition(List<PlayerPositionModel> positionList) => Add("SetPlayerPosition:" + string.Join(",", positionList.Select(p => N(p.Pos))));

    public void ShowToastMessage(MsgModel data) => Add($"ShowToastMessage:{data.MsgType}:{data.Msg}");

    public void SetPlayersData(List<LPlayerData> playerDataList) => Add("SetPlayersData:" + string.Join(",", playerDataList.Select(p => $"{p.UserId}@{N(p.Pos)}:{p.state}")));

    public void GameStartAnimation() => Add("GameStartAnimation");

    public void SetPlayerTurn(LTurnModel data) => Add($"SetPlayerTurn:{data.UserId}:{N(data.DiceNumber)}:{data.SetTimer}");

    public void OnDiceRollResponse(DiceRollData data) => Add($"OnDiceRollResponse:{data.UserId}:{N(data.DiceNumber)}");

    public void SetMovePawnData(PawnClickData data) => Add($"SetMovePawnData:{data.UserId}:{N(data.Index)}:{N(data.FromPos)}->{N(data.ToPos)}");

    public void LeavePlayerResponse() => Add("LeavePlayerResponse");

    public void StandUpPlayerResponse(PlayerInfoModel data) => Add($"StandUpPlayerResponse:{data.UserId}@{N(data.Pos)}");

    public void SetTurnSkip(TurnSkipDataModel data) => Add($"SetTurnSkip:{data.UserId}:{N(data.TurnSkiped)}");

    public void SetWinner(List<LWinningDataModel> WinningDataList) => Add("SetWinner:" + string.Join(",", WinningDataList.Select(w => $"{w.UserId}={N(w.Rank)}")));

    public void SetPlayerDiceTimer(PawnSelectenTimeDataModel data) => Add($"SetPlayerDiceTimer:{data.UserId}:{data.IsJoiner}");

    public void SetWaitGameInfo(PrivateGameDataModel data) => Add($"SetWaitGameInfo:{data.RoomCode}:{N(data.ActionTime)}");

    public void SetReadyButtonIsEnable(List<ReadyDataModel> dataList) => Add("SetReadyButtonIsEnable:" + string.Join(",", dataList.Select(r => $"{r.UserId}={r.IsReady}")));

    public void SetReadyStatus(ReadyDataModel data) => Add($"SetReadyStatus:{data.UserId}={data.IsReady}");

    public void SetGameHandId(HandIdDataModel data) => Add($"SetGameHandId:{data.HandId}");

    /// <summary>
    /// Commas separate the players and slashes the pawns of one player: u-1 with pawn 0 at 5 and
    /// pawn 1 at 12 is written "u-1:0@5/1@12".
    /// </summary>
    public void SyncGameData(List<SyncGameDataModel> dataList) =>
        Add("SyncGameData:" + string.Join(",", dataList.Select(s => s.UserId + ":" + string.Join("/", s.PawnData.Select(p => $"{N(p.Index)}@{N(p.Position)}")))));

    /// <summary>
    /// A null payload is joined as empty text, so null and an empty string leave the same record.
    /// </summary>
    public void ShowChatMessage(string? jsonData) => Add("ShowChatMessage:" + jsonData);

    public void SendEmoji(string? jsonData) => Add("SendEmoji:" + jsonData);

    public void UpdateEvenOdd(EvenOddDataModel data, bool IsPurchase) => Add($"UpdateEvenOdd:{IsPurchase}:{N(data.EOCount)}");

    /// <summary>
    /// Records the span between the two times, not the times themselves, so the text does not
    /// depend on the clock. The cast drops fractions: 90.9 seconds is written as 90.
    /// </summary>
    public void SetTimer(GameTimerModel data) => Add("SetTimer:" + N((int)(data.EndUtcTime - data.UtcTime).TotalSeconds));

    public void SetMoveLeft(int MoveLeft) => Add("SetMoveLeft:" + N(MoveLeft));

    /// <summary>
    /// Only the count of the numbers is written; two different sets of equal size look the same
    /// here.
    /// </summary>
    public void SetTurboDiceNumbers(DiceNumbersDataModel data) => Add($"SetTurboDiceNumbers:{data.UserId}:{N(data.Numbers.Count)}");

    public void SetPlayerTurboTurn(TurboTurnDataModel data) => Add($"SetPlayerTurboTurn:{data.UserId}:{N(data.DiceNumber)}");

    public void SetPlayerScore(List<PlayerPointsDataModel> dataList) => Add("SetPlayerScore:" + string.Join(",", dataList.Select(p => $"{p.UserId}={N(p.Points)}")));

    public void SetTurboSkipedNumbers(List<int> numbers) => Add("SetTurboSkipedNumbers:" + string.Join(",", numbers.Select(N)));

    public void ShowGameOver() => Add("ShowGameOver");

    public void SetHighScorePlayerInfo(TournyTopPlayerInfo data) => Add($"SetHighScorePlayerInfo:{data.Name}:{N(data.Score)}");

    public void SetGameEndData(TournyGameEndData data) => Add($"SetGameEndData:{N(data.TopScore)}:{N(data.YourScore)}:{N(data.EntryLeft)}");
}

internal sealed class RecordingSender : IGameEventSender
{
    /// <summary>
    /// Holds the data object itself, not a copy, so a change the caller makes to it after the call
    /// shows up here too.
    /// </summary>
    public List<(string Method, object? Data, int ActionCode, RequestType Type)> Events { get; } = [];

    public List<(string Method, object? Data)> Broadcasts { get; } = [];

    public void RaiseEvent(string method, object? data, int actionCode, RequestType requestType) => Events.Add((method, data, actionCode, requestType));

    public void PublicBrodcast(string method, object? data) => Broadcasts.Add((method, data));
}

internal sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Names { get; } = [];

    public void LogEvent(string name) => Names.Add(name);

    /// <summary>
    /// Leaves no trace, so purchases cannot be checked through this double.
    /// </summary>
    public void LogPurchase(string currency, double value)
    {
    }
}
