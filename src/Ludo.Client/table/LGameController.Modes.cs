using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Client.Table.Modes;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// What the game modes add to the table: score badges and mover labels, the moves-left counter, the turbo
/// number strips, the timed mode's game clock, the tournament panels, the even/odd powerup and automatic
/// rolling. The widgets are the table's; the views under <c>modes/</c> fill them and read the table's
/// <see cref="ModeRules"/>, never the mode itself. Online they follow the server's events; at a local table
/// the local driver feeds them from the rule book.
/// </summary>
public partial class LGameController
{
    /// <summary>Length of a timed game played on the device; the server's default for its timed rooms.</summary>
    public const float LocalGameClockSeconds = 600;

    /// <summary>Pause between a dealt number showing on the dice and the pawns being offered for it.</summary>
    public const float TurboDealDelay = 0.6f;

    public const string MESSAGE_OUT_OF_EVEN_ODD = EvenOddView.MESSAGE_OUT_OF_EVEN_ODD;
    public const string MESSAGE_INSUFFICIENT_EVEN_ODD = EvenOddView.MESSAGE_INSUFFICIENT_EVEN_ODD;
    public const string MESSAGE_EVEN_ODD_SUBSCRIBED = EvenOddView.MESSAGE_EVEN_ODD_SUBSCRIBED;
    public const string MESSAGE_EVEN_ODD_CONFIRM = EvenOddView.MESSAGE_EVEN_ODD_CONFIRM;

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

    private TournamentView? tournament;
    private ScoreView? scores;
    private MovesLeftView? movesLeft;
    private GameClockView? clock;
    private TurboStripsView? strips;
    private EvenOddView? evenOdd;

    internal TournamentView Tournament => tournament ??= new TournamentView(TournyPanel);

    internal ScoreView Scores => scores ??= new ScoreView(this, Tournament);

    internal MovesLeftView MovesLeft => movesLeft ??= new MovesLeftView(MoveLeftPanel, txtMoveLeft, Tournament);

    internal GameClockView Clock => clock ??= new GameClockView(TimerPanel, timerEffect);

    internal TurboStripsView Strips => strips ??= new TurboStripsView(NumberPanelNormal, NumberPanelFull);

    internal EvenOddView EvenOdd => evenOdd ??= new EvenOddView(this, EvenOddPanel);

    public bool IsNumberListReady_01
    {
        get => Strips.IsNormalReady;
        set => Strips.IsNormalReady = value;
    }

    public bool IsNumberListReady_02
    {
        get => Strips.IsFullReady;
        set => Strips.IsFullReady = value;
    }

    public int LastScore
    {
        get => Tournament.LastScore;
        set => Tournament.LastScore = value;
    }

    /// <summary>Even/odd choices left to the own seat.</summary>
    public int EvenOddCount => EvenOdd.Count;

    public Toggle toggleEven => EvenOddPanel.toggleEven;

    public Toggle toggleOdd => EvenOddPanel.toggleOdd;

    public Button BtnEvenOdd => EvenOddPanel.BtnEvenOdd;

    public Text txtEvenOddStatus => EvenOddPanel.txtEvenOddStatus;

    /// <summary>The server rolls for the own seat while this is on.</summary>
    public bool IsAutoDiceRollOn => toggleAutoDiceRoll.IsOn;

    /// <summary>The even/odd state of the own seat.</summary>
    public EvenOddPowerup OwnEvenOdd => EvenOdd.Own;

    /// <summary>The seat whose dealt numbers the strips show at a local table (-1 before the first turn).</summary>
    public int StripSeat => Strips.StripSeat;

    /// <summary>The rules of this table: the rule book's at a local table, else the standard set of its mode.</summary>
    public ModeRules TableRules => Driver.Rules ?? ModeRules.For(tableInfo.gameMode, tableInfo.IsClassicMode);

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
        TimerPanel.Expired += () => Driver.OnGameClockExpired();

