using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>
/// The set-up of the few-pawn tables: one goti, two goti and sixteen goti, with a switch to classic. Its list comes
/// over the hub, and a tap on an affordable bet joins at once: no lock check, warning or confirmation.
/// </summary>
public sealed class OneGotiGameSettingsController : OnlineGameSettingsController
{
    private const float ModeWidth = 210;

    private readonly ToggleGroup modeGroup = new();

    public OneGotiGameSettingsController(ILobbyServices services)
        : base(services, "OneGotiGameSettingsDialog")
    {
        ToggleOneGoti = ModeToggle("ToggleOneGoti", "1 Goti", 0);
        ToggleTwoGoti = ModeToggle("ToggleTwoGoti", "2 Goti", 1);
        ToggleSholoGuti = ModeToggle("ToggleSholoGuti", "16 Goti", 2);
        ToggleClassic = ModeToggle("ToggleClassic", "Classic", 3);
        // The mode switch takes the players caption's place; the player toggles move down a little.
        if (Panel.Find("CaptionPlayers") is { } caption)
            caption.SetActive(false);
        Toggle2Players.AnchoredPosition += new Vector2(0, 30);
        Toggle4Players.AnchoredPosition += new Vector2(0, 30);
    }

    public Toggle ToggleOneGoti { get; }

    public Toggle ToggleTwoGoti { get; }

    public Toggle ToggleSholoGuti { get; }

    public Toggle ToggleClassic { get; }

    /// <summary>The mode the switch is on: what a tap on a bet joins.</summary>
    public GameMode SelectedMode =>
        ToggleClassic.IsOn ? GameMode.CLASSIC
        : ToggleTwoGoti.IsOn ? GameMode.TWOGOTI
        : ToggleSholoGuti.IsOn ? GameMode.SHOLOGUTI
        : GameMode.QUICK;

    /// <summary>Opens on one goti, as the lobby's one-goti tile does.</summary>
    public void InitDialog() => InitDialog(GameMode.QUICK);

    private Toggle ModeToggle(string name, string caption, int slot)
    {
        var toggle = PillToggle(Panel, name, caption, new Vector2(ModeWidth, 84), modeGroup);
        var x = (slot - 1.5f) * (ModeWidth + 20);
        toggle.Place(new Vector2(0.5f, 0), new Vector2(x, 168), new Vector2(ModeWidth, 84), new Vector2(0.5f, 0));
        return toggle;
    }

    protected override bool Serves(GameMode mode) => OnlineSetup.IsOneGotiMode(mode);

    protected override string TitleFor(GameMode mode) => OnlineSetup.OneGotiTitle(mode);

    protected override void OnOpening(GameMode mode)
    {
        ToggleOneGoti.SetIsOnWithoutNotify(mode == GameMode.QUICK);
        ToggleTwoGoti.SetIsOnWithoutNotify(mode == GameMode.TWOGOTI);
        ToggleSholoGuti.SetIsOnWithoutNotify(mode == GameMode.SHOLOGUTI);
        ToggleClassic.SetIsOnWithoutNotify(mode == GameMode.CLASSIC);
    }

    protected override void WireControls()
    {
        base.WireControls();
        WireToggle(ToggleOneGoti, () => SetMode(GameMode.QUICK));
        WireToggle(ToggleTwoGoti, () => SetMode(GameMode.TWOGOTI));
        WireToggle(ToggleSholoGuti, () => SetMode(GameMode.SHOLOGUTI));
        WireToggle(ToggleClassic, () => SetMode(GameMode.CLASSIC));
    }

    private void SetMode(GameMode mode)
    {
        tableInfo.gameMode = mode;
        tableInfo.MaxPlayer = Toggle4Players.IsOn ? 4 : 2;
        TxtTitle.Content = TitleFor(mode);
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
        tableInfo.gameMode = SelectedMode;
        Join(bet);
    }
}
