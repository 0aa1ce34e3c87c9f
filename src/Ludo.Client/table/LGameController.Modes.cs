using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Client.Table.Modes;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// What the game modes add to the table: score badges and mover labels, the moves-left counter, the turbo
/// number strips, the timed mode's game clock, the tournament panels, the even/odd powerup and automatic
/// rolling. Online these follow the server's events; at a local table the same displays follow the rule
/// book, which also deals the turbo numbers and ends a timed game when its clock runs out.
/// </summary>
public partial class LGameController
{
    /// <summary>Length of a timed game played on the device; the server's default for its timed rooms.</summary>
    public const float LocalGameClockSeconds = 600;

    /// <summary>Pause between a dealt number showing on the dice and the pawns being offered for it.</summary>
    public const float TurboDealDelay = 0.6f;

    public const string MESSAGE_OUT_OF_EVEN_ODD = "Out of Even-Odd Powerups!";
    public const string MESSAGE_INSUFFICIENT_EVEN_ODD = "Insufficient coin to subscribe Even-Odd powerups!";
    public const string MESSAGE_EVEN_ODD_SUBSCRIBED = "Successfully subscribed!";
    public const string MESSAGE_EVEN_ODD_CONFIRM = "Even-Odd powerups subscription cost is {0}Coins.\nYou will get {1} chance to play!\n Do you want to subscribe?";

    private const string TurboRollCall = "TurboRoll";

    private const float TopRowY = 176;
    private const float TopRowHeight = 60;
    private const float TopRowMargin = 24;
    private const float AutoDiceRollWidth = 190;

    public readonly Image MoveLeftPanel = new("MoveLeftPanel");
    public readonly Text txtMoveLeft = new("TxtMoveLeft", "0");
    public readonly TurboNumbersListController NumberPanelNormal = new("NumberPanelNormal", hideInactive: true, columns: 24, new Vector2(1040, 92), 242, "All");
    public readonly TurboNumbersListController NumberPanelFull = new("NumberPanelFull", hideInactive: false, columns: 10, new Vector2(1040, 348), 500, "Close");
    public readonly GameTimer TimerPanel = new();
    public readonly TimerEffect timerEffect = new();
    public readonly TournyPanel TournyPanel = new();
    public readonly EvenOddPanel EvenOddPanel = new();
    public readonly Toggle toggleAutoDiceRoll = new("ToggleAutoDiceRoll");
    public bool IsNumberListReady_01;
    public bool IsNumberListReady_02;

    private EvenOddPowerup ownEvenOdd;
    private NumberChoice lastEvenOddChoice;
    private int stripSeat = -1;
    private bool localClockStarted;
    private bool localResultsShown;

    public Toggle toggleEven => EvenOddPanel.toggleEven;

    public Toggle toggleOdd => EvenOddPanel.toggleOdd;

    public Button BtnEvenOdd => EvenOddPanel.BtnEvenOdd;

    public Text txtEvenOddStatus => EvenOddPanel.txtEvenOddStatus;

    /// <summary>The server rolls for the own seat while this is on.</summary>
    public bool IsAutoDiceRollOn => toggleAutoDiceRoll.IsOn;

    /// <summary>The even/odd state of the own seat.</summary>
    public EvenOddPowerup OwnEvenOdd => ownEvenOdd;

    /// <summary>The seat whose dealt numbers the strips show at a local table (-1 before the first turn).</summary>
    public int StripSeat => stripSeat;

    private ModeRules TableRules => Game?.Rules ?? ModeRules.For(tableInfo.gameMode, tableInfo.IsClassicMode);

    // ------------------------------------------------------------------ views and screen

