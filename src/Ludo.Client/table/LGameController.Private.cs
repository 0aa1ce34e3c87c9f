using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Rules;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

// A private table while it waits: the room code with its countdown, the invitation, and the ready button.
public partial class LGameController
{
    public ButtonReady? BtnReady;
    public PrivateGameCodeDialogController? PrivateGameCodeDialog;

    public PrivateRoomInfoDialogController? PrivateRoomInfo => PrivateRoomInfoDialog as PrivateRoomInfoDialogController;

    internal void OpenPrivateViews()
    {
        // For a look (LUDO_SHOW) they are laid over a table played on the device, which needs no server.
        if ((tableInfo.gameType != GameType.PRIVATE && ClientHost.Current.PrivateViewsToShow is null) || BtnReady is not null)
            return;
        BtnReady = Add(new ButtonReady());
        BtnReady.Place(new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(640, 120), new Vector2(0.5f, 1));
        BtnReady.OnClick += OnClickReady;
        PrivateGameCodeDialog = Add(new PrivateGameCodeDialogController());
        PrivateRoomInfoDialog = Add(new PrivateRoomInfoDialogController(PrivateGameCodeDialog));
        if (ClientHost.Current.PrivateViewsToShow is { } show)
        {
            ClientHost.Current.PrivateViewsToShow = null;
            // After the table's own start, which would hide them again.
            (Host ?? Ludo.Engine.GameHost.Current)?.Scheduler.Invoke(this, "ShowPrivateViews", 4, () =>
            {
                ApplicationDialogManager.Instance?.HideLoader();
                ShowPrivateRoomInfo(300, PrivateTableSetup.SampleCode);
                BtnReady.SetActive(true);
                if (show == "private-invite")
                    PrivateGameCodeDialog.InitDialog(PrivateTableSetup.SampleCode);
            });
        }
    }

    /// <summary>Asks the server for the opposite of the button's state; the button follows the server's answer.</summary>
    public void OnClickReady()
    {
        AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        if (BtnReady is { } ready)
            EventController?.OnClickReadyButton(!ready.IsReady);
    }

    internal void ShowPrivateRoomInfo(int seconds, string? roomCode)
    {
        OpenPrivateViews();
        PrivateRoomInfo?.InitDialog(seconds, roomCode ?? string.Empty, LeaveWaitingPrivateTable);
    }

    /// <summary>The waiting dialog's way out: tell the room (a creator's leaving closes it), then leave it.</summary>
    internal void LeaveWaitingPrivateTable()
    {
        if (IsLeavingTable)
            return;
        EventController?.GameLeaveRequest();
        LeavePlayerResponse();
    }

    internal void HidePrivateViews()
    {
        PrivateRoomInfo?.SetActive(false);
        BtnReady?.SetActive(false);
    }

    internal void ShowReadyButton(bool isReady)
    {
        PrivateRoomInfo?.SetActive(false);
        if (BtnReady is null)
            return;
        BtnReady.SetActive(!isReady);
        BtnReady.SetAsLastSibling();
    }
}
