/*
 * Lays out the game table once, in the constructor, and keeps its views in fields that derived
 * tables share. Seats, pawns and anchors are created up front and stay in their lists;
 * SetGameMaxPlayers later selects the anchors in use into a second list. Dialogs held as a plain
 * View stay null until a derived table attaches them. Messages go through ShowToastMessage to the
 * GameMessage view, which flashes them or holds them as a waiting line. An operation that a
 * derived table leaves alone ends in NotImplemented, which writes a log line and changes nothing.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// Base of the game table: the table's views (board, seats, anchors, top bar, messages) and the operations an
/// online table, a mode or a local table override, in slot order. The base itself builds the screen, starts
/// it and chooses the anchors; every other operation only logs that it is not implemented here.
/// </summary>
public abstract class LBaseGameController : View
{
    public readonly Text TxtAppVersion;
    public readonly Text TxtHandId;
    public readonly Text TxtGameMode;
    public bool EnableAppVersion;
    /// <summary>
    /// Null until LGameController.BuildDialogs fills it, together with RemovePlayerDialog and
    /// tournyWinDialog, so code in this class cannot count on it.
    /// </summary>
    public View? MenuDialog;
    public View? RemovePlayerDialog;
    public readonly LocalPlayerWinDialog LocalPlayerWinDialog;
    public View? PrivateRoomInfoDialog;
    public View? GameWinDialog;
    /// <summary>The in-game chat panel. The chat button shows only while the table has one: without it the button would open nothing.</summary>
    public View? ChatDialog
    {
        get => chatDialog;
        set
        {
            // The slot follows the panel: attaching one reveals the slot, and setting null hides
            // it again without touching BtnChat's own Active flag.
            chatDialog = value;
            chatSlot.Active = value is not null;
        }
    }

    public View? PlayerHudDialog;
    public View? tournyWinDialog;
    public readonly Image GameBoard;
    public readonly Button BtnMenu;
    public readonly Button BtnChat;
    public readonly Button BtnRemovePlayer;
    public readonly List<LPlayerController> Players = [];
    /// <summary>
    /// The pawns of all seats in one flat list, seat by seat. The drawing-order sort in
    /// LGameController picks the pawns on the board out of it.
    /// </summary>
    public readonly List<Pawn> Pawns = [];
    /// <summary>
    /// All five anchors by index: 0 to 3 are candidates for ordinary tables, and 4 is used only by
    /// single-seat modes.
    /// </summary>
    public readonly List<LPlayerPositionController> PlayerPositions = [];
    public readonly List<HomePanel> homePanels;
    /// <summary>
    /// The anchors in use, rebuilt by SetGameMaxPlayers. An index here is not a corner number: with
    /// two players, entry 1 is corner 2.
    /// </summary>
    public readonly List<LPlayerPositionController> PlayerPositionTransform = [];
    public readonly GameStartPanel GameStartPanel;
    public readonly Image YourTurn;
    public readonly Text gameMessage;
    public readonly Online.GameMessage GameMessage;
    /// <summary>
    /// LGameController keeps one inactive EmojiItem here and leaves it out when it lists the emoji
    /// in flight.
    /// </summary>
    public View? emojiItem;
    public readonly View EmojiParent;
    /// <summary>
    /// Starts as an empty model, so it can be read before any table record has been applied.
    /// </summary>
    public TableInfoModel tableInfo = new();

    private View? chatDialog;

    // Holds the chat button: whatever switches the button on, it stays out of sight until a chat panel is attached.
    private readonly View chatSlot;

    /// <summary>Table space: origin at the board centre, which is the canvas centre.</summary>
    public readonly View Stage;
    public readonly BoardView BoardView;
    public readonly Image GameModePanel;
    public readonly Text TxtTableTitle;
    public readonly Text TxtTurnInfo;
    public readonly Image TurnInfoPanel;

    /// <summary>
    /// Adding order matters, because siblings draw in index order: the stage lies lowest, then the
    /// top bar, turn line and messages, then the emoji layer, with the start panel and win dialog
    /// over them. Dialogs that a derived table adds come later and so lie above all of these.
    /// </summary>
    protected LBaseGameController()
        : base("GameController")
    {
        StretchToParent();
        var background = Add(new Image("Background") { Texture = BoardArt.Load(BoardArt.BackgroundPath), RaycastTarget = false });
        background.StretchToParent();

        Stage = Add(new View("Stage"));
        Stage.Place(new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        BoardView = Stage.Add(new BoardView());
        BoardView.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(BoardGeometry.BoardPixels));
        // GameBoard and homePanels are shortcuts to views the board view owns, so a change made
        // through them shows on the board.
        GameBoard = BoardView.GameBoard;
        homePanels = BoardView.HomePanels;

        for (int corner = 0; corner < 5; corner++)
            PlayerPositions.Add(Stage.Add(new LPlayerPositionController(corner)));
        var seatLayer = Stage.Add(new View("Seats"));
        seatLayer.Place(new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < 5; i++)
        {
            var seat = seatLayer.Add(new LPlayerController(i));
            Players.Add(seat);
            foreach (var pawn in seat.Pawns)
            {
                // Pawns are parented to the board's one pawn layer and not to their seat, since
                // sorting by sibling index only works among children of the same parent.
                BoardView.PawnLayer.Add(pawn);
                // Every pawn starts hidden, and nothing in this class shows it again.
                pawn.Active = false;
                Pawns.Add(pawn);
            }
        }

        // The top bar: menu, table title and the mode caption.
        var bar = Add(new Image("TopBar") { Color = Color.FromHex(0x07102A, 170), RaycastTarget = false });
        bar.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1080, 170), new Vector2(0.5f, 0));
        BtnMenu = bar.Add(new Button("BtnMenu") { Color = Color.FromHex(0xFFFFFF, 30), CornerRadius = 24 });
        BtnMenu.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        // The three lines of the menu glyph sit at -20, 0 and 20 around the button's centre.
        for (int i = 0; i < 3; i++)
        {
            var line = BtnMenu.Add(new Image("Line") { Color = Color.White, CornerRadius = 4, RaycastTarget = false });
            line.Place(new Vector2(0.5f), new Vector2(0, (i - 1) * 20), new Vector2(48, 8));
        }

        // The menu button, the mode caption and the remove button start hidden; a derived table
        // decides when they show.
        BtnMenu.Active = false;
        TxtTableTitle = bar.Add(new Text("TxtTableTitle") { FontSize = 54, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        TxtTableTitle.Place(new Vector2(0.5f), new Vector2(0, -14), new Vector2(640, 70));
        GameModePanel = bar.Add(new Image("GameModePanel") { Color = Color.FromHex(0xFFD23F, 40), CornerRadius = 18, RaycastTarget = false });
        GameModePanel.Place(new Vector2(0.5f), new Vector2(0, 44), new Vector2(420, 40));
        TxtGameMode = GameModePanel.Add(new Text("TxtGameMode") { FontSize = 28, Color = Color.FromHex(0xFFD23F), HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        TxtGameMode.StretchToParent();
        GameModePanel.Active = false;
        TxtHandId = bar.Add(new Text("TxtHandId") { FontSize = 22, Color = Color.FromHex(0xFFFFFF, 140), HorizontalAlignment = TextAlign.Right, Wrap = false });
        // Under the chat button, clear of it: the button shows at every online table.
        TxtHandId.Place(new Vector2(1, 0.5f), new Vector2(-40, 64), new Vector2(300, 30), new Vector2(1, 0.5f));
        chatSlot = bar.Add(new View("ChatSlot"));
        // The slot is 96 high and centred, so it reaches 48 below the bar's middle. The hand id
        // line is 30 high around 64 and starts at 49, so a taller slot would run into it.
        chatSlot.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(96, 96), new Vector2(1, 0.5f));
        chatSlot.Active = false;
        BtnChat = chatSlot.Add(new Button("BtnChat") { Color = Color.FromHex(0xFFFFFF, 30), CornerRadius = 24 });
        BtnChat.StretchToParent();
        // The button has its own switch besides the slot's, and both must be on before it is seen.
        BtnChat.Active = false;
        BtnRemovePlayer = bar.Add(new Button("BtnRemovePlayer") { Color = Color.FromHex(0xFFFFFF, 30), CornerRadius = 24 });
        // The chat slot covers 40 to 136 from the right edge, so starting at 150 leaves a gap of
        // 14.
        BtnRemovePlayer.Place(new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(96, 96), new Vector2(1, 0.5f));
        BtnRemovePlayer.Active = false;

        // The turn line under the board: whose turn it is and what to do.
        TurnInfoPanel = Add(new Image("TurnInfoPanel") { Color = Color.FromHex(0x07102A, 170), CornerRadius = 40, RaycastTarget = false });
        TurnInfoPanel.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(760, 84), new Vector2(0.5f, 1));
        TxtTurnInfo = TurnInfoPanel.Add(new Text("TxtTurnInfo") { FontSize = 38, Color = Color.White, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false, RichText = true });
        TxtTurnInfo.StretchToParent();
        TurnInfoPanel.Active = false;

        YourTurn = Add(new Image("YourTurn") { Color = Color.FromHex(0xFFD23F), CornerRadius = 30, RaycastTarget = false });
        YourTurn.Place(new Vector2(0.5f), new Vector2(0, 0), new Vector2(360, 90));
        YourTurn.Add(new Text("Txt", "Your Turn") { FontSize = 44, Color = BoardArt.Ink, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        YourTurn.Active = false;

        GameMessage = Add(new Online.GameMessage());
        // The same text view under a second name: writing to gameMessage changes the waiting
        // message directly, past ShowWaitingMessage.
        gameMessage = GameMessage.TxtWaitingMessage;

        TxtAppVersion = Add(new Text("TxtAppVersion") { FontSize = 20, Color = Color.FromHex(0xFFFFFF, 110), HorizontalAlignment = TextAlign.Center, Wrap = false });
        // Covers 14 to 42 up from the bottom edge, which keeps it below the turn line that starts
        // at 60.
        TxtAppVersion.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(800, 28), new Vector2(0.5f, 1));
        TxtAppVersion.Active = false;

        EmojiParent = Add(new View("EmojiParent"));
        EmojiParent.StretchToParent();
        GameStartPanel = Add(new GameStartPanel());
        LocalPlayerWinDialog = Add(new LocalPlayerWinDialog());
    }

    /// <summary>Shows the table's version line and hides the application's loader.</summary>
    public virtual void StartGame()
    {
        DisplayVersion();
        ApplicationDialogManager.Instance?.HideLoader();
        ApplicationDialogManager.Instance?.HideDataLoader();
    }

    public virtual void SetDefaultPlayer() => NotImplemented();

    /// <summary>Chooses the anchors in use among the first four: all four, corners 0-2 for three, opposite corners 0 and 2 for two.</summary>
    public virtual void SetGameMaxPlayers(int MaxPlayer, GameMode gameMode)
    {
        // The list is reused from table to table, so anchors of the previous setup must go first.
        PlayerPositionTransform.Clear();
        // Counts outside the range are pulled in: 1 is treated as 2, and 6 as 4.
        var seats = Ludo.Rules.Board.SeatsFor(Math.Clamp(MaxPlayer, 2, 4));
        for (int i = 0; i < 4 && i < PlayerPositions.Count; i++)
        {
            if (seats.Contains((int)PlayerPositions[i].PositionIndex))
                PlayerPositionTransform.Add(PlayerPositions[i]);
        }

        // A single-seat mode puts the fifth anchor in the first place and leaves the other entries
        // alone, so a two-player setup of corners 0 and 2 becomes anchors 4 and 2.
        if (ModeRules.For(gameMode).IsSingleSeat && PlayerPositions.Count > 4 && PlayerPositionTransform.Count > 0)
            PlayerPositionTransform[0] = PlayerPositions[4];
    }

    public virtual void SetTableStructure(TableInfoModel data) => NotImplemented();

    public virtual void SetPlayerPosition(List<PlayerPositionModel> positionList) => NotImplemented();

    public virtual void SetPlayersTransformPosition(int DefaultPosition, bool IsDefaultSetup) => NotImplemented();

    public virtual void GameStartAnimation() => NotImplemented();

    public virtual void SetWinner(List<LWinningDataModel> WinningDataList) => NotImplemented();

    /// <summary>
    /// LGameController overrides this and SetBoardStyle with empty bodies, so calls on that table
    /// neither act nor log.
    /// </summary>
    public virtual void SetPawnStyle() => NotImplemented();

    public virtual void SetBoardStyle() => NotImplemented();

    public virtual void TakeSeat(int Pos) => NotImplemented();

    public virtual void StandupRequest() => NotImplemented();

    public virtual void GameLeaveRequest() => NotImplemented();

    public virtual void SittingOut(bool value) => NotImplemented();

    public virtual void ResetAllPlayer() => NotImplemented();

    public virtual void SetPlayerAsEmptyOrTakeSeat() => NotImplemented();

    public virtual void SetPlayersData(List<LPlayerData> playerDataList) => NotImplemented();

    public virtual void SetPlayerData(LPlayerData data) => NotImplemented();

    /// <summary>
    /// Also called without a server message: LGameController builds the model itself when a
    /// tournament game ends or a player is removed online.
    /// </summary>
    public virtual void StandUpPlayerResponse(PlayerInfoModel data) => NotImplemented();

    /// <summary>
    /// The common way out in LGameController: the menu holds it as a callback, and a leave request
    /// falls back to it when no answer comes in time.
    /// </summary>
    public virtual void LeavePlayerResponse() => NotImplemented();

    public virtual void SetPlayerTurn(LTurnModel data) => NotImplemented();

    public virtual void FindMoveablePawn(LPlayerController player, int DiceNumber) => NotImplemented();

    public virtual void OnPawnClick(Pawn pawn, int DiceNumber) => NotImplemented();

    public virtual void OnClickPlayer(LPlayerController player) => NotImplemented();

    public virtual void SetPlayerHudData(string? data) => NotImplemented();

    public virtual void SendEmoji(string? jsonData) => NotImplemented();

    /// <summary>The date-and-version line: hidden unless enabled, otherwise refreshed every second.</summary>
    public virtual void DisplayVersion()
    {
        // Falls back to the current host for a table that has no host of its own yet.
        var host = Host ?? GameHost.Current;
        // Cancelling first keeps repeated calls from stacking timers, and it also stops the
        // refresh when the line has been switched off. A change of EnableAppVersion takes effect
        // only at the next call.
        host?.Scheduler.CancelInvoke(this, "RefreshVersion");
        TxtAppVersion.Active = EnableAppVersion;
        if (!EnableAppVersion || host is null)
            return;
        // The zero delay fills the text without waiting out the first second. The invariant
        // culture keeps the slashes and colons from turning into local separators.
        host.Scheduler.InvokeRepeating(this, "RefreshVersion", 0, 1, () =>
            TxtAppVersion.Content = string.Format(CultureInfo.InvariantCulture, "Date :{0} Version :{1}",
                string.Format(CultureInfo.InvariantCulture, "{0:MM/dd/yy hh:mm:ss}", DateTime.Now), ApplicationManager.GetAppVersion()));
    }

    /// <summary>"Flash" messages flash over the board; any other kind is the waiting message, shown until hidden.</summary>
    public virtual void ShowToastMessage(MsgModel data)
    {
        if (data is null)
            return;
        // The match is exact and case-sensitive, so "flash" or a null type ends up as a waiting
        // message.
        if (data.MsgType == nameof(MessageType.Flash))
            ShowFlashMessage(data.Msg);
        else
            ShowWaitingMessage(data.Msg);
    }

    public virtual void ShowChatMessage(string? jsonData) => NotImplemented();

    public void ShowFlashMessage(string? message) => GameMessage.ShowToast(message, true);

    public void ShowWaitingMessage(string? message)
    {
        // An empty or null text clears the waiting message, so a non-flash MsgModel with no Msg
        // hides what is showing.
        if (string.IsNullOrEmpty(message))
            GameMessage.HideGameWaitingToast();
        else
            GameMessage.ShowGameWaitingToast(message, 0);
    }

    public void HideWaitingMessage() => GameMessage.HideGameWaitingToast();

    /// <summary>
    /// The compiler fills in the calling member's name, so callers pass no argument: SetWinner logs
    /// "SetWinner is not implemented". GetType gives the running table's class as the log source,
    /// not this base.
    /// </summary>
    protected void NotImplemented([System.Runtime.CompilerServices.CallerMemberName] string operation = "") =>
        AppLog.Write(GetType().Name, operation + " is not implemented");
}