    /// <summary>Puts the mode views between the turn line and the dialogs, so a dialog always covers them.</summary>
    private void BuildModeViews()
    {
        MoveLeftPanel.Color = Color.FromHex(0x07102A, 220);
        MoveLeftPanel.CornerRadius = 30;
        MoveLeftPanel.OutlineColor = Color.FromHex(0xFFD23F, 160);
        MoveLeftPanel.OutlineThickness = 3;
        MoveLeftPanel.RaycastTarget = false;
        MoveLeftPanel.Place(new Vector2(1, 0), new Vector2(-TopRowMargin, TopRowY), new Vector2(300, TopRowHeight), new Vector2(1, 0));
        MoveLeftPanel.Add(new Text("Caption", "Moves Left") { FontSize = 28, Color = Color.FromHex(0xFFFFFF, 200), VerticalAlignment = VerticalAlign.Middle, Wrap = false })
            .Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(180, 50), new Vector2(0, 0.5f));
        var count = MoveLeftPanel.Add(new Image("CountBadge") { Color = Color.FromHex(0xFFD23F), CornerRadius = 22, RaycastTarget = false });
        count.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(84, 46), new Vector2(1, 0.5f));
        txtMoveLeft.FontSize = 32;
        txtMoveLeft.Color = BoardArt.Ink;
        txtMoveLeft.HorizontalAlignment = TextAlign.Center;
        txtMoveLeft.VerticalAlignment = VerticalAlign.Middle;
        txtMoveLeft.Wrap = false;
        count.Add(txtMoveLeft).StretchToParent();
        MoveLeftPanel.Active = false;

        TimerPanel.Place(new Vector2(1, 0), new Vector2(-TopRowMargin, TopRowY), new Vector2(230, TopRowHeight), new Vector2(1, 0));
        TimerPanel.Expired += OnGameClockExpired;

        timerEffect.Place(new Vector2(0.5f), new Vector2(0, -300), new Vector2(560, 110));
        var bubble = timerEffect.Add(new Image("Bubble") { Color = Color.FromHex(0xFF5A5A), CornerRadius = 40, RaycastTarget = false });
        bubble.StretchToParent();
        bubble.Add(new Text("Txt", "1 minute left!") { FontSize = 50, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();

        EvenOddPanel.Place(new Vector2(0, 0), new Vector2(TopRowMargin, TopRowY), new Vector2(EvenOddPanel.PanelWidth, EvenOddPanel.PanelHeight), new Vector2(0, 0));

        toggleAutoDiceRoll.Color = Color.FromHex(0x07102A, 220);
        toggleAutoDiceRoll.CornerRadius = 28;
        PlaceAutoDiceRoll(GameMode.CLASSIC);
        var on = toggleAutoDiceRoll.Add(new Image("On") { Color = Color.FromHex(0x35D07F), CornerRadius = 28, RaycastTarget = false });
        on.StretchToParent();
        toggleAutoDiceRoll.Graphic = on;
        toggleAutoDiceRoll.Add(new Text("Txt", "Auto Roll") { FontSize = 28, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        toggleAutoDiceRoll.Active = false;

        NumberPanelNormal.OtherNumberPanel = NumberPanelFull;
        NumberPanelFull.OtherNumberPanel = NumberPanelNormal;

        int at = TurnInfoPanel.GetSiblingIndex() + 1;
        foreach (var view in new View[] { MoveLeftPanel, TimerPanel, EvenOddPanel, toggleAutoDiceRoll, TournyPanel, NumberPanelNormal, NumberPanelFull, timerEffect })
            view.SetParent(this, at++);
    }

    /// <summary>
    /// The top row under the bar: the even/odd panel on the left, the auto-roll toggle beside it, and the game clock
    /// or the moves counter on the right, which sized as they are fit one row of the 1080-wide canvas without
    /// touching. A tournament's panel fills that row, so there the toggle goes under it, on the right.
    /// </summary>
    private void PlaceAutoDiceRoll(GameMode mode)
    {
        if (mode == GameMode.TOURNAMENT)
            toggleAutoDiceRoll.Place(new Vector2(1, 0), new Vector2(-TopRowMargin, TournyPanel.Bottom + 12), new Vector2(AutoDiceRollWidth, TopRowHeight), new Vector2(1, 0));
        else
            toggleAutoDiceRoll.Place(new Vector2(0, 0), new Vector2(TopRowMargin + EvenOddPanel.PanelWidth + TopRowMargin, TopRowY), new Vector2(AutoDiceRollWidth, TopRowHeight), new Vector2(0, 0));
    }

    private void AttachModeHandlers()
    {
        DetachModeHandlers();
        toggleEven.OnValueChanged += OnEvenOddToggle;
        toggleOdd.OnValueChanged += OnEvenOddToggle;
        BtnEvenOdd.OnClick += EnableEvenOddOption;
        toggleAutoDiceRoll.OnValueChanged += OnAutoDiceRollToggle;
        toggleAutoDiceRoll.SetIsOnWithoutNotify(false);
    }

    private void DetachModeHandlers()
    {
        toggleEven.OnValueChanged -= OnEvenOddToggle;
        toggleOdd.OnValueChanged -= OnEvenOddToggle;
        BtnEvenOdd.OnClick -= EnableEvenOddOption;
        toggleAutoDiceRoll.OnValueChanged -= OnAutoDiceRollToggle;
    }

    /// <summary>
    /// A new table: only the panels of its mode show. The moves counter belongs to TURBO and starts at 0; a
    /// local table names its mode in the caption when it is not the plain classic game.
    /// </summary>
    private void ResetModeViews()
    {
        var mode = tableInfo.gameMode;
        PlaceAutoDiceRoll(mode);
        SetMoveLeftPanel(mode == GameMode.TURBO);
        SetMoveLeft(0);
        NumberPanelNormal.ClearItems();
        NumberPanelFull.ClearItems();
        NumberPanelNormal.HideAtOnce();
        NumberPanelFull.HideAtOnce();
        IsNumberListReady_01 = IsNumberListReady_02 = false;
        TimerPanel.Stop();
        TimerPanel.Active = false;
        timerEffect.Active = false;
        SetActiveEvenOddPabel(false);
        EvenOddPanel.Active = false;
        SetActiveAutoDiceRoll(false);
        TournyPanel.Active = false;
        if (mode == GameMode.TOURNAMENT)
            TournyDefaultInit();
        stripSeat = -1;
        localClockStarted = false;
        localResultsShown = false;
        if (IsLocalGame && !(mode == GameMode.CLASSIC && tableInfo.IsClassicMode) && ModeRules.Caption(mode) is { } caption)
        {
            TxtGameMode.Content = caption;
            GameModePanel.Active = true;
        }
    }

    // ------------------------------------------------------------------ scores and counters

    /// <summary>
    /// Scores for the seats they name, on the corner badges and (own seat) the tournament score. Scores that
    /// came with a resynchronisation show without the change effect.
    /// </summary>
    public void SetPlayerScore(List<PlayerPointsDataModel>? dataList)
    {
        bool effect = !IsAppFromBackground;
        foreach (var data in dataList ?? [])
        {
            if (data is null || string.IsNullOrEmpty(data.UserId))
                continue;
            var seat = GetPlayer(data.UserId, -1);
            if (seat is null)
                continue;
            if ((uint)seat.HomePosition < (uint)homePanels.Count)
                homePanels[seat.HomePosition].SetScore(data.Points, effect);
            if (tableInfo.gameMode == GameMode.TOURNAMENT && seat.IsMine)
                SetTournyPlayerScore(data.Points, effect);
        }

        IsAppFromBackground = false;
    }

    /// <summary>The moves counter: the tournament's total moves, otherwise the moves-left badge. Negative values show 0.</summary>
    public void SetMoveLeft(int value)
    {
        value = Math.Max(0, value);
        if (tableInfo.gameMode == GameMode.TOURNAMENT)
        {
            SetTournyTotalMove(value);
            return;
        }

        txtMoveLeft.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    public void SetMoveLeftPanel(bool value) => MoveLeftPanel.Active = value;

    /// <summary>
    /// Mover label of a seat: its place in the turn order among the seats that hold a player, which need not be
    /// the default corners (the server turns a table towards the first player's colour).
    /// </summary>
    public string GetMoverPosition(int Pos) => ModeRules.GetMoverPosition(OccupiedSeats(), Pos);

    /// <summary>Relabels every seated corner of a scoring table; a seat filled later can change an earlier seat's place.</summary>
    public void RefreshMoverLabels()
    {
        if (!TableRules.IsScoring)
            return;
        var seats = OccupiedSeats();
        foreach (var seat in GamePlayers)
        {
            if (seat.IsPlayer && (uint)seat.HomePosition < (uint)homePanels.Count)
                homePanels[seat.HomePosition].SetMover(ModeRules.GetMoverPosition(seats, seat.Position));
        }
    }

    private int[] OccupiedSeats() => [.. GamePlayers.Where(p => p.IsPlayer).Select(p => p.Position)];

    // ------------------------------------------------------------------ game clock

    /// <summary>Starts the timed mode's clock from the server's record; the warning comes once, at the last minute.</summary>
    public void SetTimer(GameTimerModel? data)
    {
        if (data is null)
            return;
        TimerPanel.Active = true;
        TimerPanel.Init(data, OnGameClockWarning);
    }

    private void OnGameClockWarning()
    {
        AppLog.Write(nameof(LGameController), "TIMER INITITIALIZING");
        timerEffect.SetAsLastSibling();
        timerEffect.SetEffect();
        AudioManager.instance?.Play(AUDIO.WARNING);
    }

    private void OnGameClockExpired()
    {
        if (IsLocalGame)
            EndLocalGameOnTime();
    }

    /// <summary>
    /// The local clock ran out: the rule book ends the game and ranks the players left by score. A pawn still
    /// walking finishes first; its landing asks for the next turn, which brings the results.
    /// </summary>
    public void EndLocalGameOnTime()
    {
        if (Game is null || Game.IsGameOver)
            return;
        Game.EndOnTime();
        Trace($"{Now}::{nameof(LGameController)}::Game Clock Over");
        Scheduler?.CancelInvoke(this, TurboRollCall);
        foreach (var seat in GetPlayers())
        {
            Scheduler?.CancelInvoke(seat, nameof(LPlayerController.AutoDiceRoll));
            seat.diceController.StopRoll();
        }

        if (Pawns.Any(p => p.IsMoving))
            return;
        Scheduler?.CancelInvoke(this, nameof(GetPlayerTurn));
        GetPlayerTurn();
    }

    // ------------------------------------------------------------------ tournament panel

    public void TournyDefaultInit()
    {
        TournyPanel.Active = true;
        TournyPanel.TournyPrizePoolPanel.Active = true;
        TournyPanel.TournyTotalMovePanel.Active = true;
        TournyPanel.TournyNewHighScorePanel.Active = true;
        TournyPanel.TxtTournyPrizePool.Content = "Rs. " + 0;
        SetTournyTotalMove(0);
        LastScore = 0;
        SetTournyPlayerScore(0, false);
        SetTournyHighScore(0);
        TournyPanel.TxtTournyHighScorePlayerName.Content = "New High Score by ";
    }

    public void SetTournyPrizePool(string? value)
    {
        TournyPanel.Active = true;
        TournyPanel.TournyPrizePoolPanel.Active = true;
        TournyPanel.TournyTotalMovePanel.Active = true;
        TournyPanel.TournyNewHighScorePanel.Active = true;
        TournyPanel.TxtTournyPrizePool.Content = "Rs. " + (value ?? "");
    }

    public void SetTournyTotalMove(int value) => TournyPanel.TxtTournyTotalMove.Content = value.ToString(CultureInfo.InvariantCulture);

    public void SetTournyPlayerScore(int value, bool IsEnableEffectAnim)
    {
        if (value > 0 && IsEnableEffectAnim)
            ScoreIncreaseEffect(value - LastScore, true);
        LastScore = value;
        TournyPanel.TxtTournyPlayerScore.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A rise shows "+N" beside the score; a drop or no change shows nothing.</summary>
    public Text? ScoreIncreaseEffect(int value, bool IsIncrease)
    {
        if (value <= 0 || !IsIncrease)
            return null;
        return TournyPanel.PlayScoreEffect(value);
    }

    public void SetTournyHighScore(int value) => TournyPanel.TxtTournyHighScore.Content = value.ToString(CultureInfo.InvariantCulture);

    public void SetTournyHighScorePlayerName(string? value) =>
        TournyPanel.TxtTournyHighScorePlayerName.Content = "New High Score by " + (value ?? "").ToShortner(10);

    public void SetTournyHighScorePlayerImage(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        string path = value.Length <= 6 ? ApplicationManager.GetDefaultUserImagePath(value, null) : value;
        TournyPanel.ImgTournyHightScoreUserImage.Texture = BoardArt.Load(path);
    }

    public void SetHighScorePlayerInfo(TournyTopPlayerInfo? data)
    {
        if (data is null)
            return;
        SetTournyHighScorePlayerName(data.Name);
        SetTournyHighScorePlayerImage(data.PicUrl);
        SetTournyHighScore(data.Score);
    }

    // ------------------------------------------------------------------ turbo strips

    /// <summary>A dealt list: both strips are filled when it is the own player's, and the short one slides in.</summary>
    public void SetTurboDiceNumbers(DiceNumbersDataModel? data)
    {
        IsNumberListReady_01 = IsNumberListReady_02 = false;
        if (data is null || string.IsNullOrEmpty(data.UserId) || data.UserId != OwnUserId)
            return;
        FillStrips(data.Numbers);
    }

    private void FillStrips(List<DNumbers>? numbers)
    {
        // Only numbers a die can show are drawn; anything else from a peer is dropped.
        var valid = (numbers ?? []).Where(n => n is not null && n.Number is >= 1 and <= 6).ToList();
        NumberPanelNormal.SetData(valid, () =>
        {
            IsNumberListReady_01 = true;
            NumberPanelNormal.ShowPanel(NumberPanelNormal);
        });
        NumberPanelFull.SetData(valid, () => IsNumberListReady_02 = true);
        NumberPanelFull.HidePanel(NumberPanelFull);
    }

    /// <summary>A turbo turn: no roll, the dealt number is on the dice and the player only picks a pawn.</summary>
    public void SetPlayerTurboTurn(TurboTurnDataModel? data)
    {
        BtnMenu.Active = true;
        ResetActiveTurn();
        if (data is null || data.DiceNumber is < 1 or > 6)
            return;
        var seat = GetPlayer(data.UserId, -1);
        if (seat is null)
            return;
        if ((uint)seat.HomePosition < (uint)homePanels.Count)
            homePanels[seat.HomePosition].SetBlink(true);
        if (data.Index < 0)
        {
            seat.SetExtraRollEffect(true);
        }
        else if (seat.IsMine)
        {
            NumberPanelNormal.CurrentBlinkIndex = data.Index;
            NumberPanelFull.CurrentBlinkIndex = data.Index;
            Trace($"IsNumberListReady::::{IsNumberListReady_01}:::{IsNumberListReady_02}");
            if (IsNumberListReady_01 && IsNumberListReady_02)
            {
                NumberPanelNormal.BlinkNumber(data.Index);
                NumberPanelFull.BlinkNumber(data.Index);
            }
        }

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
            ResetEnabledPawn(seat);
        });
        if (seat.IsMine)
        {
            Trace($"{Now}::{nameof(LGameController)}::::SetPlayerDiceTimer::FindMoveablePawn::::{data.DiceNumber}");
            FindMoveablePawn(seat, data.DiceNumber);
        }
    }

    /// <summary>Numbers lost to skipped turns are struck through on both strips.</summary>
    public void SetTurboSkipedNumbers(List<int>? dataList)
    {
        if (GetMePlayer() is null || dataList is null)
            return;
        foreach (int index in dataList)
        {
            NumberPanelNormal.SetSkipedIndex(index);
            NumberPanelFull.SetSkipedIndex(index);
        }
    }

    /// <summary>The own move landed: this turn's number is used on both strips.</summary>
    private void OnModesMoveDone(LPlayerController player)
    {
        if (!TableRules.UsesNumberStrips)
            return;
        if (IsLocalGame ? player.Position == stripSeat : player.IsMine)
        {
            NumberPanelNormal.UpdateOnMoveDoneToken(false);
            NumberPanelFull.UpdateOnMoveDoneToken(false);
        }
    }

    // ------------------------------------------------------------------ local table

    /// <summary>Before every local turn: the scores the rule book keeps go to the corner badges; a timed game starts its clock with the first turn.</summary>
    private void OnLocalTurnBoundary()
    {
        if (Game is null)
            return;
        if (Game.Rules.IsScoring)
            ShowLocalScores();
        if (Game.Rules.HasGameClock && !localClockStarted && !Game.IsGameOver)
        {
            localClockStarted = true;
            TimerPanel.Active = true;
            TimerPanel.Init(LocalGameClockSeconds, OnGameClockWarning);
        }
    }

    private void ShowLocalScores()
    {
        if (Game is null)
            return;
        var points = GetPlayers().Select(s => new PlayerPointsDataModel { UserId = s.UserId, Pos = s.Position, Points = Game.Score(s.Position) }).ToList();
        SetPlayerScore(points);
    }

    /// <summary>
    /// A local turn in TURBO that takes a dealt number: the number shows on the dice and blinks on the strip,
    /// and the pawns are offered for it without a roll. Extra rolls are rolled as usual. Returns whether it
    /// started the turn.
    /// </summary>
    private bool StartLocalTurboTurn(LPlayerController seat, LTurnModel data)
    {
        if (Game is not { Rules.UsesNumberStrips: true } game)
            return false;
        ShowLocalStrips(seat);
        SetMoveLeft(game.MovesLeft(stripSeat));
        if (game.TurboIndex < 0)
        {
            seat.SetExtraRollEffect(true);
            return false;
        }

        if (seat.Position == stripSeat)
        {
            foreach (var strip in new[] { NumberPanelNormal, NumberPanelFull })
            {
                strip.SetCurrentIndex(game.TurboIndex);
                strip.BlinkNumber(game.TurboIndex);
            }
        }

        AudioManager.instance?.Play(AUDIO.TURN);
        seat.SetLocalTurnAnim();
        if (!seat.IsBot)
        {
            seat.TurboHandIcon.SetActive(true);
            ShowTurnMove(seat);
        }

        seat.diceController.SetDiceSprite(data.DiceNumber);
        var roll = new DiceRollData { UserId = seat.UserId, Pos = seat.Position, DiceNumber = data.DiceNumber };
        Scheduler?.Invoke(this, TurboRollCall, TurboDealDelay, () => OnPlayerDiceRolled(roll));
        return true;
    }

    /// <summary>
    /// The strips show the numbers of the person whose turn it is (everyone at a pass-and-play table holds
    /// the device in turn); a computer's turn leaves the last person's numbers up.
    /// </summary>
    private void ShowLocalStrips(LPlayerController seat)
    {
        if (Game is null)
            return;
        int wanted = !seat.IsBot ? seat.Position : stripSeat >= 0 ? stripSeat : GetMePlayer()?.Position ?? seat.Position;
        if (wanted != stripSeat)
        {
            stripSeat = wanted;
            FillStrips(LocalStripNumbers(wanted));
            return;
        }

        // Numbers used or lost since the strips were filled (a turn without a move uses its number too).
        foreach (var panel in new[] { NumberPanelNormal, NumberPanelFull })
        {
            foreach (var item in panel.Numbers.ToList())
            {
                var state = ShownState(stripSeat, item.Index);
                if (state == DealtState.Active || !item.IsItemActive)
                    continue;
                if (state == DealtState.Skipped)
                    item.SetAsSkiped(true);
                panel.SetInActiveItem(item);
            }
        }
    }

    private List<DNumbers> LocalStripNumbers(int seat)
    {
        var strip = Game!.Strip(seat);
        var list = new List<DNumbers>(strip.Count);
        for (int i = 0; i < strip.Count; i++)
        {
            var state = ShownState(seat, i);
            list.Add(new DNumbers { Index = i, Number = strip.Number(i), IsActive = state == DealtState.Active, IsSkip = state == DealtState.Skipped });
        }

        return list;
    }

    /// <summary>The rule book marks a number used when its turn begins; the strip shows it as still to play until that turn ends.</summary>
    private DealtState ShownState(int seat, int index)
    {
        var game = Game!;
        bool pending = seat == game.CurrentTurnPos && index == game.TurboIndex && game.Phase is TurnPhase.NeedRoll or TurnPhase.NeedMove;
        return pending ? DealtState.Active : game.Strip(seat).State(index);
    }

    /// <summary>
    /// The local table has its players: pawns stand where the rule book has them (in the modes that start on
    /// the board, on their start cells), and corners nobody sits at show no score badge.
    /// </summary>
    private void OnLocalTableOpened()
    {
        if (Game is null || !IsLocalGame)
            return;
        var seated = GetPlayers().Select(s => s.HomePosition).ToHashSet();
        for (int corner = 0; corner < homePanels.Count; corner++)
        {
            if (!seated.Contains(corner))
                homePanels[corner].ScorePanel.Active = false;
        }

        foreach (var seat in GetActivePlayers())
        {
            var path = GetPath(seat.HomePosition);
            if (path is null || path.Count == 0)
                continue;
            var placed = new List<LPawnDataModel>();
            foreach (var pawn in seat.Pawns)
            {
                int position = Game.Position(seat.Position, pawn.ID);
                if (position != pawn.Position)
                    placed.Add(new LPawnDataModel { Index = pawn.ID, Position = position });
            }

            if (placed.Count > 0)
                SetPawnPosition(seat, placed, path);
        }

        SortAllPawnOnBoard();
    }

    /// <summary>
    /// Takes a player out of a local table (the remove-player action): the rule book stops giving the seat
    /// turns and ranks it last; the corner shows the exit marker and its pawns leave the board. When it was
    /// that player's turn, the next one starts.
    /// </summary>
    public void RemoveLocalPlayer(string? UserId)
    {
        if (!IsLocalGame || Game is null || Game.IsGameOver || string.IsNullOrEmpty(UserId))
            return;
        var seat = GetPlayer(UserId, -1);
        if (seat is null || Game.State(seat.Position) != PlayerState.ACTIVE)
            return;
        bool wasTurn = Game.CurrentTurnPos == seat.Position;
        bool moving = seat.Pawns.Any(p => p.IsMoving);
        Game.RemovePlayer(seat.Position);
        Trace($"{Now}::{nameof(LGameController)}::RemovePlayer::{UserId}::Pos::{seat.Position}");

        Scheduler?.CancelInvoke(seat, nameof(LPlayerController.AutoDiceRoll));
        seat.diceController.StopRoll();
        seat.HideTurn();
        ResetEnabledPawn(seat);
        seat.diceController.Reset(true);
        seat.State = PlayerState.INACTIVE;
        seat.ProfilePanel.Alpha = 0.45f;
        foreach (var t in turnPlayerList)
        {
            if (t.Pos == seat.Position)
                t.IsWin = true;
        }

        var path = GetPath(seat.HomePosition) ?? [];
        foreach (var pawn in seat.Pawns)
        {
            foreach (var cell in path)
            {
                if (cell.PawnList.Contains(pawn))
                    cell.RemovePinToTile(pawn);
            }

            ManageActivePawns(pawn, true);
            pawn.Active = false;
        }

        if ((uint)seat.HomePosition < (uint)homePanels.Count)
        {
            homePanels[seat.HomePosition].SetAsExitPlayer();
            homePanels[seat.HomePosition].ScorePanel.Active = false;
        }

        if (Game.IsGameOver || (wasTurn && !moving))
        {
            Scheduler?.CancelInvoke(this, TurboRollCall);
            Scheduler?.CancelInvoke(this, nameof(GetPlayerTurn));
            if (!Pawns.Any(p => p.IsMoving))
                GetPlayerTurn();
        }
    }

    /// <summary>
    /// The table's part of the end: the clock stops and hides; at a local table the rows carry the rule
    /// book's scores, and the results open once however many paths lead there.
    /// Returns false when the results of this local table are already up.
    /// </summary>
    private bool OnModesWinner(List<LWinningDataModel> rows)
    {
        TimerPanel.Stop();
        TimerPanel.Active = false;
        Scheduler?.CancelInvoke(this, TurboRollCall);
        if (!IsLocalGame)
        {
            LocalPlayerWinDialog.ScoresShown = TableRules.IsScoring;
            return true;
        }

        if (localResultsShown)
            return false;
        localResultsShown = true;
        if (Game is { } game)
        {
            foreach (var row in rows)
            {
                if (row is not null && game.IsSeated(row.Pos))
                    row.Points = game.Score(row.Pos);
            }

            if (game.Rules.IsScoring)
                ShowLocalScores();
            LocalPlayerWinDialog.ScoresShown = game.Rules.IsScoring;
        }

        return true;
    }

    // ------------------------------------------------------------------ even/odd and auto-roll

    /// <summary>Chances left: the text says how many, and the choice is open only while there are some.</summary>
    public void SetEvenOddStatus(int count)
    {
        ownEvenOdd.SetStatus(count);
        EvenOddCount = ownEvenOdd.Count;
        txtEvenOddStatus.Content = string.Format(CultureInfo.InvariantCulture, "{0} Left", EvenOddCount);
        SetActiveEvenOddPabel(EvenOddCount > 0);
    }

    /// <summary>
    /// Opens or locks the choice. Without chances left the choice is always locked, toggles off: there is
    /// nothing to choose with. A lock holds until the next status update.
    /// </summary>
    public void SetActiveEvenOddPabel(bool value)
    {
        bool open = value && EvenOddCount > 0;
        if (!open)
        {
            ownEvenOdd.Lock();
            toggleEven.SetIsOnWithoutNotify(false);
            toggleOdd.SetIsOnWithoutNotify(false);
            lastEvenOddChoice = NumberChoice.ALL;
        }

        toggleEven.Interactable = open;
        toggleOdd.Interactable = open;
    }

    /// <summary>Locks the choice once the own roll is shown or the pawn-choice clock starts.</summary>
    public void LockEvenOdd() => SetActiveEvenOddPabel(false);

    private void OnEvenOddToggle(bool value)
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        SetEvenOdd();
    }

    /// <summary>Sends the standing choice: EVEN, ODD, or ALL with both toggles off. Only while the choice is open.</summary>
    public void SetEvenOdd()
    {
        if (!toggleEven.Interactable)
            return;
        // The two toggles are exclusive: switching one on switches the other off, which must not count twice.
        if (toggleEven.IsOn && toggleOdd.IsOn)
            (lastEvenOddChoice == NumberChoice.EVEN ? toggleEven : toggleOdd).SetIsOnWithoutNotify(false);
        var choice = toggleEven.IsOn ? NumberChoice.EVEN : toggleOdd.IsOn ? NumberChoice.ODD : NumberChoice.ALL;
        if (choice == lastEvenOddChoice && choice != NumberChoice.ALL)
            return;
        lastEvenOddChoice = choice;
        ownEvenOdd.TryChoose(choice);
        SendEvenOdd(choice);
    }

    /// <summary>The powerup button: only with no chances left; checks the may-buy flag and the coin balance, then asks.</summary>
    public void EnableEvenOddOption()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        var me = GetMePlayer();
        if (me is null || EvenOddCount != 0)
            return;
        if (!me.IsCanBuyEvenOdd)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_OUT_OF_EVEN_ODD);
            return;
        }

        double coins = PreferenceManager.GetUserProfile()?.Coins ?? 0;
        if (coins < tableInfo.EvenOddCost)
        {
            ApplicationManager.Instance?.ShowToast(MESSAGE_INSUFFICIENT_EVEN_ODD);
            return;
        }

        int cost = tableInfo.EvenOddCost;
        ApplicationDialogManager.Instance?.ShowConfirmationDialog("Shop",
            string.Format(CultureInfo.InvariantCulture, MESSAGE_EVEN_ODD_CONFIRM, cost, tableInfo.EvenOddCount),
            "Subscribe", "Cancel", () => SendPurchaseEvenOdd(cost), null, TextAlign.Center);
    }

    /// <summary>
    /// A purchase answer or a new count. Only the own seat's record counts: another seat's record never
    /// touches the own balance, chances or toggles.
    /// </summary>
    public void UpdateEvenOdd(EvenOddDataModel? data, bool IsPurchases)
    {
        if (data is null || string.IsNullOrEmpty(data.UserId))
            return;
        var seat = GetPlayer(data.UserId, -1);
        if (seat is null)
            return;
        if (!seat.IsMine || !ownEvenOdd.ApplyRecord(OwnUserId, data.UserId, data.EOCount))
        {
            Trace($"{Now}::{nameof(LGameController)}::UpdateEvenOdd for another seat ignored::{data.UserId}");
            return;
        }

        if (IsPurchases)
        {
            seat.IsCanBuyEvenOdd = data.IsCanBuyEO;
            if (double.IsFinite(data.Coins) && data.Coins >= 0)
            {
                seat.SetCoins(data.Coins);
                PreferenceManager.UpdateUserProfile(Coins: data.Coins.ToString(CultureInfo.InvariantCulture));
            }

            ApplicationManager.Instance?.ShowToast(MESSAGE_EVEN_ODD_SUBSCRIBED);
        }

        SetEvenOddStatus(data.EOCount);
    }

    private void OnAutoDiceRollToggle(bool value)
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        SetAutoDiceRoll();
    }

    public void SetAutoDiceRoll() => SendAutoDiceRoll(toggleAutoDiceRoll.IsOn);

    public void SetActiveAutoDiceRoll(bool value) => toggleAutoDiceRoll.Active = value;

    /// <summary>The hand id of an online game; TURBO never rolls, so it offers no automatic rolling.</summary>
    public void SetGameHandId(HandIdDataModel? data)
    {
        if (data is null)
            return;
        HandId = (data.HandId ?? "").ToShortner(24);
        TxtHandId.Content = HandId;
        if (tableInfo.gameMode == GameMode.TURBO)
            tableInfo.IsEnableAutoDiceRoll = false;
        SetActiveAutoDiceRoll(tableInfo.IsEnableAutoDiceRoll && IsOnlineGame);
    }

    private void SendEvenOdd(NumberChoice choice) => EventController?.SetEvenOdd(choice);

    private void SendPurchaseEvenOdd(int cost) => EventController?.PurchasesEvenOdd(cost);

    private void SendAutoDiceRoll(bool value) => EventController?.SetAutoDiceRoll(value);
}
