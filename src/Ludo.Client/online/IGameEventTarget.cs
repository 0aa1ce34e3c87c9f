/*
 * Gives the event layer one set of calls through which server events reach a table. The handler
 * map in LEventController converts each payload first and calls the matching method only when that
 * succeeds, so a table works with records; chat and emoji are the exception and come as JSON text.
 * Calls without parameters stand for events whose payload is not read.
 */
using Ludo.Client.App;
using Ludo.Wire.Game;

namespace Ludo.Client.Online;

/// <summary>
/// What the event layer hands each decoded record to: the table. The mode displays are optional; a table
/// without one of them keeps the default, which only writes the log, so an event it cannot show is dropped quietly.
/// </summary>
public interface IGameEventTarget
{
    void SetTableStructure(TableInfoModel data);

    /// <summary>
    /// The SEAT_POSITION handler sorts the list by Pos, ascending, before this call.
    /// </summary>
    void SetPlayerPosition(List<PlayerPositionModel> positionList);

    void ShowToastMessage(MsgModel data);

    void SetPlayersData(List<LPlayerData> playerDataList);

    void GameStartAnimation();

    void SetPlayerTurn(LTurnModel data);

    void OnDiceRollResponse(DiceRollData data);

    void SetMovePawnData(PawnClickData data);

    void LeavePlayerResponse();

    void StandUpPlayerResponse(PlayerInfoModel data);

    void SetTurnSkip(TurnSkipDataModel data);

    void SetWinner(List<LWinningDataModel> WinningDataList);

    void SetPlayerDiceTimer(PawnSelectenTimeDataModel data);

    void SetWaitGameInfo(PrivateGameDataModel data);

    void SetReadyButtonIsEnable(List<ReadyDataModel> dataList);

    void SetReadyStatus(ReadyDataModel data);

    void SetGameHandId(HandIdDataModel data);

    void SyncGameData(List<SyncGameDataModel> dataList);

    void ShowChatMessage(string? jsonData);

    void SendEmoji(string? jsonData);

    /// <summary>
    /// IsPurchase is true for PURCHASES_EVEN_ODD_RESPONSE and false for UPDATE_EVEN_ODD_COUNT; both
    /// bring the same record type.
    /// </summary>
    void UpdateEvenOdd(EvenOddDataModel data, bool IsPurchase) => Unhandled(nameof(UpdateEvenOdd));

    void SetTimer(GameTimerModel data) => Unhandled(nameof(SetTimer));

    void SetMoveLeft(int MoveLeft) => Unhandled(nameof(SetMoveLeft));

    void SetTurboDiceNumbers(DiceNumbersDataModel data) => Unhandled(nameof(SetTurboDiceNumbers));

    void SetPlayerTurboTurn(TurboTurnDataModel data) => Unhandled(nameof(SetPlayerTurboTurn));

    void SetPlayerScore(List<PlayerPointsDataModel> dataList) => Unhandled(nameof(SetPlayerScore));

    void SetTurboSkipedNumbers(List<int> numbers) => Unhandled(nameof(SetTurboSkipedNumbers));

    void ShowGameOver() => Unhandled(nameof(ShowGameOver));

    void SetHighScorePlayerInfo(TournyTopPlayerInfo data) => Unhandled(nameof(SetHighScorePlayerInfo));

    void SetGameEndData(TournyGameEndData data) => Unhandled(nameof(SetGameEndData));

    /// <summary>
    /// GetType() gives the implementing class, so the log names the table that lacks the display,
    /// not this interface.
    /// </summary>
    private void Unhandled(string operation) => AppLog.Write(GetType().Name, operation + " has no display at this table");
}
