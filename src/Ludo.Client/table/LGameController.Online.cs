using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Client.Net;
using Ludo.Client.Online;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using RulesBoard = Ludo.Rules.Board;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The online table: joins the room, seats whom the server names, shows every player's turns, rolls and moves, and
/// recovers after the app was away or the hub reconnected. The table keeps the board as the server has it
/// (<see cref="OnlineBoard"/>) apart from the pawn views, which may still be walking; a move that does not fit that
/// board asks the server for the whole table again instead of being guessed at.
/// </summary>
public partial class LGameController : IGameEventTarget
{
    public const string MESSAGE_LOADING_DATA = "Loading Data";
    public const string MESSAGE_EXIT_TO_LOBBY = "Exit To Lobby";
    private const string JoinTimeOutCall = "JoinTimeOut";
    private const string LeaveTimeOutCall = "LeaveTimeOut";
    private const double ResyncPause = 2;

    public RoomInfo CurrentRoomInfo = new();
    public readonly List<SearchingIndexModel> searchingIndices =
        [new() { Index = 0 }, new() { Index = 1 }, new() { Index = 2 }, new() { Index = 3 }];
    public SearchingPanelController? SearchingPanel;
    public Image? SyncLoader;
    public LEventController? EventController;

    /// <summary>Seconds the table waits for the room's answer to a join or a leave before it goes back to the lobby.</summary>
    public double RoomAnswerTimeout = 20;

    private readonly int[] onlineBoard = CreateYardBoard();
    private readonly Dictionary<Pawn, List<Pawn>> onlineVictims = [];
    private readonly Dictionary<Pawn, OnlineWalk> onlineWalks = [];
    private bool onlineHandlersAttached;
    private ServerManager? openedOn;
    private bool leavingTable;
    private double lastResyncAt = double.NegativeInfinity;

    /// <summary>Raised with every move of the server that the table accepted (tests and replays watch it).</summary>
    public event Action<PawnClickData>? OnlineMoveApplied;

    /// <summary>Pawn positions as the server has them, seat by seat (slot = seat × 4 + pawn); -1 is the yard.</summary>
    public ReadOnlySpan<int> OnlineBoard => onlineBoard;

    public int OnlineResyncRequests { get; private set; }

    private static int[] CreateYardBoard()
    {
        var board = new int[Moves.PawnSlots];
        Array.Fill(board, RulesBoard.Yard);
        return board;
    }

    // ------------------------------------------------------------------ screen

    /// <summary>The online part of the screen's start: plug-in by mode, the event layer, matchmaking, focus and hub watches.</summary>
    private void OnOnlineScreenActive()
    {
        if (!IsOnlineGame)
            return;
        tableInfo.Plugin = tableInfo.gameMode switch
        {
            GameMode.CLASSICFIXTIME => PluginNames.LudoPluginTimer,
            GameMode.TOURNAMENT => PluginNames.LudoTournament,
            GameMode.SHOLOGUTI => tableInfo.Plugin,
            _ => PluginNames.LudoPlugin,
        };
        EventController = new LEventController(this);
        EventController.OnScreenActive();
        SyncLoader ??= BuildSyncLoader();
        SearchingPanel ??= Add(new SearchingPanelController());
        if (tableInfo.IsSearchingEnable)
            SearchingPanel.InitDialog(tableInfo);
        openedOn = ServerManager.Instance;
        ApplicationManager.OnApplicationForground += OnApplicationForground;
        SignalRConnection.ConnectionStateChanged += OnStateChanged;
        onlineHandlersAttached = true;
        if (tableInfo.gameMode == GameMode.TOURNAMENT)
            InitGameServer();
    }

    private void OnOnlineScreenLeft()
    {
        if (!onlineHandlersAttached)
            return;
        onlineHandlersAttached = false;
        ApplicationManager.OnApplicationForground -= OnApplicationForground;
        SignalRConnection.ConnectionStateChanged -= OnStateChanged;
        Scheduler?.CancelInvoke(this, JoinTimeOutCall);
        Scheduler?.CancelInvoke(this, LeaveTimeOutCall);
        EventController?.OnScreenLeft();
    }

