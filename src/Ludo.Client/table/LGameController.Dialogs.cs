using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Online;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

/// <summary>
/// The game screen's menus and overlays: the game menu and its leave question (also on the back key), the
/// game-over overlay, the remove-player list and the tournament result.
/// </summary>
public partial class LGameController
{
    private const string LeaveRequestCall = "LeaveRequestTimeOut";

    private IDisposable? backKeyWatch;
    private bool removeClosed;

    public GameMenuController GameMenu { get; private set; } = null!;

    public GameOverController GameOver { get; private set; } = null!;

    public RemovePlayerDialogController RemovePlayers { get; private set; } = null!;

    public TournyWinDialogController TournyWin { get; private set; } = null!;

    /// <summary>The player who opened this private table; only they may remove players before the start.</summary>
    public bool IsRoomCreator { get; set; }

    private void BuildDialogs()
    {
        GameOver = Add(new GameOverController());
        RemovePlayers = Add(new RemovePlayerDialogController());
        TournyWin = Add(new TournyWinDialogController());
        GameMenu = Add(new GameMenuController(LeavePlayerResponse, RequestLeave, () => DiceWitness.HasPromise ? DiceWitness.Describe() : null));
        MenuDialog = GameMenu;
        RemovePlayerDialog = RemovePlayers;
        tournyWinDialog = TournyWin;
        DrawRemovePlayerIcon();
    }

    private void AttachDialogHandlers()
    {
        BtnRemovePlayer.OnClick += OnClickRemovePlayer;
        IsRoomCreator = tableInfo.gameType == GameType.PRIVATE && !tableInfo.IsJoinRoom;
        removeClosed = false;
        BtnRemovePlayer.Active = false;
        backKeyWatch?.Dispose();
        backKeyWatch = TableScheduler?.AddUpdate(this, _ =>
        {
            CheckBackKey();
            CheckPlayKeys();
        });
    }

    private void DetachDialogHandlers()
    {
        BtnRemovePlayer.OnClick -= OnClickRemovePlayer;
        backKeyWatch?.Dispose();
        backKeyWatch = null;
        TableScheduler?.CancelInvoke(this, LeaveRequestCall);
    }

