/*
 * Builds the messages that describe the table to its players, and handles buying and using
 * even/odd chances. SendStateAsync picks by stage what a returning player is sent; the record
 * builders further down turn the shared game, terms and players into wire models and change none
 * of them. Builders that use game! or terms! may be called only once that field is set, while
 * those that use ?. also work before the game exists. Even/odd chances are counted in the game and
 * purchases on the player, and EvenOddRecord puts both into one reply.
 */
using Ludo.Rules;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Game;

public sealed partial class LudoTable
{
    // ---------------------------------------------------------------- state for one player

    private void SendTable(TablePlayer player)
    {
        // TableInfoFor reads terms without a null check, so the terms must be set before this is
        // called.
        room.SendEvent(player.UserId, LEventCode.TABLE_INFO.ToMethod(), TableInfoFor(player));
        room.SendEvent(player.UserId, LEventCode.SEAT_POSITION.ToMethod(), SeatPositions());
    }

    /// <summary>Everything a returning client needs: players, pawns, scores, strips, clocks, then the turn in progress.</summary>
    private Task SendStateAsync(TablePlayer player, bool focus)
    {
        var to = player.UserId;
        // Out is not tested here, so a player who has left the hand but is still InGame receives
        // the running game too.
        if (stage == TableStage.Playing && player.InGame && game is not null)
        {
            var g = game;
            room.SendEvent(to, LEventCode.SET_PLAYER_DATA.ToMethod(), PlayerData());
            room.SendEvent(to, LEventCode.SYNC_GAME_DATA.ToMethod(), Sync());
            if (terms!.Rules.IsScoring)
                room.SendEvent(to, LEventCode.SET_PLAYER_POINTS.ToMethod(), Points());
            if (terms.Rules.UsesNumberStrips)
                room.SendEvent(to, LEventCode.SET_NUMBER_LIST.ToMethod(), NumberList(player));
            // A MoveLimit of zero or less means the game has no move count to show, so nothing is
            // sent.
            if (terms.Rules.MoveLimit > 0)
                room.SendEvent(to, LEventCode.SET_TOTAL_GAME_MOVE.ToMethod(), new MoveLeftDataModel { MoveLeft = g.MovesLeft(player.Seat) });
            if (clockEnd is not null)
                room.SendEvent(to, LEventCode.SET_GAME_TIME.ToMethod(), GameTime());
            // Without a player at the current seat or a running deadline there is no turn to
            // resume, and the turn messages are skipped.
            if (BySeat(g.CurrentTurnPos) is { } mover && turnDeadline is { } deadline)
            {
                // Part seconds round up and the result stays within 0 and TurnSeconds: 7.2 seconds
                // left is sent as 8, and a deadline already passed as 0.
                var left = (int)Math.Clamp(Math.Ceiling((deadline - Now).TotalSeconds), 0, TurnSeconds);
                // Strip games must be tested first, because their NeedMove phase would otherwise
                // fall through to the pawn selection message below.
                if (terms.Rules.UsesNumberStrips && g.Phase == TurnPhase.NeedMove)
                {
                    room.SendEvent(to, LEventCode.SET_PLAYER_TURN_TURBO.ToMethod(), TurboTurn(mover, left));
                }
                else if (g.Phase == TurnPhase.NeedRoll)
                {
                    room.SendEvent(to, LEventCode.SET_PLAYER_TURN.ToMethod(), Turn(mover, left, setTimer: true));
                }
                else if (g.Phase == TurnPhase.NeedMove)
                {
                    // TableActionTime is the full length of a turn and ActionTime what remains of
                    // it. IsJoiner is true only when the receiver is the one who must move.
                    room.SendEvent(to, LEventCode.PAWN_SELECTION_TIMER.ToMethod(), new PawnSelectenTimeDataModel
                    {
                        UserId = mover.UserId,
                        Pos = mover.Seat,
                        TableActionTime = TurnSeconds,
                        ActionTime = left,
                        DiceNumber = g.DiceNumber,
                        IsJoiner = mover == player,
                    });
                }
            }
        }
        else if (stage == TableStage.Over && player.InGame)
        {
            room.SendEvent(to, LEventCode.SET_WINNER.ToMethod(), Winners());
        }
        else if (stage == TableStage.Waiting && player.Initialised && !player.Rejected)
        {
            // Players who are rejected or not yet initialised get no table state while waiting.
            SendTable(player);
            room.SendEvent(to, LEventCode.SET_PLAYER_DATA.ToMethod(), PlayerData());
        }
        // The focus reply goes last, after any state, and is sent even when none of the branches
        // above applied.
        if (focus)
            room.SendEvent(to, LEventCode.ON_APPLICATION_FOCUS_RESPONSE.ToMethod(), null);
        return Task.CompletedTask;
    }

