using Ludo.Rules;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Game;

/// <summary>
/// The game of one room, for all three plug-ins: it seats the players, starts the game, gives every turn with its
/// value, judges every roll and move against Ludo.Rules, runs the clocks, and books the stakes in the ledger.
/// Every call runs on the room's own turn; the room's periodic timer and each handled event drive
/// <see cref="PumpAsync"/>, which carries out whatever has fallen due on the room's clock.
/// </summary>
public sealed partial class LudoTable : IRoomPlugin
{
    private readonly IRoomHost room;
    private readonly GameServices services;
    private readonly ILogger logger;
    private readonly List<TablePlayer> players = [];
    private TableTerms? terms;
    private string termsReason = string.Empty;
    /// <summary>
    /// Tells "not tried yet" from "tried and failed", since terms is null in both cases.
    /// </summary>
    private bool termsResolved;
    private LudoGame? game;
    private TableStage stage;
    /// <summary>
    /// One field holds one step, so callers check it for None before they schedule a server roll or
    /// move of their own.
    /// </summary>
    private PendingStep step;
    private DateTimeOffset stepAt;
    private int stepPawn;
    private DateTimeOffset? turnDeadline;
    /// <summary>
    /// Set by the first join and left alone by later ones.
    /// </summary>
    private DateTimeOffset? waitDeadline;
    private DateTimeOffset? clockEnd;
    private DateTimeOffset? closeAt;
    private IDisposable? ticker;
    private bool pumping;
    private bool closed;
    private int hand = 1;
    /// <summary>
    /// Null until the first corner is chosen; Corners falls back to the rules' unturned layout
    /// until then.
    /// </summary>
    private int[]? layout;

    public LudoTable(IRoomHost room, GameServices services)
    {
        this.room = room;
        this.services = services;
        // The generated Log methods below write through this field. The plug-in name in the
        // category lets each plug-in's log be filtered on its own.
        logger = services.Loggers.CreateLogger("Ludo.Game." + room.PluginName);
    }

    public TableStage Stage => stage;

    /// <summary>The rule book of the running or finished game; null before the start.</summary>
    public LudoGame? Game => game;

    /// <summary>
    /// Reading this may resolve the terms for the first time; the result, even null, then stays
    /// fixed for the table.
    /// </summary>
    public TableTerms? Terms => ResolveTerms();

    /// <summary>Start attempts so far; the ledger keys of a game carry it.</summary>
    public int Hand => hand;

    /// <summary>
    /// At most eight characters of the room id plus the attempt number: room "ab12cd34ef" on
    /// attempt 2 gives "AB12CD34-2". The length check keeps the slice from throwing on a shorter
    /// id.
    /// </summary>
    public string HandId => (room.RoomId.Length > 8 ? room.RoomId[..8] : room.RoomId).ToUpperInvariant() + "-" + hand;

    /// <summary>The users who play (or played) the current game.</summary>
    public IEnumerable<string> PlayersInGame => players.Where(p => p.InGame).Select(p => p.UserId);

    /// <summary>The game seat of a user, or -1.</summary>
    public int SeatOf(string userId) => Find(userId)?.Seat ?? -1;

    public bool IsBotSeat(string userId) => Find(userId)?.IsBot ?? false;

    private DateTimeOffset Now => room.Clock.GetUtcNow();

    /// <summary>
    /// Never below one second, so a zero or negative setting cannot make a turn expire the moment
    /// it begins.
    /// </summary>
    private int TurnSeconds => Math.Max(1, services.Options.TurnSeconds);

    // ---------------------------------------------------------------- room callbacks

    public async Task OnPlayerJoinedAsync(RoomSeat seat)
    {
        ticker ??= room.StartTimer(PumpAsync, TimeSpan.FromMilliseconds(Math.Max(10, services.Options.TickMilliseconds)),
            TimeSpan.FromMilliseconds(Math.Max(10, services.Options.TickMilliseconds)));
        players.RemoveAll(p => p.UserId == seat.UserId);
        var player = new TablePlayer(seat.UserId, seat.Pos)
        {
            IsConnected = seat.IsConnected,
            Name = await services.NameOfAsync(seat.UserId),
            HudData = await services.HudDataOfAsync(seat.UserId),
            PicUrl = await services.PictureOfAsync(seat.UserId),
        };
        player.Seat = SeatFor(seat);
        players.Add(player);
        waitDeadline ??= Now + TimeSpan.FromSeconds(room.IsPublic ? services.Options.MatchmakingSeconds : services.Options.PrivateWaitSeconds);
        await PumpAsync();
    }