    private void OnClickMenu()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        GameMenu.Show(tableInfo.gameType, tableInfo.gameMode);
    }

    // The back key (Escape on the desktop) is the game screen's own: it answers "No" to an open question, then
    // closes or opens the menu. With the results up, or on the way out, it does nothing.
    private void CheckBackKey()
    {
        if (Host?.Input.KeysPressed.Contains(Key.Escape) != true || LocalPlayerWinDialog.ActiveInHierarchy || TournyWin.Active
            || ApplicationDialogManager.Instance?.LoaderDialog is { ActiveInHierarchy: true })
            return;
        if (ApplicationDialogManager.Instance?.ConfirmationDialog is { ActiveInHierarchy: true })
        {
            ApplicationDialogManager.Instance.HideConfirmationDialog();
            return;
        }

        if (RemovePlayers.Active)
        {
            RemovePlayers.Hide();
            return;
        }

        GameMenu.OnBack(tableInfo.gameType, tableInfo.gameMode);
    }

    /// <summary>Asks the server to let the player go; the table leaves on its answer, or by itself when none comes.</summary>
    private void RequestLeave()
    {
        if (EventController is null || string.IsNullOrEmpty(CurrentRoomInfo.RoomId))
        {
            LeavePlayerResponse();
            return;
        }

        ApplicationDialogManager.Instance?.ShowLoader(MESSAGE_EXIT_TO_LOBBY);
        EventController.GameLeaveRequest();
        TableScheduler?.CancelInvoke(this, LeaveRequestCall);
        TableScheduler?.Invoke(this, LeaveRequestCall, RoomAnswerTimeout, LeavePlayerResponse);
    }

    private void CancelLeaveRequestTimeOut() => TableScheduler?.CancelInvoke(this, LeaveRequestCall);

    /// <summary>SET_GAME_OVER: the timed game's end is announced before the winners.</summary>
    public void ShowGameOver()
    {
        GameMenu.Hide();
        GameOver.SetActive(true);
    }

    /// <summary>TOURNY_GAME_END: the own seat stands up and the result shows; its button goes back to the tournament's leaderboard.</summary>
    public void SetGameEndData(TournyGameEndData data)
    {
        if (data is null)
            return;
        CloseGameDialogs();
        if (GetMePlayer() is { } me)
            StandUpPlayerResponse(new PlayerInfoModel { UserId = me.UserId, Pos = me.Position });
        TournyWin.InitDialog(data, OnClickLeaderboard);
    }

    private void OnClickLeaderboard()
    {
        if (!Extensions.IsNullOrEmpty(tableInfo.TId))
            PreferenceManager.SetTournamentId(tableInfo.TId);
        LeavePlayerResponse();
    }

    /// <summary>The game is decided: the menu, the leave question and the remove list have nothing left to do.</summary>
    private void CloseGameDialogs()
    {
        GameMenu.Hide();
        RemovePlayers.Hide();
        removeClosed = true;
        BtnRemovePlayer.Active = false;
        if (ApplicationDialogManager.Instance?.ConfirmationDialog is { ActiveInHierarchy: true, Title: GameMenuController.TITLE_EXIT })
            ApplicationDialogManager.Instance.HideConfirmationDialog();
    }

    // ------------------------------------------------------------------ remove player

    /// <summary>
    /// Pass-and-play tables may take a player out while the game runs; a private table's creator may send a player away
    /// until the game starts.
    /// </summary>
    private void RefreshRemovePlayerButton()
    {
        bool offered = tableInfo.gameType switch
        {
            GameType.LOCAL => GetActivePlayers().Count > 1,
            GameType.PRIVATE => IsRoomCreator && GetPlayers().Any(p => !p.IsMine),
            _ => false,
        };
        BtnRemovePlayer.Active = offered && !removeClosed;
    }

    /// <summary>The server's game has begun: no one is sent away from it any more.</summary>
    private void CloseRemoveAtStart()
    {
        if (IsOnlineGame)
        {
            removeClosed = true;
            RemovePlayers.Hide();
        }

        RefreshRemovePlayerButton();
    }

    private void OnClickRemovePlayer()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        RemovePlayers.Init(GetPlayers().Where(p => !(IsOnlineGame && p.IsMine)), OnPlayerRemove);
    }

    private void OnPlayerRemove(string userId)
    {
        var seat = GetPlayer(userId, -1);
        if (seat is null)
            return;
        if (IsLocalGame)
        {
            RemoveLocalPlayer(userId);
            seat.IsPlaying = false;
        }
        else
        {
            EventController?.RemovePlayerRequest(userId);
            StandUpPlayerResponse(new PlayerInfoModel { UserId = userId, Pos = seat.Position });
        }

        RefreshRemovePlayerButton();
    }

    private void DrawRemovePlayerIcon()
    {
        var ink = Color.White;
        var head = BtnRemovePlayer.Add(new Image("Head") { Color = ink, CornerRadius = 13, RaycastTarget = false });
        head.Place(new Vector2(0.5f), new Vector2(-10, -16), new Vector2(26, 26));
        var body = BtnRemovePlayer.Add(new Image("Body") { Color = ink, CornerRadius = 14, RaycastTarget = false });
        body.Place(new Vector2(0.5f), new Vector2(-10, 18), new Vector2(46, 28));
        var minus = BtnRemovePlayer.Add(new Image("Minus") { Color = Color.FromHex(0xD23B4B), CornerRadius = 4, RaycastTarget = false });
        minus.Place(new Vector2(0.5f), new Vector2(24, -6), new Vector2(30, 9));
    }
}