        timerEffect.Place(new Vector2(0.5f), new Vector2(0, -300), new Vector2(560, 110));
        var bubble = timerEffect.Add(new Image("Bubble") { Color = Color.FromHex(0xFF5A5A), CornerRadius = 40, RaycastTarget = false });
        bubble.StretchToParent();
        bubble.Add(new Text("Txt", "1 minute left!") { FontSize = 50, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();

        EvenOddPanel.Place(new Vector2(0, 0), new Vector2(TopRowMargin, TopRowY), new Vector2(EvenOddPanel.PanelWidth, EvenOddPanel.PanelHeight), new Vector2(0, 0));

        toggleAutoDiceRoll.Color = Color.FromHex(0x07102A, 220);
        toggleAutoDiceRoll.CornerRadius = 28;
        PlaceAutoDiceRoll(ModeRules.For(GameMode.CLASSIC));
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
    private void PlaceAutoDiceRoll(ModeRules rules)
    {
        if (rules.ShowsTournamentPanel)
            toggleAutoDiceRoll.Place(new Vector2(1, 0), new Vector2(-TopRowMargin, TournyPanel.Bottom + 12), new Vector2(AutoDiceRollWidth, TopRowHeight), new Vector2(1, 0));
        else
            toggleAutoDiceRoll.Place(new Vector2(0, 0), new Vector2(TopRowMargin + EvenOddPanel.PanelWidth + TopRowMargin, TopRowY), new Vector2(AutoDiceRollWidth, TopRowHeight), new Vector2(0, 0));
    }

    private void AttachModeHandlers()
    {
        DetachModeHandlers();
        EvenOdd.Attach();
        toggleAutoDiceRoll.OnValueChanged += OnAutoDiceRollToggle;
        toggleAutoDiceRoll.SetIsOnWithoutNotify(false);
    }

    private void DetachModeHandlers()
    {
        EvenOdd.Detach();
        toggleAutoDiceRoll.OnValueChanged -= OnAutoDiceRollToggle;
    }

    /// <summary>A new table: only the panels of its mode show; the moves counter starts at 0.</summary>
    private void ResetModeViews()
    {
        var rules = TableRules;
        PlaceAutoDiceRoll(rules);
        SetMoveLeftPanel(rules.ShowsMovesLeft);
        SetMoveLeft(0);
        Strips.Reset();
        Clock.Reset();
        SetActiveEvenOddPabel(false);
        EvenOddPanel.Active = false;
        SetActiveAutoDiceRoll(false);
        TournyPanel.Active = false;
        if (rules.ShowsTournamentPanel)
            TournyDefaultInit();
        Driver.OnModeViewsReset(rules);
    }

    // ------------------------------------------------------------------ the views' operations, as the table names them

    public void SetPlayerScore(List<PlayerPointsDataModel>? dataList) => Scores.SetPlayerScore(dataList);

    /// <summary>The moves counter: the tournament's total moves, otherwise the moves-left badge. Negative values show 0.</summary>
    public void SetMoveLeft(int value) => MovesLeft.Set(value, TableRules);

    public void SetMoveLeftPanel(bool value) => MovesLeft.Show(value);

    public string GetMoverPosition(int Pos) => Scores.GetMoverPosition(Pos);

    public void RefreshMoverLabels() => Scores.RefreshMoverLabels();

    public void SetTimer(GameTimerModel? data) => Clock.Start(data);

    /// <summary>The local clock ran out: the rule book ends the game and ranks the players left by score.</summary>
    public void EndLocalGameOnTime() => Local?.EndOnTime();

    public void TournyDefaultInit() => Tournament.ShowDefaults();

    public void SetTournyPrizePool(string? value) => Tournament.SetPrizePool(value);

    public void SetTournyTotalMove(int value) => Tournament.SetTotalMove(value);

    public void SetTournyPlayerScore(int value, bool IsEnableEffectAnim) => Tournament.SetPlayerScore(value, IsEnableEffectAnim);

    public Text? ScoreIncreaseEffect(int value, bool IsIncrease) => Tournament.ScoreIncreaseEffect(value, IsIncrease);

    public void SetTournyHighScore(int value) => Tournament.SetHighScore(value);

    public void SetTournyHighScorePlayerName(string? value) => Tournament.SetHighScorePlayerName(value);

    public void SetTournyHighScorePlayerImage(string? value) => Tournament.SetHighScorePlayerImage(value);

    public void SetHighScorePlayerInfo(TournyTopPlayerInfo? data)
    {
        if (data is null)
            return;
        SetTournyHighScorePlayerName(data.Name);
        SetTournyHighScorePlayerImage(data.PicUrl);
        SetTournyHighScore(data.Score);
    }

    public void SetTurboDiceNumbers(DiceNumbersDataModel? data) => Strips.SetDealt(data, OwnUserId);

    public void SetPlayerTurboTurn(TurboTurnDataModel? data) => Online.StartTurboTurn(data);

    /// <summary>Numbers lost to skipped turns are struck through on both strips.</summary>
    public void SetTurboSkipedNumbers(List<int>? dataList)
    {
        if (GetMePlayer() is null || dataList is null)
            return;
        Strips.SetSkipped(dataList);
    }

    /// <summary>The move landed: the turn's number is used on the strips that show this player's numbers.</summary>
    private void OnModesMoveDone(LPlayerController player)
    {
        if (TableRules.UsesNumberStrips && Driver.ShowsStripsOf(player))
            Strips.UseCurrent();
    }

    /// <summary>Takes a player out of a local table (the remove-player action).</summary>
    public void RemoveLocalPlayer(string? UserId) => Local?.RemovePlayer(UserId);

    public void SetEvenOddStatus(int count) => EvenOdd.SetStatus(count);

    public void SetActiveEvenOddPabel(bool value) => EvenOdd.SetOpen(value);

    /// <summary>Locks the choice once the own roll is shown or the pawn-choice clock starts.</summary>
    public void LockEvenOdd() => SetActiveEvenOddPabel(false);

    public void SetEvenOdd() => EvenOdd.SendChoice();

    public void EnableEvenOddOption() => EvenOdd.OfferPurchase();

    public void UpdateEvenOdd(EvenOddDataModel? data, bool IsPurchases) => EvenOdd.Update(data, IsPurchases);

    private void OnAutoDiceRollToggle(bool value)
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        SetAutoDiceRoll();
    }

    public void SetAutoDiceRoll() => EventController?.SetAutoDiceRoll(toggleAutoDiceRoll.IsOn);

    public void SetActiveAutoDiceRoll(bool value) => toggleAutoDiceRoll.Active = value;

    /// <summary>The hand id of an online game; a mode that deals its numbers never rolls, so it offers no automatic rolling.</summary>
    public void SetGameHandId(HandIdDataModel? data)
    {
        if (data is null)
            return;
        HandId = (data.HandId ?? "").ToShortner(24);
        DiceWitness.Start(data, TableRules.UsesNumberStrips);
        TxtHandId.Content = HandId;
        if (!TableRules.OffersAutoRoll)
            tableInfo.IsEnableAutoDiceRoll = false;
        SetActiveAutoDiceRoll(tableInfo.IsEnableAutoDiceRoll && Driver.OffersAutoRoll);
    }
}