    public async Task OnPlayerRejoinedAsync(RoomSeat seat)
    {
        var player = Find(seat.UserId);
        if (player is null)
            return;
        player.IsConnected = true;
        // A client that has not sent GAME_INIT does not read this room's events yet; it gets the
        // table when OnInitAsync answers it.
        if (player.Initialised)
            await SendStateAsync(player, focus: false);
        await PumpAsync();
    }

    public async Task OnPlayerDroppedAsync(RoomSeat seat)
    {
        // A drop keeps the entry, the corner and any part in the game. Only the flag changes,
        // which is enough for Waiting() to pass the player over.
        var player = Find(seat.UserId);
        if (player is not null)
            player.IsConnected = false;
        await PumpAsync();
    }

    public async Task OnPlayerLeftAsync(RoomSeat seat, LeaveReason reason)
    {
        var player = Find(seat.UserId);
        if (player is null)
            return;
        player.IsConnected = false;
        // The room is closing under the game and its close refunds every stake: a seat leaving on the way must not
        // leave the last one standing as the winner of a prize first.
        if (reason == LeaveReason.RoomClosed && stage == TableStage.Playing)
            return;
        if (stage == TableStage.Playing && player.InGame && !player.Out)
        {
            // At a table of computers there is no stake to play out: the gone player is simply out.
            if (reason == LeaveReason.Expired && !terms!.Rules.IsSingleSeat && computers.Count == 0)
            {
                // Gone past the player TTL: the computer finishes the game for them, so their stake is played out.
                player.IsBot = true;
                LogBotTakesOver(player.UserId, room.RoomId);
                room.SendEventToAll(LEventCode.SET_PLAYER_DATA.ToMethod(), PlayerData());
                if (game!.CurrentTurnPos == player.Seat && step == PendingStep.None)
                {
                    if (game.Phase == TurnPhase.NeedRoll)
                        Schedule(PendingStep.ServerRoll, services.Paced(ComputerOpponent.RollDelay));
                    else if (game.Phase == TurnPhase.NeedMove)
                        Schedule(PendingStep.ServerMove, services.Paced(ComputerOpponent.RollDelay), ChooseFor(player));
                }
            }
            else
            {
                RemoveFromGame(player, reason.ToString());
            }
        }
        else if (stage == TableStage.Waiting && IsCreator(player))
        {
            Cancel(Private.PrivateTableCodes.CreatorLeft);
        }
        else if (stage == TableStage.Waiting)
        {
            players.Remove(player);
            room.SendEventToAll(LEventCode.STANDUP_RESPONSE.ToMethod(), new PlayerInfoModel { UserId = player.UserId, Pos = player.Seat });
            room.SendEventToAll(LEventCode.SET_PLAYER_DATA.ToMethod(), PlayerData());
        }
        await PumpAsync();
    }

    public async Task OnRoomClosedAsync()
    {
        closed = true;
        ticker?.Dispose();
        ticker = null;
        if (stage == TableStage.Playing)
        {
            // Closed under a running game: nobody won, so every stake goes back.
            await EndEntryOnCloseAsync();
            stage = TableStage.Cancelled;
            await RefundAsync("room closed");
        }
    }

    public async Task OnGameEventAsync(RoomSeat seat, RoomEvent roomEvent)
    {
        if (roomEvent.Type == HubMessages.RequestTypeGlobal)
        {
            OnScreenAnswer(seat, roomEvent);
            return;
        }
        if (roomEvent.Type != HubMessages.RequestTypeEvent || !EventCodes.TryParse(roomEvent.Method, out LEventCode code))
        {
            LogIgnored(roomEvent.Method, seat.UserId, room.RoomId);
            return;
        }
        // The user is the one the connection is bound to; a UserId inside the payload is never read.
        var player = Find(seat.UserId);
        if (player is null)
        {
            Refuse(code, seat.UserId, "not seated at this table");
            return;
        }
        var data = HubInput.ParseObject(roomEvent.DataJson) ?? [];
        switch (code)
        {
            case LEventCode.GAME_INIT:
                TakeClientSeed(player, data);
                await OnInitAsync(player);
                break;
            case LEventCode.ON_DICE_ROLL:
                OnDiceRoll(player, data);
                break;
            case LEventCode.ON_PAWN_CLICK:
                OnPawnClick(player, data);
                break;
            case LEventCode.GAME_LEAVE_REQUEST:
                room.SendEvent(player.UserId, LEventCode.GAME_LEAVE_RESPONSE.ToMethod(), null);
                Leave(player);
                break;
            case LEventCode.ON_APPLICATION_FOCUS:
                await SendStateAsync(player, focus: true);
                break;
            case LEventCode.SET_AUTO_DICE_ROLL:
                OnAutoRoll(player, data);
                break;
            case LEventCode.SET_PLAYER_READY_STATUS:
                OnReady(player, data);
                break;
            case LEventCode.REMOVE_PLAYER_REQUEST:
                OnRemovePlayer(player, data);
                break;
            case LEventCode.PURCHASES_EVEN_ODD:
                await OnBuyEvenOddAsync(player);
                break;
            case LEventCode.SET_EVEN_ODD:
                OnEvenOdd(player, data);
                break;
            default:
                Refuse(code, player.UserId, "not a request this table takes");
                break;
        }
        await PumpAsync();
    }

