using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Client.Online;
using Ludo.Rules;
using Ludo.Wire.Game;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Table;

/// <summary>The online table's turns and rolls, and the event layer's entry points: what is not the board's goes to the table's displays.</summary>
internal sealed partial class OnlineTableDriver
{
    // ------------------------------------------------------------------ turns and rolls

    /// <summary>A turn record without its timer only updates that player's dice number; no new turn starts.</summary>
    public override bool IsNewTurn(LTurnModel data)
    {
        if (data.SetTimer)
            return true;
        Trace($"{Now}::{nameof(LGameController)}::::::Update Dice Number::::{data.UserId}:::DiceNumber::{data.DiceNumber}");
        if (Table.GetPlayer(data.UserId, data.Pos) is { } roller && data.DiceNumber is >= 0 and <= 6)
            roller.diceController.DiceNumber = data.DiceNumber;
        return false;
    }

    /// <summary>An online turn: the seat's clock runs and the own seat gets a tappable dice with the server's value.</summary>
    public override void StartTurn(LPlayerController seat, LTurnModel data)
    {
        Trace($"{Now}::{nameof(LGameController)}::::::SetPlayerTurn::::{data.UserId}");
        if (seat.IsMine)
            AudioManager.instance?.Play(AUDIO.TURN);
        else
            ClearTurnFlags();
        var (total, left) = ClockTimes(data.TableActionTime, data.ActionTime);
        bool valid = data.DiceNumber is >= 1 and <= 6;
        seat.SetTurn(valid ? data.DiceNumber : 1, total, left, OnTurnTimeOut, Table.OnPlayerDiceRolled, seat.IsMine && valid);
        // With automatic rolling the server rolls for this seat; a tap would send a second roll.
        if (seat.IsMine && Table.IsAutoDiceRollOn)
        {
            seat.diceController.SetIsInteractable(false);
            seat.handIcon.SetActive(false);
        }
    }

    private void ClearTurnFlags()
    {
        isPlayerGet6 = false;
        isPlayerBite = false;
        isPlayerPawnInWinBox = false;
    }

    public override void ResetTurnFlags()
    {
        player6Count = 0;
        ClearTurnFlags();
    }

    /// <summary>Clock values as the ring can show them: the allowed time at most an hour, the time left within it.</summary>
    private static (float Total, float Left) ClockTimes(int tableActionTime, int actionTime)
    {
        int total = Math.Clamp(tableActionTime, 0, 3600);
        int left = Math.Clamp(actionTime, 0, total == 0 ? 3600 : total);
        return (total == 0 ? left : total, left);
    }

    /// <summary>The server decides what follows a time-out.</summary>
    private static void OnTurnTimeOut()
    {
    }

    /// <summary>The own roll has been shown: the server is told the value, then the legal moves are offered.</summary>
    public override void OnDiceRolled(LPlayerController seat, DiceRollData data)
    {
        if (data.DiceNumber is < 1 or > 6)
            return;
        if (seat.IsMine)
        {
            Table.LockEvenOdd();
            Table.EventController?.OnDiceRoll(data.DiceNumber);
        }

        OfferMoves(seat, data.DiceNumber);
    }

    private void OfferMoves(LPlayerController seat, int diceNumber)
    {
        if (diceNumber == 6)
        {
            if (Table.TableRules.CountsSixes)
                player6Count++;
        }
        else
        {
            ResetTurnFlags();
        }

        if (player6Count >= Player6MaxLimit)
        {
            ResetTurnFlags();
            return;
        }

        if (seat.IsMine)
        {
            SnapViewsToBoard();
            Table.FindMoveablePawn(seat, diceNumber);
        }
    }

    /// <summary>Another seat's roll (or the server's roll for this one): the seat's dice plays it.</summary>
    public void OnDiceRollResponse(DiceRollData data)
    {
        if (data is null)
            return;
        var seat = Table.GetPlayer(data.UserId, -1);
        if (seat is null)
            return;
        seat.handIcon.Active = false;
        if (data.DiceNumber is < 1 or > 6)
            return;
        if (seat.IsMine)
            Table.LockEvenOdd();
        seat.diceController.StopRoll();
        seat.diceController.Roll(data.DiceNumber, _ =>
        {
            if (seat.IsMine)
                OfferMoves(seat, data.DiceNumber);
        });
    }

    /// <summary>The clock to choose a pawn; a returning player's own seat is offered its moves again.</summary>
    public void SetPlayerDiceTimer(PawnSelectenTimeDataModel data)
    {
        if (data is null || Table.GetPlayer(data.UserId, data.Pos) is not { } seat)
            return;
        var (total, left) = ClockTimes(data.TableActionTime, data.ActionTime);
        bool valid = data.DiceNumber is >= 1 and <= 6;
        seat.SetDiceTimer(valid ? data.DiceNumber : 0, data.IsJoiner && valid, total, left, OnTurnTimeOut);
        if (seat.IsMine)
            Table.LockEvenOdd();
        if (seat.IsMine && valid)
        {
            SnapViewsToBoard();
            Table.FindMoveablePawn(seat, data.DiceNumber);
        }
    }