    // ---------------------------------------------------------------- even/odd

    private void UnlockEvenOdd(TablePlayer player)
    {
        // The chances come from the game's own count for the seat; with none, or where even/odd is
        // not offered, the player is told nothing.
        var chances = game!.EvenOdd(player.Seat).Count;
        if (chances <= 0 || !EvenOddOffered)
            return;
        SetEvenOdd(player.Seat, chances);
        room.SendEvent(player.UserId, LEventCode.UPDATE_EVEN_ODD_COUNT.ToMethod(), EvenOddRecord(player));
    }

    /// <summary>
    /// False while terms is null, so callers can test it before the terms are set.
    /// </summary>
    private bool EvenOddOffered => terms is { } t && services.Bets.EvenOdd.IsEnabled && !t.Rules.UsesNumberStrips && !t.Rules.IsSingleSeat;

    private async Task OnBuyEvenOddAsync(TablePlayer player)
    {
        var offer = services.Bets.EvenOdd;
        // A player must use up the chances in hand before buying more. With MaxPurchases at 2,
        // counts 0 and 1 pass and 2 is refused. The stage is tested before game! is read.
        if (!EvenOddOffered || stage != TableStage.Playing || !player.InGame || player.Out || player.EvenOddPurchases >= offer.MaxPurchases ||
            game!.EvenOdd(player.Seat).Count > 0)
        {
            Refuse(LEventCode.PURCHASES_EVEN_ODD, player.UserId, "no purchase allowed now");
            return;
        }
        // The key ends in the number of the purchase being tried, ":1" for the first and ":2" for
        // the second. A failed try leaves the counter alone, so trying again uses the same key.
        var key = "eo:" + HandKey + ":" + player.UserId + ":" + (player.EvenOddPurchases + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var status = await services.Ledger.SpendAsync(key, "powerup", player.UserId, LedgerAccounts.Powerups, offer.Cost);
        // The balance is read again whatever the outcome, because later records send player.Coins
        // as it stands here.
        player.Coins = LedgerAccounts.ToCoins(await services.Ledger.CoinsAsync(player.UserId));
        // Duplicate counts as paid, so a repeat under a key already booked still gets its chances.
        if (status is not (LedgerStatus.Applied or LedgerStatus.Duplicate))
        {
            room.SendEvent(player.UserId, LEventCode.FLASH_MESSAGE.ToMethod(), new MsgModel { MsgType = nameof(MessageType.Flash), Msg = TableTexts.InsufficientEvenOdd });
            return;
        }
        // Raised only after an accepted spend; this also moves the next purchase on to a new key.
        player.EvenOddPurchases++;
        SetEvenOdd(player.Seat, offer.Count);
        room.SendEvent(player.UserId, LEventCode.PURCHASES_EVEN_ODD_RESPONSE.ToMethod(), EvenOddRecord(player));
    }

    private void OnEvenOdd(TablePlayer player, JObject data)
    {
        // TryParse also accepts numeric text such as "99", so IsDefined is needed to turn away
        // numbers that name no choice. Letter case must match exactly.
        if (!EvenOddOffered || stage != TableStage.Playing || !player.InGame ||
            !Enum.TryParse<NumberChoice>(HubInput.Text(data, EventKeys.NumberType), ignoreCase: false, out var choice) || !Enum.IsDefined(choice))
        {
            Refuse(LEventCode.SET_EVEN_ODD, player.UserId, "no choice allowed now");
            return;
        }
        // A result of 0 means there is no new value to show, so only the count is sent.
        var redrawn = ChooseEvenOdd(player.Seat, choice);
        // The new value goes to the chooser only, as an update of the turn in progress.
        if (redrawn != 0 && BySeat(game!.CurrentTurnPos) == player)
            room.SendEvent(player.UserId, LEventCode.SET_PLAYER_TURN.ToMethod(), Turn(player, TurnSeconds, setTimer: false));
        room.SendEvent(player.UserId, LEventCode.UPDATE_EVEN_ODD_COUNT.ToMethod(), EvenOddRecord(player));
    }

    /// <summary>
    /// IsCanBuyEO covers the offer and the purchase limit only; OnBuyEvenOddAsync also requires a
    /// running game and no chances left.
    /// </summary>
    private EvenOddDataModel EvenOddRecord(TablePlayer player) => new()
    {
        UserId = player.UserId,
        EOCount = game?.EvenOdd(player.Seat).Count ?? 0,
        Coins = player.Coins,
        IsCanBuyEO = EvenOddOffered && player.EvenOddPurchases < services.Bets.EvenOdd.MaxPurchases,
    };

    // ---------------------------------------------------------------- records

    private TableInfoModel TableInfoFor(TablePlayer player)
    {
        var table = terms!;
        var seats = table.Seats;
        // The pin colour is the seat held within 0 to 3, so a seat of -1 gives 0. The even/odd
        // cost is rounded to whole coins with halves going to the even number: 2.5 becomes 2 and
        // 3.5 becomes 4.
        return new TableInfoModel
        {
            LobbyName = room.LobbyId,
            RoomName = room.RoomName,
            MaxPlayer = table.Rules.IsSingleSeat ? 1 : room.MaxPlayers,
            gameType = room.IsPublic ? GameType.ONLINE : GameType.PRIVATE,
            gameMode = table.Mode,
            pinColor = (PinColor)Math.Clamp(player.Seat, 0, 3),
            BetAmount = LedgerAccounts.ToCoins(table.Bet.Fee),
            IsJoinRoom = true,
            EvenOddCost = EvenOddOffered ? (int)Math.Round(LedgerAccounts.ToCoins(services.Bets.EvenOdd.Cost)) : 0,
            EvenOddCount = EvenOddOffered ? services.Bets.EvenOdd.Count : 0,
            MaxTurnSkip = Math.Max(0, services.Options.MaxTurnSkip),
            IsEvenOddEnable = EvenOddOffered,
            IsEnableAutoDiceRoll = !table.Rules.UsesNumberStrips,
            IsNewJoiner = stage == TableStage.Waiting,
            WinAmount = LedgerAccounts.ToCoins(table.Bet.Prize(seats)),
            Plugin = room.PluginName,
            LobbyId = room.LobbyId,
            RoomId = room.RoomId,
            IsSearchingEnable = room.IsPublic && stage == TableStage.Waiting,
            IsClassicMode = table.IsClassicMode,
            TId = table.TId,
            ChatSetup = table.Rules.OffersChatAndEvenOdd ? services.Chat?.Setup : null,
        };
    }

    private List<PlayerPositionModel> SeatPositions()
    {
        // A single-seat game has just position 0; while terms is null the list falls back to
        // Corners.
        if (terms?.Rules.IsSingleSeat == true)
            return [new PlayerPositionModel { Pos = 0 }];
        return [.. Corners.Select(s => new PlayerPositionModel { Pos = s })];
    }

    /// <summary>Every player with current positions: the client replaces all paths with what this carries.</summary>
    private List<LPlayerData> PlayerData()
    {
        var list = new List<LPlayerData>();
        // Used for every pawn until there is a game to ask for real positions.
        var start = terms?.Rules.PawnsStartOnBoard == true ? 0 : Board.Yard;
        foreach (var p in players.OrderBy(p => p.Seat))
        {
            // Before the game, rejected and uninitialised players are left out. Once it exists
            // InGame alone decides, so a player who is out stays listed, as INACTIVE.
            if (game is null ? p.Rejected || !p.Initialised : !p.InGame)
                continue;
            var finished = game is not null && game.State(p.Seat) == PlayerState.WIN;
            var pawns = new List<LPawnDataModel>(Board.PawnsPerSeat);
            for (var i = 0; i < Board.PawnsPerSeat; i++)
                pawns.Add(new LPawnDataModel { Index = i, Position = game?.Position(p.Seat, i) ?? start });
            // Out takes precedence over a finished game in state, and WinRank stays 0 until the
            // seat has won.
            list.Add(new LPlayerData
            {
                UserId = p.UserId,
                Pos = p.Seat,
                Name = p.Name,
                MobNo = string.Empty,
                Coins = p.Coins,
                PicUrl = p.PicUrl,
                IsBot = p.IsBot,
                WinRank = finished ? game!.Rank(p.Seat) : 0,
                state = p.Out ? PlayerState.INACTIVE : finished ? PlayerState.WIN : PlayerState.ACTIVE,
                PawnData = pawns,
                HudData = p.HudData,
                IsCanBuyEO = EvenOddOffered && p.EvenOddPurchases < services.Bets.EvenOdd.MaxPurchases,
                EOCount = game?.EvenOdd(p.Seat).Count ?? 0,
            });
        }
        return list;
    }

    private List<SyncGameDataModel> Sync()
    {
        var list = new List<SyncGameDataModel>();
        // Unlike PlayerData, this leaves out players who are out.
        foreach (var p in players.Where(p => p.InGame && !p.Out).OrderBy(p => p.Seat))
        {
            var pawns = new List<LPawnDataModel>(Board.PawnsPerSeat);
            for (var i = 0; i < Board.PawnsPerSeat; i++)
                pawns.Add(new LPawnDataModel { Index = i, Position = game!.Position(p.Seat, i) });
            list.Add(new SyncGameDataModel { UserId = p.UserId, Pos = p.Seat, PawnData = pawns });
        }
        return list;
    }

    /// <summary>
    /// Players who are out keep their line here, and the score is 0 while there is no game.
    /// </summary>
    private List<PlayerPointsDataModel> Points() =>
        [.. players.Where(p => p.InGame).OrderBy(p => p.Seat).Select(p => new PlayerPointsDataModel { UserId = p.UserId, Pos = p.Seat, Points = game?.Score(p.Seat) ?? 0 })];

    private List<LWinningDataModel> Winners()
    {
        var fee = LedgerAccounts.ToCoins(terms!.Bet.Fee);
        // Rank 0 means unranked and sorts last: ranks 2, 0, 1 come out as 1, 2, 0. Anyone who won
        // nothing shows the fee as a loss, so a fee of 10 coins gives -10.
        List<LWinningDataModel> winners =
        [
            .. players.Where(p => p.InGame).OrderBy(p => game!.Rank(p.Seat) == 0 ? int.MaxValue : game.Rank(p.Seat)).Select(p => new LWinningDataModel
            {
                UserId = p.UserId,
                Name = p.Name,
                Rank = game!.Rank(p.Seat),
                Pos = p.Seat,
                WinAmt = p.Won > 0 ? LedgerAccounts.ToCoins(p.Won) : -fee,
                PicUrl = p.PicUrl,
                Remark = p.Out ? "Left" : p.IsBot ? "Played by the computer" : string.Empty,
                Points = game.Score(p.Seat),
            }),
        ];
        // The first entry carries the reveal of the hand's dice, once the game is over.
        if (winners.Count > 0 && game!.IsGameOver && Reveal() is ({ } seed, var draws))
        {
            // Reached only when Reveal returns a seed that is not null; otherwise no entry carries
            // seed or draws.
            winners[0].ServerSeed = seed;
            winners[0].Draws = draws;
        }
        return winners;
    }

    /// <summary>
    /// DiceNumber and IsExtra come from the turn in progress, so the player passed must be the one
    /// on turn. A resumed turn sets the timer with the seconds left; an even/odd redraw passes
    /// false for it.
    /// </summary>
    private LTurnModel Turn(TablePlayer player, int secondsLeft, bool setTimer) => new()
    {
        UserId = player.UserId,
        Pos = player.Seat,
        TableActionTime = TurnSeconds,
        ActionTime = secondsLeft,
        IsWin = false,
        DiceNumber = game!.DiceNumber,
        SetTimer = setTimer,
        IsExtra = game.IsExtraTurn,
    };

    /// <summary>
    /// Index and DiceNumber describe the game's current turn, not the given player, so pass the
    /// player on turn.
    /// </summary>
    private TurboTurnDataModel TurboTurn(TablePlayer player, int secondsLeft) => new()
    {
        UserId = player.UserId,
        Pos = player.Seat,
        TableActionTime = TurnSeconds,
        ActionTime = secondsLeft,
        Index = game!.TurboIndex,
        DiceNumber = game.DiceNumber,
    };

    private DiceNumbersDataModel NumberList(TablePlayer player)
    {
        var strip = game!.Strip(player.Seat);
        var numbers = new List<DNumbers>(strip.Count);
        for (var i = 0; i < strip.Count; i++)
        {
            var state = strip.State(i);
            // Both flags are false for a number that is neither active nor skipped. Such entries
            // are still sent, so Index matches the place on the strip.
            numbers.Add(new DNumbers { Index = i, IsActive = state == DealtState.Active, IsSkip = state == DealtState.Skipped, Number = strip.Number(i) });
        }
        return new DiceNumbersDataModel { UserId = player.UserId, Pos = player.Seat, Numbers = numbers };
    }

    private GameTimerModel GameTime()
    {
        // Sending the current time beside the end lets the time left be worked out without the
        // client's clock: 12:03:30 against an end of 12:05:00 leaves 90 seconds. Without a clock
        // the end falls back to the present.
        var now = Now.UtcDateTime;
        return new GameTimerModel { EndUtcTime = (clockEnd ?? Now).UtcDateTime, UtcTime = now };
    }

    /// <summary>
    /// OnRemovePlayer sends this after rejecting the target and clearing its ready flag, so the
    /// list must be built after those steps.
    /// </summary>
    private List<ReadyDataModel> ReadyList() => [.. Waiting().Select(p => new ReadyDataModel { UserId = p.UserId, IsReady = p.IsReady })];
}