    private Image BuildSyncLoader()
    {
        var spinner = Add(new Image("SyncLoader") { Color = new Color(8, 12, 36, 200), CornerRadius = 60, RaycastTarget = false });
        spinner.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(120));
        var arc = spinner.Add(new Image("Arc") { Color = Color.FromHex(0xF5B82E), CornerRadius = 12, RaycastTarget = false });
        arc.Place(new Vector2(0.5f), new Vector2(0, -34), new Vector2(24, 40));
        spinner.Active = false;
        return spinner;
    }

    // ------------------------------------------------------------------ servers and joining

    /// <summary>A tournament table is served by its own game server: switch there, then join.</summary>
    public void InitGameServer()
    {
        if (ServerManager.Instance is not { } manager)
        {
            Trace($"{Now}::{nameof(LGameController)}::Failed to connect server");
            GoToLobby();
            return;
        }

        manager.SwitchServer(false, tableInfo.PluginUrl, InitGameJoin, error =>
        {
            ApplicationManager.Instance?.ShowToast(error);
            ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_LOADING_DATA);
            InitDefaultServer(GoToLobby);
        });
    }

    /// <summary>Back to the default server where a table used another one; then <paramref name="OnSwitch"/>.</summary>
    public void InitDefaultServer(Action? OnSwitch)
    {
        if (tableInfo.gameMode != GameMode.TOURNAMENT || ServerManager.Instance is not { } manager)
        {
            OnSwitch?.Invoke();
            return;
        }

        manager.SwitchServer(true, tableInfo.PluginUrl, () => OnSwitch?.Invoke(), error =>
        {
            ApplicationManager.Instance?.ShowToast(error);
            ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_LOADING_DATA);
            GoToLobby();
        });
    }

    /// <summary>Joins the table's room: a named room as it is, a private table by creating it, a public one at random or, failing that, in a new room.</summary>
    protected virtual void InitOnlineGameJoin()
    {
        if (ServerManager.Instance is not { } manager)
        {
            Trace($"{Now}::{nameof(LGameController)}::Failed to connect server");
            LeaveToLobby();
            return;
        }

        // The join answer may never come (hub down, request dropped): the player must not wait on an empty table.
        Scheduler?.CancelInvoke(this, JoinTimeOutCall);
        Scheduler?.Invoke(this, JoinTimeOutCall, RoomAnswerTimeout, () =>
        {
            if (IsCanReJoinGame)
                return;
            Trace($"{Now}::{nameof(LGameController)}::Join timed out");
            LeaveToLobby();
        });

        if (tableInfo.IsJoinRoom)
        {
            manager.JoinGame(tableInfo.LobbyId, tableInfo.RoomId, tableInfo.LobbyName, tableInfo.RoomName, tableInfo.Plugin, tableInfo.IsNewJoiner, OnJoinGame, info =>
            {
                ApplicationManager.Instance?.ShowToast(info?.Msg ?? "");
                LeaveToLobby();
            });
            return;
        }

        if (tableInfo.gameType == GameType.PRIVATE)
        {
            manager.JoinGame(tableInfo, GameJoinMode.CreateAndJoin, OnJoinGame, info =>
            {
                Trace($"{Now}::{nameof(LGameController)}::{info?.Msg}");
                InitDefaultServer(GoToLobby);
            }, false);
            return;
        }

        manager.JoinGame(tableInfo, GameJoinMode.RandomJoin, OnJoinGame, _ =>
        {
            tableInfo.RoomName = Guid.NewGuid().ToString("D");
            manager.JoinGame(tableInfo, GameJoinMode.CreateAndJoin, OnJoinGame, info =>
            {
                Trace($"{Now}::{nameof(LGameController)}::{info?.Msg}");
                InitDefaultServer(GoToLobby);
            }, true);
        }, true);
    }

    public void OnJoinGame(RoomInfo? roomInfo)
    {
        if (roomInfo is null || string.IsNullOrEmpty(roomInfo.RoomId))
            return;
        Scheduler?.CancelInvoke(this, JoinTimeOutCall);
        CurrentRoomInfo = new RoomInfo { LobbyId = roomInfo.LobbyId, RoomId = roomInfo.RoomId };
        IsCanReJoinGame = true;
        EventController?.SetActiveRoom(roomInfo);
        Trace($"{Now}::{nameof(LGameController)}::OnJoinGame");
        ApplicationDialogManager.Instance?.HideLoader();
        IsAppFromBackground = false;
        EventController?.InitGame();
        Trace($"{Now}::{nameof(LGameController)}::OnJoinGame::::HideLoader");
    }

    public void SetWaitGameInfo(PrivateGameDataModel data)
    {
        if (data is null)
            return;
        int seconds = Math.Clamp(data.ActionTime, 0, 24 * 3600);
        if (tableInfo.gameType == GameType.PRIVATE)
        {
            Trace($"{Now}::{nameof(LGameController)}::SetWaitGameInfo::RoomCode::{data.RoomCode}::{seconds}");
            return;
        }

        SearchingPanel?.SetRoomTimer(seconds);
    }

    // ------------------------------------------------------------------ table record and seats

    void IGameEventTarget.SetTableStructure(TableInfoModel data)
    {
        if (data is null)
            return;
        // The table stays what it was opened as; a record claiming a local game cannot turn it into one.
        data.gameType = tableInfo.gameType.IsOnline() ? (data.gameType.IsOnline() ? data.gameType : tableInfo.gameType) : tableInfo.gameType;
        if (!Enum.IsDefined(data.pinColor))
            data.pinColor = tableInfo.pinColor;
        data.MaxPlayer = Math.Clamp(data.MaxPlayer, 1, RulesBoard.Corners);
        data.MaxTurnSkip = Math.Clamp(data.MaxTurnSkip, 0, LPlayerBaseController.MaxSkipMarks);
        if (data.pinColor != tableInfo.pinColor || BoardColorIndexList.Count == 0)
        {
            SetBoardAngle(data.pinColor);
            SetBoardUI(data.pinColor, data.gameType, data.gameMode);
        }

        SetTableStructure(data);
        HideEmptyCornerScores();
    }

    /// <summary>A scoring table lays a badge on every corner; online only the corners someone sits at keep one.</summary>
    private void HideEmptyCornerScores()
    {
        if (!IsOnlineGame)
            return;
        var seated = GamePlayers.Where(p => p.IsPlayer).Select(p => p.HomePosition).ToHashSet();
        for (int corner = 0; corner < homePanels.Count; corner++)
        {
            if (!seated.Contains(corner))
                homePanels[corner].ScorePanel.Active = false;
        }
    }

    void IGameEventTarget.SetPlayersData(List<LPlayerData> playerDataList)
    {
        var list = playerDataList ?? [];
        foreach (var p in list)
        {
            if ((uint)p.Pos >= RulesBoard.Corners || p.PawnData is null)
                continue;
            foreach (var pawn in p.PawnData)
            {
                if (pawn is not null && (uint)pawn.Index < RulesBoard.PawnsPerSeat && RulesBoard.IsValidIndex(pawn.Position))
                    onlineBoard[p.Pos * RulesBoard.PawnsPerSeat + pawn.Index] = pawn.Position;
            }
        }

        onlineVictims.Clear();
        SetPlayersData(list);
        StopWalksOffTheBoard();
        HideEmptyCornerScores();
        if (IsOnlineGame && SearchingPanel is { IsActive: true })
        {
            foreach (var p in list)
                TakeSearchingPlace(p);
        }
    }

    /// <summary>The own player is place 0; another keeps the place holding its id, else takes the first free one.</summary>
    private void TakeSearchingPlace(LPlayerData player)
    {
        if (SearchingPanel is null || string.IsNullOrEmpty(player.UserId))
            return;
        if (player.UserId == OwnUserId)
        {
            searchingIndices[0].UserId = player.UserId;
            searchingIndices[0].IsActive = true;
            SearchingPanel.OnJoinPlayer(0, player.PicUrl, player.Name);
            return;
        }

        var place = searchingIndices.Skip(1).FirstOrDefault(s => s.UserId == player.UserId)
            ?? searchingIndices.Skip(1).FirstOrDefault(s => !s.IsActive);
        if (place is null)
            return;
        place.IsActive = true;
        place.UserId = player.UserId;
        SearchingPanel.OnJoinPlayer(place.Index, player.PicUrl, player.Name);
    }

    /// <summary>Online-only set-up of the own seat: the chat button and, where the table sells it, the even/odd powerup with the chances left.</summary>
    protected virtual void OnOwnSeatData(LPlayerController seat, LPlayerData data)
    {
        if (!IsOnlineGame || data.state != PlayerState.ACTIVE || tableInfo.gameMode == GameMode.TOURNAMENT)
            return;
        BtnChat.Active = true;
        EvenOddPanel.Active = tableInfo.IsEvenOddEnable;
        SetEvenOddStatus(data.EOCount);
        ValidateChatOption();
    }

    public void ValidateChatOption()
    {
        BtnChat.KillTweens();
        BtnChat.FadeTo(PreferenceManager.GetChatStatus() ? 1f : 0.4f, 0.1f);
    }

    void IGameEventTarget.GameStartAnimation()
    {
        SearchingPanel?.OnGameStart(null);
        if (GetMePlayer() is not null)
        {
            BtnChat.Active = tableInfo.gameMode != GameMode.TOURNAMENT;
            EvenOddPanel.Active = tableInfo.IsEvenOddEnable && tableInfo.gameMode != GameMode.TOURNAMENT;
            ValidateChatOption();
            foreach (var seat in GamePlayers)
                seat.SetIsReady(false);
        }

        GameStartAnimation();
    }

    public override void StandUpPlayerResponse(PlayerInfoModel data)
    {
        if (data is null || (uint)data.Pos >= RulesBoard.Corners)
            return;
        var seat = GamePlayers.FirstOrDefault(p => p.Position == data.Pos && p.IsPlayer);
        if (seat is null)
            return;
        if (IsOnlineGame && SearchingPanel is { IsActive: true } && !seat.IsMine)
        {
            var place = searchingIndices.Skip(1).FirstOrDefault(s => s.UserId == seat.UserId);
            if (place is not null)
            {
                place.IsActive = false;
                place.UserId = "";
                SearchingPanel.OnLeftPlayer(place.Index);
            }
        }

        if ((uint)seat.HomePosition < (uint)homePanels.Count)
        {
            var panel = homePanels[seat.HomePosition];
            if (seat.State != PlayerState.ACTIVE)
            {
                panel.SetName("");
            }
            else
            {
                panel.SetAsExitPlayer();
                if (tableInfo.gameMode is GameMode.TURBO or GameMode.CLASSICFIXTIME || (tableInfo.gameMode == GameMode.CLASSIC && !tableInfo.IsClassicMode))
                    panel.SetScorePanelState(false);
            }
        }

        var path = GetPath(seat.HomePosition) ?? [];
        foreach (var pawn in seat.Pawns)
        {
            if (!pawn.IsInYard)
                path.FirstOrDefault(c => c.id == pawn.CellId)?.RemovePinToTile(pawn);
            Scheduler?.CancelInvoke(pawn, ToYardCall);
            onlineWalks.Remove(pawn);
            onlineVictims.Remove(pawn);
            pawn.MoveToPoint(pawn.AnchoredPosition, 0);
            pawn.SetAsDefault();
            pawn.Reset();
            pawn.Active = false;
            ManageActivePawns(pawn, true);
        }

        for (int i = 0; i < RulesBoard.PawnsPerSeat; i++)
            onlineBoard[data.Pos * RulesBoard.PawnsPerSeat + i] = RulesBoard.Yard;
        seat.SetAsDefault();
        SortAllPawnOnBoard();
    }

    // ------------------------------------------------------------------ turns and rolls

    void IGameEventTarget.SetPlayerTurn(LTurnModel data)
    {
        if (data is null)
            return;
        if (SearchingPanel is { IsActive: true })
            SearchingPanel.SetActive(false);
        if (data.SetTimer)
            SnapViewsToBoard();
        SetPlayerTurn(data);
    }

    void IGameEventTarget.SetPlayerTurboTurn(TurboTurnDataModel data)
    {
        if (data is null)
            return;
        if (SearchingPanel is { IsActive: true })
            SearchingPanel.SetActive(false);
        SnapViewsToBoard();
        SetPlayerTurboTurn(data);
    }

    /// <summary>An online turn: the seat's clock runs and the own seat gets a tappable dice with the server's value.</summary>
    protected virtual void SetOnlinePlayerTurn(LPlayerController seat, LTurnModel data)
    {
        Trace($"{Now}::{nameof(LGameController)}::::::SetPlayerTurn::::{data.UserId}");
        if (seat.IsMine)
            AudioManager.instance?.Play(AUDIO.TURN);
        else
            ClearTurnFlags();
        var (total, left) = ClockTimes(data.TableActionTime, data.ActionTime);
        bool valid = data.DiceNumber is >= 1 and <= 6;
        seat.SetTurn(valid ? data.DiceNumber : 1, total, left, OnTurnTimeOut, OnPlayerDiceRolled, seat.IsMine && valid);
        // With automatic rolling the server rolls for this seat; a tap would send a second roll.
        if (seat.IsMine && IsAutoDiceRollOn)
        {
            seat.diceController.SetIsInteractable(false);
            seat.handIcon.SetActive(false);
        }
    }

    /// <summary>Clock values as the ring can show them: the allowed time at most an hour, the time left within it.</summary>
    private static (float Total, float Left) ClockTimes(int tableActionTime, int actionTime)
    {
        int total = Math.Clamp(tableActionTime, 0, 3600);
        int left = Math.Clamp(actionTime, 0, total == 0 ? 3600 : total);
        return (total == 0 ? left : total, left);
    }

    /// <summary>The server decides what follows a time-out.</summary>
    protected virtual void OnTurnTimeOut()
    {
    }

    /// <summary>The own roll has been shown: the server is told the value, then the legal moves are offered.</summary>
    protected virtual void OnOnlineDiceRolled(LPlayerController seat, DiceRollData data)
    {
        if (data.DiceNumber is < 1 or > 6)
            return;
        if (seat.IsMine)
        {
            LockEvenOdd();
            EventController?.OnDiceRoll(data.DiceNumber);
        }

        OfferOnlineMoves(seat, data.DiceNumber);
    }

    private void OfferOnlineMoves(LPlayerController seat, int DiceNumber)
    {
        if (DiceNumber == 6)
        {
            if (tableInfo.gameMode is GameMode.CLASSIC or GameMode.CLASSICFIXTIME)
                Player6Count++;
        }
        else
        {
            ResetTurnProperties();
        }

        if (Player6Count >= Player6MaxLimit)
        {
            ResetTurnProperties();
            return;
        }

        if (seat.IsMine)
        {
            SnapViewsToBoard();
            FindMoveablePawn(seat, DiceNumber);
        }
    }

    /// <summary>Another seat's roll (or the server's roll for this one): the seat's dice plays it.</summary>
    public void OnDiceRollResponse(DiceRollData data)
    {
        if (data is null)
            return;
        var seat = GetPlayer(data.UserId, -1);
        if (seat is null)
            return;
        seat.handIcon.Active = false;
        if (data.DiceNumber is < 1 or > 6)
            return;
        if (seat.IsMine)
            LockEvenOdd();
        seat.diceController.StopRoll();
        seat.diceController.Roll(data.DiceNumber, _ =>
        {
            if (seat.IsMine)
                OfferOnlineMoves(seat, data.DiceNumber);
        });
    }

    public void SetTurnSkip(TurnSkipDataModel data)
    {
        if (data is null || GetPlayer(data.UserId, data.Pos) is not { } seat)
            return;
        int marks = Math.Clamp(data.TurnSkiped, 0, LPlayerBaseController.MaxSkipMarks);
        for (int i = 0; i < marks; i++)
            seat.SetSkipTurn(i);
    }

    /// <summary>The clock to choose a pawn; a returning player's own seat is offered its moves again.</summary>
    public void SetPlayerDiceTimer(PawnSelectenTimeDataModel data)
    {
        if (data is null || GetPlayer(data.UserId, data.Pos) is not { } seat)
            return;
        var (total, left) = ClockTimes(data.TableActionTime, data.ActionTime);
        bool valid = data.DiceNumber is >= 1 and <= 6;
        seat.SetDiceTimer(valid ? data.DiceNumber : 0, data.IsJoiner && valid, total, left, OnTurnTimeOut);
        if (seat.IsMine)
            LockEvenOdd();
        if (seat.IsMine && valid)
        {
            SnapViewsToBoard();
            FindMoveablePawn(seat, data.DiceNumber);
        }
    }

    /// <summary>Sends the choice to the server; the move starts on its answer.</summary>
    protected virtual void SendPawnClick(Pawn pawn, int DiceNumber) => EventController?.OnPawnClick(pawn.ID, DiceNumber);

    // ------------------------------------------------------------------ moves

    /// <summary>
    /// A move of the server. It must start where this table has the pawn and be legal by the rule book; then the
    /// board takes it (with its captures) at once and the pawn view walks. Anything else asks for the whole table.
    /// </summary>
    void IGameEventTarget.SetMovePawnData(PawnClickData data)
    {
        if (data is null)
            return;
        var seat = GetPlayer(data.UserId, -1);
        if (seat is null || (uint)seat.Position >= RulesBoard.Corners || (uint)data.Index >= RulesBoard.PawnsPerSeat)
        {
            Trace($"{Now}::{nameof(LGameController)}::MovePawn ignored::{data.UserId}::PawnID::{data.Index}");
            return;
        }

        int first = seat.Position * RulesBoard.PawnsPerSeat;
        var own = onlineBoard.AsSpan(first, RulesBoard.PawnsPerSeat);
        int from = own[data.Index];
        if (data.FromPos != from || !Moves.IsLegalMove(own, data.Index, data.DiceNumber, data.ToPos))
        {
            Trace($"{Now}::{nameof(LGameController)}::MovePawn does not fit the board::{data.UserId}::PawnID::{data.Index}::{data.FromPos}->{data.ToPos}::here {from}");
            RequestResync();
            return;
        }

        var pawn = seat.Pawns[data.Index];
        // A capture still on its way to this pawn is void: the board already has it back at the start. A pawn
        // moving again before its last walk landed lands that walk now, with everything its landing does.
        foreach (var pending in onlineVictims.Values)
            pending.Remove(pawn);
        LandNow(pawn);

        onlineBoard[first + data.Index] = data.ToPos;
        Span<int> captured = stackalloc int[RulesBoard.Corners - 1];
        int count = Moves.FindInsecurePawns(onlineBoard, seat.Position, data.ToPos, captured);
        bool toYard = ModeRules.For(tableInfo.gameMode, tableInfo.IsClassicMode).CaptureToYard;
        var victims = new List<Pawn>();
        for (int i = 0; i < count; i++)
        {
            int slot = captured[i];
            onlineBoard[slot] = toYard ? RulesBoard.Yard : 0;
            if (GetPlayer(null, slot / RulesBoard.PawnsPerSeat) is { } owner)
                victims.Add(owner.Pawns[slot % RulesBoard.PawnsPerSeat]);
        }

        onlineVictims[pawn] = victims;
        // A view still on its way from an earlier move starts this one from where the board has it.
        if (pawn.Position != from || pawn.IsMoving)
        {
            if (GetPath(seat.HomePosition) is { Count: > 0 } path)
                Resync(seat, pawn, from, path);
        }

        OnlineMoveApplied?.Invoke(data);
        // The server has moved for this seat (a tap, or its own choice when the clock ran out): nothing is left to choose.
        ResetEnabledPawn(seat);
        SetMovePawnData(data);
    }

    /// <summary>A pawn view walking a move of the server: its seat, and the cell and path index it lands on.</summary>
    private readonly record struct OnlineWalk(LPlayerController Seat, Cell Cell, int Position);

    private void StartOnlineWalk(LPlayerController seat, Pawn pawn, int position, List<Cell> path) =>
        onlineWalks[pawn] = new OnlineWalk(seat, path[position], position);

    /// <summary>
    /// Ends a walk of the server's move at once when something overtakes it (the pawn moves again or is captured
    /// on its way): the pawn stands on its landing cell and the landing runs as if it had walked there, once.
    /// </summary>
    private bool LandNow(Pawn pawn)
    {
        if (!onlineWalks.Remove(pawn, out var walk))
            return false;
        pawn.MoveToPoint(walk.Cell.AnchoredPosition, 0);
        pawn.Position = walk.Position;
        pawn.CellId = walk.Cell.id;
        pawn.SortIndexOnBoard = walk.Cell.sortIndex;
        pawn.IsSafe = walk.Cell.isSafe;
        walk.Cell.Blink(BoardArt.ColorOf(walk.Seat.PlayerColor));
        OnMoveDone(walk.Seat, pawn, walk.Cell);
        return true;
    }

    /// <summary>
    /// The players' data has just placed every pawn but those walking to the very cell it names, which walk on and
    /// land. A walk to any other cell would carry the view off again: it stops where the data put the pawn.
    /// </summary>
    private void StopWalksOffTheBoard()
    {
        foreach (var (pawn, walk) in onlineWalks.ToArray())
        {
            if ((uint)walk.Seat.Position < RulesBoard.Corners && walk.Position == onlineBoard[walk.Seat.Position * RulesBoard.PawnsPerSeat + pawn.ID])
                continue;
            onlineWalks.Remove(pawn);
            pawn.MoveToPoint(pawn.AnchoredPosition, 0);
        }
    }

    /// <summary>A pawn view walking to <paramref name="position"/> for a move of the server; it gets there by itself.</summary>
    private bool IsWalkingTo(Pawn pawn, int position) => onlineWalks.TryGetValue(pawn, out var walk) && walk.Position == position && pawn.IsMoving;

    /// <summary>A pawn this landing captures reached its cell on the board before the capturer did: its walk lands first.</summary>
    private void LandWalkingVictims(Pawn pawn)
    {
        if (!IsOnlineGame || !onlineVictims.TryGetValue(pawn, out var victims))
            return;
        foreach (var victim in victims.ToArray())
            LandNow(victim);
    }

    /// <summary>Where the server's board has a pawn; the view may still be on its way there.</summary>
    private int BoardPositionOf(LPlayerController seat, Pawn pawn) =>
        IsOnlineGame && (uint)seat.Position < RulesBoard.Corners && (uint)pawn.ID < RulesBoard.PawnsPerSeat
            ? onlineBoard[seat.Position * RulesBoard.PawnsPerSeat + pawn.ID]
            : pawn.Position;

    /// <summary>The pawns the server's move captured, as worked out when it arrived; null when the move was not an online one.</summary>
    private List<Pawn>? TakeOnlineVictims(Pawn pawn)
    {
        if (!IsOnlineGame || !onlineVictims.Remove(pawn, out var victims))
            return null;
        return victims;
    }

    /// <summary>Asks the server for the whole table (it answers with the player data and SYNC_GAME_DATA); at most once in two seconds.</summary>
    public void RequestResync()
    {
        double now = Scheduler?.Time ?? 0;
        if (now - lastResyncAt < ResyncPause)
            return;
        lastResyncAt = now;
        OnlineResyncRequests++;
        EventController?.OnApplicationForground();
    }

    /// <summary>
    /// Puts every pawn view that stands elsewhere than the board says where the board says. A view on its way (a
    /// walk, a capture walk, the flight home) is left to arrive: cutting it short would lose what its arrival shows.
    /// </summary>
    private void SnapViewsToBoard()
    {
        bool moved = false;
        foreach (var seat in GetPlayers())
        {
            if ((uint)seat.Position >= RulesBoard.Corners || GetPath(seat.HomePosition) is not { Count: > 0 } path)
                continue;
            foreach (var pawn in seat.Pawns)
            {
                int want = onlineBoard[seat.Position * RulesBoard.PawnsPerSeat + pawn.ID];
                if (!pawn.Active || pawn.Position == want || pawn.IsMoving || onlineWalks.ContainsKey(pawn) || IsFlyingHome(pawn))
                    continue;
                PlaceOnBoard(seat, pawn, want, path);
                moved = true;
            }
        }

        if (moved)
            SortAllPawnOnBoard();
    }

    private bool IsFlyingHome(Pawn pawn) => Scheduler?.IsInvoking(pawn, ToYardCall) ?? false;

    private void PlaceOnBoard(LPlayerController seat, Pawn pawn, int position, List<Cell> path)
    {
        Scheduler?.CancelInvoke(pawn, ToYardCall);
        onlineVictims.Remove(pawn);
        onlineWalks.Remove(pawn);
        foreach (var corner in homePanels)
        {
            foreach (var cell in corner.GetPath())
            {
                if (cell.PawnList.Contains(pawn))
                    cell.RemovePinToTile(pawn);
            }
        }

        if (position == RulesBoard.Yard || (uint)position >= (uint)path.Count)
        {
            pawn.MoveToPoint(pawn.AnchoredPosition, 0);
            PutInYard(seat, pawn);
            pawn.Reset();
            return;
        }

        var target = path[position];
        pawn.MoveToPoint(target.AnchoredPosition, 0);
        pawn.Position = position;
        pawn.CellId = target.id;
        pawn.IsSafe = target.isSafe;
        pawn.SortIndexOnBoard = target.sortIndex;
        pawn.IsWin = position == RulesBoard.WinBox;
        target.AddPinToTile(pawn);
    }

    // ------------------------------------------------------------------ resynchronisation

    public void SyncGameData(List<SyncGameDataModel> dataList)
    {
        if (SyncLoader is not null)
        {
            SyncLoader.Active = true;
            SyncLoader.SetAsLastSibling();
        }

        var list = dataList ?? [];
        if (list.Count > 0)
        {
            foreach (var panel in homePanels)
                panel.ResetPath();
        }

        bool placed = false;
        foreach (var record in list)
        {
            var seat = string.IsNullOrEmpty(record.UserId) ? null : GamePlayers.FirstOrDefault(p => p.UserId == record.UserId);
            if (seat is not null && (uint)seat.Position < RulesBoard.Corners && GetPath(seat.HomePosition) is { Count: > 0 } path)
            {
                foreach (var pawnData in (record.PawnData ?? []).Where(p => p is not null).OrderBy(p => p.Position))
                {
                    if ((uint)pawnData.Index >= RulesBoard.PawnsPerSeat || !RulesBoard.IsValidIndex(pawnData.Position))
                        continue;
                    var pawn = seat.Pawns[pawnData.Index];
                    onlineBoard[seat.Position * RulesBoard.PawnsPerSeat + pawnData.Index] = pawnData.Position;
                    pawn.UserId = seat.UserId;
                    pawn.Active = true;
                    if (pawnData.Position == RulesBoard.Yard)
                    {
                        Scheduler?.CancelInvoke(pawn, ToYardCall);
                        onlineWalks.Remove(pawn);
                        onlineVictims.Remove(pawn);
                        pawn.MoveToPoint(pawn.AnchoredPosition, 0);
                        PutInYard(seat, pawn);
                        continue;
                    }

                    PlaceOnBoard(seat, pawn, pawnData.Position, path);
                    placed = true;
                }
            }

            if (placed)
                Scheduler?.Invoke(this, nameof(SortAllPawnOnBoard), 0.5, SortAllPawnOnBoard);
            else
                HideSyncLoader();
        }

        if (list.Count == 0)
            HideSyncLoader();
    }

    /// <summary>The resynchronisation spinner goes once the pawns are in order again.</summary>
    protected virtual void HideSyncLoader()
    {
        if (SyncLoader is not null)
            SyncLoader.Active = false;
    }

    // ------------------------------------------------------------------ ready, chat and emoji

    public void SetReadyButtonIsEnable(List<ReadyDataModel> dataList)
    {
        HideWaitingMessage();
        foreach (var data in dataList ?? [])
        {
            if (data.UserId is not null && data.UserId == OwnUserId && GetMePlayer() is { } me)
                me.SetIsReady(data.IsReady);
        }
    }

    public void SetReadyStatus(ReadyDataModel data)
    {
        if (data is null || GetPlayer(data.UserId, -1) is not { } seat)
            return;
        seat.SetIsReady(data.IsReady);
    }

    /// <summary>The game's hand number in the top bar, and the auto-roll toggle where the table offers it.</summary>
    void IGameEventTarget.SetGameHandId(HandIdDataModel data) => SetGameHandId(data);

    public override void ShowChatMessage(string? jsonData)
    {
        if (!WireJson.TryDeserialize<ChatModel>(jsonData, out var chat) || !PreferenceManager.GetChatStatus())
            return;
        if (GetPlayer(chat.UserId, -1) is { } seat && (uint)seat.HomePosition < (uint)homePanels.Count && !Extensions.IsNullOrEmpty(chat.Message))
            homePanels[seat.HomePosition].SetChatMessage(chat.Message!.ToShortner(120));
    }

    public override void SendEmoji(string? jsonData)
    {
        if (!WireJson.TryDeserialize<EmojiDataModel>(jsonData, out var emoji))
            return;
        Trace($"PunRPC Send Emoji From:::{emoji.FromUserId}::To:::{emoji.ToUserId}:::EmojiType:::{emoji.emojiType}");
        if (GetPlayer(emoji.FromUserId, -1) is null || emojiItem is null)
            return;
        // The flying emoji itself belongs to the emoji item; without one the arrival is only logged.
    }

    // ------------------------------------------------------------------ leaving

    /// <summary>Leaves the room and goes back to the lobby; when the room never answers, the table still leaves.</summary>
    protected virtual void LeaveOnlineTable()
    {
        ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_EXIT_TO_LOBBY);
        if (ServerManager.Instance is not { } manager || !IsCanReJoinGame)
        {
            LeaveToLobby();
            return;
        }

        Scheduler?.CancelInvoke(this, LeaveTimeOutCall);
        Scheduler?.Invoke(this, LeaveTimeOutCall, RoomAnswerTimeout, () =>
        {
            Trace($"{Now}::{nameof(LGameController)}::Leave timed out");
            LeaveToLobby();
        });
        manager.LeaveRoom(_ =>
        {
            Scheduler?.CancelInvoke(this, LeaveTimeOutCall);
            IsCanReJoinGame = false;
            LeaveToLobby();
        });
    }

    /// <summary>Every way out of an online table: back to the default server, then the lobby; once.</summary>
    private void LeaveToLobby()
    {
        if (leavingTable)
            return;
        leavingTable = true;
        Scheduler?.CancelInvoke(this, JoinTimeOutCall);
        Scheduler?.CancelInvoke(this, LeaveTimeOutCall);
        InitDefaultServer(GoToLobby);
    }

    private void GoToLobby()
    {
        var scenes = (Host ?? Ludo.Engine.GameHost.Current)?.Scenes;
        if (scenes is not null && scenes.IsRegistered(Constant.SCENE_LOBBY))
            scenes.LoadScene(Constant.SCENE_LOBBY);
        else
            Trace("no lobby scene to go back to");
        LeftToLobby?.Invoke();
    }

    /// <summary>Raised when the table hands over to the lobby (tests watch it).</summary>
    public event Action? LeftToLobby;

    public bool IsLeavingTable => leavingTable;

    // ------------------------------------------------------------------ foreground and reconnection

    /// <summary>
    /// The focus and hub watches are process-wide; a table that is no longer the live one, or whose connection has
    /// been replaced, lets go of them instead of acting on another table's behalf.
    /// </summary>
    private bool IsLiveOnlineTable()
    {
        if (Instance == this && !IsDestroyed && ReferenceEquals(ServerManager.Instance, openedOn))
            return true;
        OnOnlineScreenLeft();
        return false;
    }

    public void OnApplicationForground()
    {
        if (!IsLiveOnlineTable())
            return;
        Trace($"{Now}::{nameof(LGameController)}:::OnApplicationPause::::IsCanReJoin::{IsCanReJoinGame}");
        IsAppFromBackground = true;
        SearchingPanel?.OnApplicationForground();
        if (IsOnlineGame && IsCanReJoinGame)
        {
            ApplicationDialogManager.Instance?.ShowLoader("");
            ResetActiveTurn();
            if (ServerManager.Instance is not { } manager)
                return;
            if (manager.ConnectionState == ConnectionStates.Connected)
            {
                EventController?.OnApplicationForground();
                return;
            }

            manager.Disconnect(() => manager.Connect(() => manager.ConnectUser(OwnUserId, () =>
            {
                Trace($"{Now}::{nameof(LGameController)}::::UserConnected");
                var room = RejoinRoomInfo();
                EventController?.SetActiveRoom(room);
                manager.ReJoinRoom(room, joined =>
                {
                    OnReJoinGame(joined);
                    Trace($"{Now}::{nameof(LGameController)}::::Rejoin Successfully:::LobbyId::{room.LobbyId}::RoomId:{room.RoomId}");
                    ApplicationDialogManager.Instance?.HideLoader();
                }, _ =>
                {
                    Trace($"{Now}::{nameof(LGameController)}::::Rejoin Failed:::LobbyId::{room.LobbyId}::RoomId:{room.RoomId}");
                    ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_LOADING_DATA);
                    LeaveToLobby();
                });
            }, () =>
            {
                ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_LOADING_DATA);
                LeaveToLobby();
            }), _ =>
            {
                Trace($"{Now}::{nameof(LGameController)}::Failed to connect server");
                ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_LOADING_DATA);
                LeaveToLobby();
            }));
            return;
        }

        if (ServerManager.Instance is { ConnectionState: ConnectionStates.Connected } && !IsCanReJoinGame && !leavingTable)
            InitGameJoin();
    }

    public void OnStateChanged(IHubTransport connection, ConnectionStates oldState, ConnectionStates newState)
    {
        if (!IsLiveOnlineTable())
            return;
        if (newState == ConnectionStates.Connected && oldState != ConnectionStates.Connected)
            OnReconnectedToServer();
    }

    public void OnReconnectedToServer()
    {
        if (!IsOnlineGame || leavingTable || ServerManager.Instance is not { } manager)
            return;
        Trace($"{Now}::{nameof(LGameController)}:::::::OnReconnectedToServer");
        if (IsCanReJoinGame)
        {
            ApplicationDialogManager.Instance?.ShowLoader("");
            ResetActiveTurn();
        }

        manager.ConnectUser(OwnUserId, () =>
        {
            Trace($"{Now}::{nameof(LGameController)}::::UserConnected");
            if (!IsCanReJoinGame)
            {
                InitGameJoin();
                return;
            }

            var room = RejoinRoomInfo();
            EventController?.SetActiveRoom(room);
            manager.ReJoinRoom(room, joined =>
            {
                OnReJoinGame(joined);
                Trace($"{Now}::{nameof(LGameController)}::Rejoin Successfully:::LobbyId::{room.LobbyId}::RoomId:{room.RoomId}");
                EventController?.OnApplicationForground();
            }, _ =>
            {
                Trace($"{Now}::{nameof(LGameController)}::Rejoin Failed:::LobbyId::{room.LobbyId}::RoomId:{room.RoomId}");
                ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_LOADING_DATA);
                LeaveToLobby();
            });
        }, () =>
        {
            ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_LOADING_DATA);
            LeaveToLobby();
        });
    }

    public void OnReJoinGame(RoomInfo? roomInfo)
    {
        if (roomInfo is null || string.IsNullOrEmpty(roomInfo.RoomId))
            return;
        CurrentRoomInfo = new RoomInfo { LobbyId = roomInfo.LobbyId, RoomId = roomInfo.RoomId };
        // The server manager filters by the record it was handed; both layers must hold the same one.
        EventController?.SetActiveRoom(roomInfo);
    }

    private RoomInfo RejoinRoomInfo() => new()
    {
        LobbyId = Extensions.IsNullOrEmpty(tableInfo.LobbyId) ? CurrentRoomInfo.LobbyId : tableInfo.LobbyId,
        RoomId = Extensions.IsNullOrEmpty(tableInfo.RoomId) ? CurrentRoomInfo.RoomId : tableInfo.RoomId,
    };
}