    /// <summary>A dealt-number turn: no roll, the dealt number is on the dice and the player only picks a pawn.</summary>
    public void StartTurboTurn(TurboTurnDataModel? data)
    {
        Table.BtnMenu.Active = true;
        Table.ResetActiveTurn();
        if (data is null || data.DiceNumber is < 1 or > 6)
            return;
        var seat = Table.GetPlayer(data.UserId, -1);
        if (seat is null)
            return;
        if ((uint)seat.HomePosition < (uint)Table.homePanels.Count)
            Table.homePanels[seat.HomePosition].SetBlink(true);
        if (data.Index < 0)
            seat.SetExtraRollEffect(true);
        else if (seat.IsMine)
            Table.Strips.BlinkDealt(data.Index);

        if (seat.IsMine)
        {
            seat.TurboHandIcon.SetActive(true);
            ApplicationManager.Instance?.Vibrate();
            AudioManager.instance?.Play(AUDIO.TURN);
        }

        seat.diceController.SetDiceSprite(data.DiceNumber);
        seat.SetTurboDiceTimer(data.DiceNumber, true, data.TableActionTime, data.ActionTime, () =>
        {
            seat.TurboHandIcon.SetActive(false);
            Trace($"{Now}::{nameof(LGameController)}::::::Pawn Selection Time Out");
            Table.ResetEnabledPawn(seat);
        });
        if (seat.IsMine)
        {
            Trace($"{Now}::{nameof(LGameController)}::::SetPlayerDiceTimer::FindMoveablePawn::::{data.DiceNumber}");
            Table.FindMoveablePawn(seat, data.DiceNumber);
        }
    }

    public override MoveSet MovesFor(LPlayerController seat, int diceNumber)
    {
        Span<int> own = stackalloc int[RulesBoard.PawnsPerSeat];
        for (int i = 0; i < own.Length; i++)
            own[i] = BoardPosition(seat, seat.Pawns[i]);
        isPlayerGet6 = diceNumber == 6;
        isPlayerBite = false;
        return Moves.FindMoveablePawn(own, diceNumber);
    }

    /// <summary>The server passes the turn.</summary>
    public override void OnNoMove(LPlayerController seat, int diceNumber)
    {
    }

    /// <summary>
    /// One legal choice: the server plays it by itself, except a pawn leaving the yard, which waits for the tap;
    /// where the mode still offers the single choice it is offered as it is.
    /// </summary>
    public override List<Pawn>? OnSingleChoice(LPlayerController seat, List<Pawn> candidates, int diceNumber)
    {
        if (Table.TableRules.OffersSingleChoice)
            return candidates;
        var first = candidates[0];
        return BoardPosition(seat, first) != RulesBoard.Yard ? null : [first];
    }

    /// <summary>Sends the choice to the server; the move starts on its answer.</summary>
    public override void OnPawnChosen(Pawn pawn, int diceNumber) => Table.EventController?.OnPawnClick(pawn.ID, diceNumber);

    public override bool ShowsStripsOf(LPlayerController player) => player.IsMine;

    public override bool OffersChat => Table.TableRules.OffersChatAndEvenOdd;

    /// <summary>Online-only set-up of the own seat: the chat button and, where the table sells it, the even/odd powerup with the chances left.</summary>
    public override void OnOwnSeatData(LPlayerController seat, LPlayerData data)
    {
        if (data.state != PlayerState.ACTIVE || !Table.TableRules.OffersChatAndEvenOdd)
            return;
        Table.BtnChat.Active = true;
        Table.EvenOddPanel.Active = Info.IsEvenOddEnable;
        Table.SetEvenOddStatus(data.EOCount);
        Table.ValidateChatOption();
    }

    // ------------------------------------------------------------------ the event layer's entry points

    /// <summary>The table stays what it was opened as; a record claiming a local game cannot turn it into one.</summary>
    void IGameEventTarget.SetTableStructure(TableInfoModel data)
    {
        if (data is null)
            return;
        data.gameType = Info.gameType.IsOnline() ? (data.gameType.IsOnline() ? data.gameType : Info.gameType) : Info.gameType;
        if (!Enum.IsDefined(data.pinColor))
            data.pinColor = Info.pinColor;
        data.MaxPlayer = Math.Clamp(data.MaxPlayer, 1, RulesBoard.Corners);
        data.MaxTurnSkip = Math.Clamp(data.MaxTurnSkip, 0, LPlayerBaseController.MaxSkipMarks);
        if (data.pinColor != Info.pinColor || Table.BoardColorIndexList.Count == 0)
        {
            Table.SetBoardAngle(data.pinColor);
            Table.SetBoardUI(data.pinColor, data.gameType, data.gameMode);
        }

        Table.SetTableStructure(data);
        Table.HideEmptyCornerScores();
    }

