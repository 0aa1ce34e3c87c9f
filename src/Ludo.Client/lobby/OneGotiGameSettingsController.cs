using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>
/// The set-up of a one-pawn table, with a switch to classic. Its list comes over the hub, and a tap on an
/// affordable bet joins at once: no lock check, warning or confirmation.
/// </summary>
public sealed class OneGotiGameSettingsController : OnlineGameSettingsController
{
    private readonly ToggleGroup modeGroup = new();

    public OneGotiGameSettingsController(ILobbyServices services)
        : base(services, "OneGotiGameSettingsDialog")
    {
        ToggleOneGoti = PillToggle(Panel, "ToggleOneGoti", "One Goti", new Vector2(300, 84), modeGroup);
        ToggleOneGoti.Place(new Vector2(0.5f, 0), new Vector2(-160, 168), new Vector2(300, 84), new Vector2(0.5f, 0));
        ToggleClassic = PillToggle(Panel, "ToggleClassic", "Classic", new Vector2(300, 84), modeGroup);
        ToggleClassic.Place(new Vector2(0.5f, 0), new Vector2(160, 168), new Vector2(300, 84), new Vector2(0.5f, 0));
        // The mode switch takes the players caption's place; the player toggles move down a little.
        if (Panel.Find("CaptionPlayers") is { } caption)
            caption.SetActive(false);
        Toggle2Players.AnchoredPosition += new Vector2(0, 30);
        Toggle4Players.AnchoredPosition += new Vector2(0, 30);
    }

    public Toggle ToggleOneGoti { get; }

    public Toggle ToggleClassic { get; }

    public void InitDialog()
    {
        InitDialog(GameMode.QUICK);
        TxtTitle.Content = "One Goti";
        ToggleOneGoti.SetIsOnWithoutNotify(true);
        ToggleClassic.SetIsOnWithoutNotify(false);
    }

    protected override void WireControls()
    {
        base.WireControls();
        WireToggle(ToggleClassic, () => SetMode(GameMode.CLASSIC));
        WireToggle(ToggleOneGoti, () => SetMode(GameMode.QUICK));
    }

    private void SetMode(GameMode mode)
    {
        tableInfo.gameMode = mode;
        tableInfo.MaxPlayer = Toggle4Players.IsOn ? 4 : 2;
        RequestBetList();
    }

    protected override void SendBetListRequest(OnlineGameBetReqModel request, int serial)
    {
        ApplicationDialogManager.Instance?.ShowDataLoader();
        services.GetOnlineGameBetlist(request, list =>
        {
            if (!IsCurrent(serial))
                return;
            ApplicationDialogManager.Instance?.HideDataLoader();
            OnBetList(list);
        });
    }

    // No first-time video here.
    protected override void AfterBetList()
    {
    }

    protected override void OnBetClicked(OnlineGameBetResModel bet)
    {
        ClickSound();
        if (!OnlineSetup.HasCoins(bet, StoredBalance))
        {
            ApplicationManager.Instance?.ShowToast(OnlineSetup.MESSAGE_INSUFFICIENT_COIN);
            return;
        }
        tableInfo.gameMode = ToggleClassic.IsOn ? GameMode.CLASSIC : GameMode.QUICK;
        Join(bet);
    }
}