    // ---------------------------------------------------------------- requests

    private async Task OnInitAsync(TablePlayer player)
    {
        var table = ResolveTerms();
        if (table is null)
        {
            LogBadTable(room.RoomId, termsReason);
            Reject(player, TableTexts.TableNotAvailable);
            if (stage == TableStage.Waiting)
                Cancel(TableTexts.TableNotAvailable);
            return;
        }
        if (player.Rejected || (stage != TableStage.Waiting && !player.InGame))
        {
            Reject(player, stage == TableStage.Waiting ? TableTexts.TableNotAvailable : TableTexts.GameAlreadyStarted);
            return;
        }
        if (stage != TableStage.Waiting)
        {
            player.Initialised = true;
            SendTable(player);
            await SendStateAsync(player, focus: false);
            return;
        }
        if ((table.Rules.IsSingleSeat && players.Any(p => p != player && p.Initialised && !p.Rejected)) || IsStrangerAtEntry(player))
        {
            Reject(player, TableTexts.TableFull);
            return;
        }
        if (table.Bet.Fee > 0)
        {
            if (services.Regions is { } regions && await regions.IsBlockedAsync(player.UserId))
            {
                Reject(player, Payments.RegionRules.MessageBlocked);
                return;
            }
            var balance = await services.Ledger.BalancesAsync(player.UserId);
            player.Coins = LedgerAccounts.ToCoins(balance.Total);
            if (!services.Ledger.CanPayFee(balance, table.Bet.Fee))
            {
                Reject(player, TableTexts.InsufficientCoins);
                return;
            }
        }
        player.Initialised = true;
        SendTable(player);
        room.SendEvent(player.UserId, LEventCode.SET_PRIVATE_GAME_INFO.ToMethod(), new PrivateGameDataModel
        {
            RoomCode = room.RoomName ?? room.RoomId,
            ActionTime = waitDeadline is { } until ? (int)Math.Max(0, Math.Ceiling((until - Now).TotalSeconds)) : 0,
        });
        room.SendEventToAll(LEventCode.SET_PLAYER_DATA.ToMethod(), PlayerData());
        if (!room.IsPublic && Waiting().Count >= 2)
            room.SendEventToAll(LEventCode.SET_READY_BUTTON_IS_ENABLE.ToMethod(), ReadyList());
        CheckStart();
    }

    private void OnDiceRoll(TablePlayer player, JObject data)
    {
        // Modes with number strips take no dice roll from the client at all.
        if (!IsMover(player, TurnPhase.NeedRoll) || terms!.Rules.UsesNumberStrips)
        {
            Refuse(LEventCode.ON_DICE_ROLL, player.UserId, "not this player's roll");
            return;
        }
        var value = HubInput.Int(data, EventKeys.DiceNumber);
        // The value is already fixed in the game when the turn is given. The client only echoes
        // it, so it can time the roll but not choose the number.
        if (value != game!.DiceNumber)
        {
            Refuse(LEventCode.ON_DICE_ROLL, player.UserId, "value is not the one the turn named");
            return;
        }
        // The player was quicker than the scheduled server roll; left pending, that step would
        // roll again for the same turn.
        if (step == PendingStep.ServerRoll)
            step = PendingStep.None;
        Roll(player, serverRolled: false);
    }