    void IGameEventTarget.SetPlayersData(List<LPlayerData> playerDataList)
    {
        var list = playerDataList ?? [];
        TakePlayersData(list);
        Table.SetPlayersData(list);
        StopWalksOffTheBoard();
        Table.HideEmptyCornerScores();
        if (Table.SearchingPanel is { IsActive: true })
        {
            foreach (var p in list)
                Table.TakeSearchingPlace(p);
        }
    }

    void IGameEventTarget.GameStartAnimation()
    {
        Table.SearchingPanel?.OnGameStart(null);
        if (Table.GetMePlayer() is not null)
        {
            bool offered = Table.TableRules.OffersChatAndEvenOdd;
            Table.BtnChat.Active = offered;
            Table.EvenOddPanel.Active = Info.IsEvenOddEnable && offered;
            Table.ValidateChatOption();
            foreach (var seat in Table.GamePlayers)
                seat.SetIsReady(false);
        }

        Table.GameStartAnimation();
    }

    void IGameEventTarget.SetPlayerTurn(LTurnModel data)
    {
        if (data is null)
            return;
        if (Table.SearchingPanel is { IsActive: true })
            Table.SearchingPanel.SetActive(false);
        if (data.SetTimer)
            SnapViewsToBoard();
        Table.SetPlayerTurn(data);
    }

    void IGameEventTarget.SetPlayerTurboTurn(TurboTurnDataModel data)
    {
        if (data is null)
            return;
        if (Table.SearchingPanel is { IsActive: true })
            Table.SearchingPanel.SetActive(false);
        SnapViewsToBoard();
        StartTurboTurn(data);
    }

    void IGameEventTarget.SetMovePawnData(PawnClickData data)
    {
        if (data is not null)
            ApplyServerMove(data);
    }

    void IGameEventTarget.SetPlayerPosition(List<PlayerPositionModel> positionList) => Table.SetPlayerPosition(positionList);

    void IGameEventTarget.ShowToastMessage(MsgModel data) => Table.ShowToastMessage(data);

    void IGameEventTarget.LeavePlayerResponse() => Table.LeavePlayerResponse();

    void IGameEventTarget.StandUpPlayerResponse(PlayerInfoModel data) => Table.StandUpPlayerResponse(data);

    void IGameEventTarget.SetTurnSkip(TurnSkipDataModel data) => Table.SetTurnSkip(data);

    void IGameEventTarget.SetWinner(List<LWinningDataModel> WinningDataList) => Table.SetWinner(WinningDataList);

    void IGameEventTarget.SetWaitGameInfo(PrivateGameDataModel data) => Table.SetWaitGameInfo(data);

    void IGameEventTarget.SetReadyButtonIsEnable(List<ReadyDataModel> dataList) => Table.SetReadyButtonIsEnable(dataList);

    void IGameEventTarget.SetReadyStatus(ReadyDataModel data) => Table.SetReadyStatus(data);

    void IGameEventTarget.SetGameHandId(HandIdDataModel data) => Table.SetGameHandId(data);

    void IGameEventTarget.ShowChatMessage(string? jsonData) => Table.ShowChatMessage(jsonData);

    void IGameEventTarget.SendEmoji(string? jsonData) => Table.SendEmoji(jsonData);

    void IGameEventTarget.UpdateEvenOdd(EvenOddDataModel data, bool IsPurchase) => Table.UpdateEvenOdd(data, IsPurchase);

    void IGameEventTarget.SetTimer(GameTimerModel data) => Table.SetTimer(data);

    void IGameEventTarget.SetMoveLeft(int MoveLeft) => Table.SetMoveLeft(MoveLeft);

    void IGameEventTarget.SetTurboDiceNumbers(DiceNumbersDataModel data) => Table.SetTurboDiceNumbers(data);

    void IGameEventTarget.SetPlayerScore(List<PlayerPointsDataModel> dataList) => Table.SetPlayerScore(dataList);

    void IGameEventTarget.SetTurboSkipedNumbers(List<int> numbers) => Table.SetTurboSkipedNumbers(numbers);

    void IGameEventTarget.SetHighScorePlayerInfo(TournyTopPlayerInfo data) => Table.SetHighScorePlayerInfo(data);

    void IGameEventTarget.ShowGameOver() => Table.ShowGameOver();

    void IGameEventTarget.SetGameEndData(TournyGameEndData data) => Table.SetGameEndData(data);
}
