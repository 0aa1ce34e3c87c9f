using System.Numerics;
using Ludo.Client.App;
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
/// The online table's views and the operations its Parts name. The room, the server-fed board and the events are
/// the <see cref="OnlineTableDriver"/>'s; the table is still an event target for callers that hand it the events
/// directly, and passes the ones the driver owns on to it.
/// </summary>
public partial class LGameController : IGameEventTarget
{
    public const string MESSAGE_LOADING_DATA = "Loading Data";
    public const string MESSAGE_EXIT_TO_LOBBY = "Exit To Lobby";

    public RoomInfo CurrentRoomInfo = new();
    public readonly List<SearchingIndexModel> searchingIndices =
        [new() { Index = 0 }, new() { Index = 1 }, new() { Index = 2 }, new() { Index = 3 }];
    public SearchingPanelController? SearchingPanel;
    public Image? SyncLoader;
    public LEventController? EventController;

    /// <summary>Seconds the table waits for the room's answer to a join or a leave before it goes back to the lobby.</summary>
    public double RoomAnswerTimeout = 20;

    /// <summary>Checks the dice of each online hand against the server's promise.</summary>
    public readonly DiceWitness DiceWitness = new();

    /// <summary>Raised with every move of the server that the table accepted (tests and replays watch it).</summary>
    public event Action<PawnClickData>? OnlineMoveApplied;

    /// <summary>Raised when the table hands over to the lobby (tests watch it).</summary>
    public event Action? LeftToLobby;

    /// <summary>Pawn positions as the server has them, seat by seat (slot = seat × 4 + pawn); -1 is the yard.</summary>
    public ReadOnlySpan<int> OnlineBoard => Online.Board;

    public int OnlineResyncRequests => Online.ResyncRequests;

    /// <summary>Server moves after which the board's fingerprint differed from the server's (each asked for the table).</summary>
    public int OnlineBoardMismatches => Online.BoardMismatches;

    public bool IsLeavingTable => Online.IsLeavingTable;

    internal void RaiseOnlineMoveApplied(PawnClickData data) => OnlineMoveApplied?.Invoke(data);

    internal void RaiseLeftToLobby() => LeftToLobby?.Invoke();

    /// <summary>The online screen's own views: the resync spinner and, where the table opens with it, matchmaking.</summary>
    internal void OpenOnlineViews()
    {
        SyncLoader ??= BuildSyncLoader();
        SearchingPanel ??= Add(new SearchingPanelController());
        OpenChatViews();
        OpenPrivateViews();
        if (tableInfo.IsSearchingEnable)
            SearchingPanel.InitDialog(tableInfo);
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

    internal void ShowSyncLoader()
    {
        if (SyncLoader is not null)
        {
            SyncLoader.Active = true;
            SyncLoader.SetAsLastSibling();
        }
    }

    /// <summary>The resynchronisation spinner goes once the pawns are in order again.</summary>
    internal void HideSyncLoader()
    {
        if (SyncLoader is not null)
            SyncLoader.Active = false;
    }

    // ------------------------------------------------------------------ the room (the online driver's)

    /// <summary>A table with a game server of its own is served there: switch there, then join.</summary>
    public void InitGameServer() => Online.InitGameServer();

    /// <summary>Back to the default server where a table used another one; then <paramref name="OnSwitch"/>.</summary>
    public void InitDefaultServer(Action? OnSwitch) => Online.InitDefaultServer(OnSwitch);

    public void OnJoinGame(RoomInfo? roomInfo) => Online.OnJoinGame(roomInfo);

    public void OnApplicationForground() => Online.OnApplicationForground();

    public void OnStateChanged(IHubTransport connection, ConnectionStates oldState, ConnectionStates newState) => Online.OnStateChanged(connection, oldState, newState);

    public void OnReconnectedToServer() => Online.OnReconnectedToServer();

    public void OnReJoinGame(RoomInfo? roomInfo) => Online.OnReJoinGame(roomInfo);

    /// <summary>Asks the server for the whole table (it answers with the player data and SYNC_GAME_DATA); at most once in two seconds.</summary>
    public void RequestResync() => Online.RequestResync();

    public void SyncGameData(List<SyncGameDataModel> dataList) => Online.SyncGameData(dataList);

    public void OnDiceRollResponse(DiceRollData data) => Online.OnDiceRollResponse(data);

    public void SetPlayerDiceTimer(PawnSelectenTimeDataModel data) => Online.SetPlayerDiceTimer(data);

    void IGameEventTarget.SetTableStructure(TableInfoModel data) => ((IGameEventTarget)Online).SetTableStructure(data);

    void IGameEventTarget.SetPlayersData(List<LPlayerData> playerDataList) => ((IGameEventTarget)Online).SetPlayersData(playerDataList);

    void IGameEventTarget.GameStartAnimation() => ((IGameEventTarget)Online).GameStartAnimation();

    void IGameEventTarget.SetPlayerTurn(LTurnModel data) => ((IGameEventTarget)Online).SetPlayerTurn(data);

    void IGameEventTarget.SetPlayerTurboTurn(TurboTurnDataModel data) => ((IGameEventTarget)Online).SetPlayerTurboTurn(data);

    void IGameEventTarget.SetMovePawnData(PawnClickData data) => ((IGameEventTarget)Online).SetMovePawnData(data);

    // ------------------------------------------------------------------ seats

    public void SetWaitGameInfo(PrivateGameDataModel data)
    {
        if (data is null)
            return;
        int seconds = Math.Clamp(data.ActionTime, 0, 24 * 3600);
        if (tableInfo.gameType == GameType.PRIVATE)
        {
            Trace($"{Now}::{nameof(LGameController)}::SetWaitGameInfo::RoomCode::{data.RoomCode}::{seconds}");
            ShowPrivateRoomInfo(seconds, data.RoomCode);
            return;
        }

        SearchingPanel?.SetRoomTimer(seconds);
    }

    /// <summary>A scoring table lays a badge on every corner; online only the corners someone sits at keep one.</summary>
    internal void HideEmptyCornerScores()
    {
        var seated = GamePlayers.Where(p => p.IsPlayer).Select(p => p.HomePosition).ToHashSet();
        for (int corner = 0; corner < homePanels.Count; corner++)
        {
            if (!seated.Contains(corner))
                homePanels[corner].ScorePanel.Active = false;
        }
    }

    /// <summary>The own player is place 0; another keeps the place holding its id, else takes the first free one.</summary>
    internal void TakeSearchingPlace(LPlayerData player)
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

    public void ValidateChatOption()
    {
        BtnChat.KillTweens();
        BtnChat.FadeTo(PreferenceManager.GetChatStatus() ? 1f : 0.4f, 0.1f);
    }

    public override void StandUpPlayerResponse(PlayerInfoModel data)
    {
        if (data is null || (uint)data.Pos >= RulesBoard.Corners)
            return;
        var seat = GamePlayers.FirstOrDefault(p => p.Position == data.Pos && p.IsPlayer);
        if (seat is null)
            return;
        if (SearchingPanel is { IsActive: true } && !seat.IsMine)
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
                // A scoring corner's badge goes with its player; the tournament's single seat keeps its panel.
                if (TableRules is { IsScoring: true, ShowsTournamentPanel: false })
                    panel.SetScorePanelState(false);
            }
        }