    private void OnPawnClick(TablePlayer player, JObject data)
    {
        if (!IsMover(player, TurnPhase.NeedMove))
        {
            Refuse(LEventCode.ON_PAWN_CLICK, player.UserId, "not this player's move");
            return;
        }
        var index = HubInput.Int(data, EventKeys.Index);
        var value = HubInput.Int(data, EventKeys.DiceNumber);
        // The pawn must be named, the value must match the turn's, and the rules must list the
        // pawn: with moves for pawns 0 and 2, index 1 is refused.
        if (index is not { } pawn || value != game!.DiceNumber || !game.CurrentMoves.Contains(pawn))
        {
            Refuse(LEventCode.ON_PAWN_CLICK, player.UserId, "pawn cannot move with this value");
            return;
        }
        // The player's own choice replaces the scheduled one, which would otherwise move a pawn a
        // second time.
        if (step == PendingStep.ServerMove)
            step = PendingStep.None;
        Move(player, pawn);
    }

    private void OnAutoRoll(TablePlayer player, JObject data)
    {
        if (HubInput.Bool(data, EventKeys.IsDiceAuto) is not { } on || terms is null || terms.Rules.UsesNumberStrips)
        {
            Refuse(LEventCode.SET_AUTO_DICE_ROLL, player.UserId, "auto-roll not offered");
            return;
        }
        // Kept even when it is not this player's turn.
        player.AutoRoll = on;
        // Switched on in the middle of the player's own turn, it has to start the roll itself,
        // unless a step is already pending.
        if (on && IsMover(player, TurnPhase.NeedRoll) && step == PendingStep.None)
            Schedule(PendingStep.ServerRoll, services.Paced(ComputerOpponent.RollDelay));
    }

    private void OnReady(TablePlayer player, JObject data)
    {
        // Ready states exist only at private tables before the start, and only for admitted
        // players. A payload without a readable flag is refused too.
        if (stage != TableStage.Waiting || room.IsPublic || !player.Initialised || player.Rejected || HubInput.Bool(data, EventKeys.IsReady) is not { } ready)
        {
            Refuse(LEventCode.SET_PLAYER_READY_STATUS, player.UserId, "no ready state here");
            return;
        }
        player.IsReady = ready;
        room.SendEventToAll(LEventCode.PLAYER_READY_STATUS_RESPONSE.ToMethod(), new ReadyDataModel { UserId = player.UserId, IsReady = ready });
        // This may have been the last confirmation the start was waiting for.
        CheckStart();
    }

    // A leave that ends the game ends it before the leaver's client has left the room: the result must not pop up
    // on their way to the lobby. Earlier leavers are out of the room by then.
    private string? lastLeaver;

    private void Leave(TablePlayer player)
    {
        if (stage == TableStage.Playing && player.InGame)
        {
            lastLeaver = player.UserId;
            RemoveFromGame(player, "left");
        }
        else if (stage == TableStage.Waiting && IsCreator(player))
        {
            Cancel(Private.PrivateTableCodes.CreatorLeft);
        }
        else if (stage == TableStage.Waiting && !player.Rejected)
        {
            player.Rejected = true;
            room.SendEventToAll(LEventCode.STANDUP_RESPONSE.ToMethod(), new PlayerInfoModel { UserId = player.UserId, Pos = player.Seat }, player.UserId);
        }
    }

    // ---------------------------------------------------------------- helpers

    private TableTerms? ResolveTerms()
    {
        // Resolved once, failure included, so later changes to the room's properties cannot alter
        // the mode or the fee of this table.
        if (!termsResolved)
        {
            terms = TableTerms.Resolve(room, services.Bets, out termsReason);
            termsResolved = true;
        }
        return terms;
    }

    // The first player to sit turns the table's corners towards their colour; later ones get their colour when it is
    // one of those corners and free, else the first free corner.
    private int SeatFor(RoomSeat seat)
    {
        // Unreadable terms do not stop the seating: null falls through to the ordinary layout, and
        // GAME_INIT turns the player away. At a single-seat table everyone gets seat 0.
        var table = ResolveTerms();
        if (table?.Rules.IsSingleSeat == true)
            return 0;
        var wish = SeatWish.Of(seat);
        // Also runs again when the table has emptied, so a new first player can turn it. At a
        // table for two, a wish for colour 1 gives the corners 1 and 3.
        if (players.Count == 0 || layout is null)
            layout = SeatWish.Layout(room.MaxPlayers, wish);
        // With corners 1 and 3 and the first player on 1, a second player who also wishes for 1
        // gets 3.
        var chosen = SeatWish.Choose(layout, [.. players.Select(p => p.Seat)], wish);
        // The room holds no more players than corners, so a free one exists; the fallback only guards a broken room.
        return chosen >= 0 ? chosen : layout[Math.Clamp(seat.Pos, 0, layout.Length - 1)];
    }