        Online.ClearSeat(seat, data.Pos, GetPath(seat.HomePosition) ?? []);
        seat.SetAsDefault();
        SortAllPawnOnBoard();
    }

    public void SetTurnSkip(TurnSkipDataModel data)
    {
        if (data is null || GetPlayer(data.UserId, data.Pos) is not { } seat)
            return;
        int marks = Math.Clamp(data.TurnSkiped, 0, LPlayerBaseController.MaxSkipMarks);
        for (int i = 0; i < marks; i++)
            seat.SetSkipTurn(i);
    }

    // ------------------------------------------------------------------ ready, chat and emoji

    public void SetReadyButtonIsEnable(List<ReadyDataModel> dataList)
    {
        HideWaitingMessage();
        foreach (var data in dataList ?? [])
        {
            if (data.UserId is not null && data.UserId == OwnUserId && GetMePlayer() is { } me)
            {
                me.SetIsReady(data.IsReady);
                ShowReadyButton(data.IsReady);
            }
        }
    }

    public void SetReadyStatus(ReadyDataModel data)
    {
        if (data is null || GetPlayer(data.UserId, -1) is not { } seat)
            return;
        seat.SetIsReady(data.IsReady);
        if (seat.IsMine && BtnReady is { Active: true })
            BtnReady.SetIsReady(data.IsReady);
    }

    public override void ShowChatMessage(string? jsonData)
    {
        if (!WireJson.TryDeserialize<ChatModel>(jsonData, out var chat) || !PreferenceManager.GetChatStatus())
            return;
        if (GetPlayer(chat.UserId, -1) is { } seat && (uint)seat.HomePosition < (uint)homePanels.Count && !Extensions.IsNullOrEmpty(chat.Message))
            ShowBubble(homePanels[seat.HomePosition], chat.Message!.ToShortner(120));
    }

    public override void SendEmoji(string? jsonData)
    {
        if (!WireJson.TryDeserialize<EmojiDataModel>(jsonData, out var emoji))
            return;
        Trace($"PunRPC Send Emoji From:::{emoji.FromUserId}::To:::{emoji.ToUserId}:::EmojiType:::{emoji.emojiType}");
        if (GetPlayer(emoji.FromUserId, -1) is not { } from || emojiItem is null)
            return;
        ThrowEmoji(from, GamePlayers.FirstOrDefault(p => p.IsPlayer && p.Position == emoji.ToUserPosition), emoji.emojiType);
    }
}