    /// <summary>The corners in use (seats of the rules and the wire).</summary>
    public IReadOnlyList<int> Corners => layout ?? Board.SeatsFor(Math.Clamp(room.MaxPlayers, 2, 4)).ToArray();

    private TablePlayer? Find(string userId) => players.Find(p => string.Equals(p.UserId, userId, StringComparison.Ordinal));

    /// <summary>
    /// Only players of the game count, because seat numbers need not be unique among the others: at
    /// a single-seat table everyone holds seat 0.
    /// </summary>
    private TablePlayer? BySeat(int seat) => players.Find(p => p.InGame && p.Seat == seat);

    /// <summary>
    /// A seat the computer has taken over is excluded, so its user's clicks cannot mix with the
    /// server's moves.
    /// </summary>
    private bool IsMover(TablePlayer player, TurnPhase phase) =>
        stage == TableStage.Playing && game is not null && player.InGame && !player.Out && !player.IsBot &&
        game.Phase == phase && game.CurrentTurnPos == player.Seat;

    /// <summary>Players waiting for the start who can play: ready to read events, connected, not sent away.</summary>
    private List<TablePlayer> Waiting() => [.. players.Where(p => p.Initialised && p.IsConnected && !p.Rejected).OrderBy(p => p.RoomPos)];

    private void Reject(TablePlayer player, string message)
    {
        // The entry is kept until the room reports the player gone, so a repeated GAME_INIT still
        // finds the rejection.
        player.Rejected = true;
        room.SendEvent(player.UserId, LEventCode.FLASH_MESSAGE.ToMethod(), new MsgModel { MsgType = nameof(MessageType.Flash), Msg = message });
        room.SendEvent(player.UserId, LEventCode.GAME_LEAVE_RESPONSE.ToMethod(), null);
    }

    /// <summary>
    /// Unlike Reject, this only writes a log line: the client gets no answer and the player keeps
    /// their place.
    /// </summary>
    private void Refuse(LEventCode code, string userId, string reason) => LogRefused(code, userId, room.RoomId, reason);

    /// <summary>
    /// The bodies of these partial methods are generated at build time; each placeholder is matched
    /// to the parameter of the same name, regardless of case.
    /// </summary>
    [LoggerMessage(LogLevel.Information, "Refused {Code} from {UserId} in room {RoomId}: {Reason}.")]
    private partial void LogRefused(LEventCode code, string userId, string roomId, string reason);

    [LoggerMessage(LogLevel.Debug, "Ignored event {Method} from {UserId} in room {RoomId}.")]
    private partial void LogIgnored(string method, string userId, string roomId);

    [LoggerMessage(LogLevel.Warning, "Room {RoomId} has no playable table: {Reason}.")]
    private partial void LogBadTable(string roomId, string reason);

    [LoggerMessage(LogLevel.Information, "The computer plays for {UserId} in room {RoomId}.")]
    private partial void LogBotTakesOver(string userId, string roomId);
}

/// <summary>
/// Waiting comes first and is therefore the default value, so a new table starts there without
/// being set.
/// </summary>
public enum TableStage
{
    Waiting,
    Playing,
    Over,
    Cancelled,
}

/// <summary>
/// The work the table has put off to a later moment. None must stay first, as it is the default
/// value that marks a new table as having nothing pending.
/// </summary>
internal enum PendingStep
{
    None,
    Start,
    NextTurn,
    /// <summary>
    /// Used both for a player with auto-roll and for a seat the computer plays.
    /// </summary>
    ServerRoll,
    /// <summary>
    /// Scheduled together with the pawn to move.
    /// </summary>
    ServerMove,
    EndGame,
}

/// <summary>The server's own messages to players.</summary>
public static class TableTexts
{
    /// <summary>
    /// Also sent to a player who was rejected earlier and asks again while the table is still
    /// waiting.
    /// </summary>
    public const string TableNotAvailable = "This table is not available.";
    public const string TableFull = "This table is full.";
    public const string GameAlreadyStarted = "This game has already started.";
    public const string InsufficientCoins = "Insufficient coins to join this table.";
    public const string NoOpponent = "No opponent found. Please try again.";
    public const string GameAborted = "The game was called off; your entry fee is refunded.";
    public const string InsufficientEvenOdd = "Insufficient coin to subscribe Even-Odd powerups!";
}
