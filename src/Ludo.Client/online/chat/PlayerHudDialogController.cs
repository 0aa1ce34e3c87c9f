/*
 * Builds a player's statistics panel with a grid of emoji buttons and reports the emoji that is
 * tapped. The constructor lays everything out with a default offer, SetEmojiOffer rebuilds the
 * grid, and InitDialog stores the caller's callback, opens the dialog and fills in the player's
 * data. Click handlers are attached when the dialog becomes active and removed when it becomes
 * inactive, through Wire and Unwire. A tap on an emoji passes it with the current price to the
 * callback and then hides the dialog.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Table;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;

namespace Ludo.Client.Online;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// A player's statistics, opened by a tap on their seat, and the emoji the user can throw at them. A tapped emoji
/// goes to the table's action with the dialog's price, and the dialog closes; the server charges and relays it.
/// </summary>
public sealed class PlayerHudDialogController : LobbyDialog
{
    public const string Title = "Player Info";
    private const int Columns = 5;
    private const float Cell = 150;

    public readonly Image ImgProfilePic;
    public readonly Text TxtName;
    public readonly Text TxtCoins;
    public readonly Text TxtEarnings;
    public readonly Text TxtWinRate;
    public readonly Text TxtTwoPlayerWins;
    public readonly Text TxtFourPlayerWins;
    public readonly Text TxtPrivateWins;
    public readonly Text TxtEmojiCost;
    public readonly Button BtnOff;
    public readonly Button BtnClose;
    public readonly List<(Button Button, Emoji Emoji)> emojiItems = [];

    /// <summary>Coins each emoji costs; the table sets it from what the server offers.</summary>
    public int EmojiCost { get; private set; } = 1;

    private readonly View emojiGrid;
    /// <summary>
    /// Keeps the exact delegate added to each button, because removing a handler needs that same
    /// instance; a new lambda would not match.
    /// </summary>
    private readonly Dictionary<Button, Action> emojiHandlers = [];
    private Action<Emoji, int>? onClickEmoji;

    public PlayerHudDialogController()
        : base("PlayerHudDialog", 1500)
    {
        TxtTitle.Content = Title;
        BtnClose = BtnBack;
        BtnOff = Add(new Button("BtnOff") { Color = Color.Transparent, PressedColor = Color.Transparent });
        BtnOff.StretchToParent();
        // The order of these two calls matters: the overlay is sent to the back last, so it ends
        // up behind BtnOff. BtnOff then lies over the overlay but under the panel, and a tap
        // beside the panel closes the dialog.
        BtnOff.SetAsFirstSibling();
        Find("Overlay")?.SetAsFirstSibling();

        var frame = LobbyWidgets.RoundedPanel(Panel, "PictureFrame", Color.FromHex(0x120D33), 100, LobbyStyle.Gold);
        frame.Place(new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(200, 200), new Vector2(0.5f, 0));
        ImgProfilePic = frame.Add(new Image("ImgProfilePic") { PreserveAspect = true, RaycastTarget = false });
        ImgProfilePic.StretchToParent(10, 10, 10, 10);
        TxtName = LobbyWidgets.Label(Panel, "TxtName", string.Empty, 46, Color.White, TextAlign.Center);
        TxtName.BestFit = true;
        TxtName.MinFontSize = 28;
        TxtName.Place(new Vector2(0.5f, 0), new Vector2(0, 395), new Vector2(900, 60), new Vector2(0.5f, 0));
        TxtCoins = LobbyWidgets.Label(Panel, "TxtCoins", string.Empty, 40, LobbyStyle.Gold, TextAlign.Center);
        TxtCoins.Place(new Vector2(0.5f, 0), new Vector2(0, 460), new Vector2(900, 50), new Vector2(0.5f, 0));

        var stats = LobbyWidgets.RoundedPanel(Panel, "Stats", Color.FromHex(0x120D33), 30);
        stats.Place(new Vector2(0.5f, 0), new Vector2(0, 530), new Vector2(900, 380), new Vector2(0.5f, 0));
        TxtEarnings = StatRow(stats, 0, "Total Earnings");
        TxtWinRate = StatRow(stats, 1, "Win Rate");
        TxtTwoPlayerWins = StatRow(stats, 2, "2 Player Wins");
        TxtFourPlayerWins = StatRow(stats, 3, "4 Player Wins");
        TxtPrivateWins = StatRow(stats, 4, "Private Table Wins");

        TxtEmojiCost = LobbyWidgets.Label(Panel, "TxtEmojiCost", string.Empty, 34, Color.FromHex(0xFFFFFF, 200), TextAlign.Center);
        TxtEmojiCost.Place(new Vector2(0.5f, 0), new Vector2(0, 930), new Vector2(900, 46), new Vector2(0.5f, 0));
        emojiGrid = Panel.Add(new View("EmojiGrid"));
        emojiGrid.Place(new Vector2(0.5f, 0), new Vector2(0, 990), new Vector2(Columns * Cell, 3 * Cell), new Vector2(0.5f, 0));
        // Needs emojiGrid and TxtEmojiCost to exist already. It offers the enum's values at 1 coin
        // until another offer is set.
        SetEmojiOffer(Enum.GetValues<Emoji>(), 1);

        BecameActive += Wire;
        BecameInactive += Unwire;
    }

    /// <summary>The emoji on sale and their price, as the table was told by the server.</summary>
    public void SetEmojiOffer(IReadOnlyList<Emoji> offered, int cost)
    {
        // Handlers come off while the old buttons still exist; after that the buttons can be
        // destroyed and the list rebuilt.
        Unwire();
        foreach (var (button, _) in emojiItems)
            button.Destroy();
        emojiItems.Clear();
        // A negative price counts as 0, and at 0 the caption leaves the price out. A price of 1
        // reads "1 coin each", 3 reads "3 coins each".
        EmojiCost = Math.Max(0, cost);
        TxtEmojiCost.Content = EmojiCost > 0
            ? string.Format(CultureInfo.InvariantCulture, "Throw an emoji: {0} coin{1} each", EmojiCost, EmojiCost == 1 ? "" : "s")
            : "Throw an emoji";
        // The grid has room for 5 x 3 = 15 buttons; further entries in the offer get none.
        for (int i = 0; i < offered.Count && i < 3 * Columns; i++)
        {
            var emoji = offered[i];
            var button = emojiGrid.Add(new Button("Emoji" + emoji) { Color = Color.FromHex(0x2E2380), CornerRadius = 30, PressedColor = new Color(200, 200, 200) });
            // Integer division picks the row before Cell scales it. Index 7 is column 2, row 1, so
            // it lands at (308, 158) with a side of 134, which leaves 16 between neighbours.
            button.Place(Vector2.Zero, new Vector2(i % Columns * Cell + 8, i / Columns * Cell + 8), new Vector2(Cell - 16));
            var icon = button.Add(new Image("Icon") { PreserveAspect = true, RaycastTarget = false });
            icon.Texture = EmojiArt.Load(EmojiArt.FolderOf(emoji) + "/0");
            icon.StretchToParent(10, 10, 10, 10);
            emojiItems.Add((button, emoji));
        }
        // New buttons have no handlers yet, and an open dialog will not raise BecameActive again
        // for them.
        if (Active)
            Wire();
    }

    /// <summary>
    /// Fills the dialog from the seat's own picture, name and coins, and takes the statistics from
    /// its HUD data. The callback is replaced on each opening, so a tap goes to the latest caller.
    /// </summary>
    public void InitDialog(LPlayerController player, Action<Emoji, int> OnClickEmoji)
    {
        onClickEmoji = OnClickEmoji;
        OpenWithPop();
        ImgProfilePic.Texture = player.ImgProfilePic.Texture;
        TxtName.Content = (player.Name ?? string.Empty) + " (" + (player.UserId ?? string.Empty) + ")";
        TxtCoins.Content = player.Coins.ToString(CultureInfo.InvariantCulture);
        if (player.GetHudData() is not { } hud)
            return;
        TxtEarnings.Content = hud.Earnings ?? string.Empty;
        // A missing rate shows as empty text, not as a lone "%".
        TxtWinRate.Content = hud.WinR is null ? string.Empty : hud.WinR + "%";
        TxtTwoPlayerWins.Content = hud.TwoPWin ?? string.Empty;
        TxtFourPlayerWins.Content = hud.FourPWin ?? string.Empty;
        TxtPrivateWins.Content = hud.PvtTblWin ?? string.Empty;
    }

    /// <summary>
    /// Closes without the click sound that OnClickClose plays.
    /// </summary>
    public void HideDialog() => SetActive(false);

    /// <summary>
    /// Adds a fixed caption and returns only the value label, for the caller to fill. In the 900
    /// wide panel the caption ends at 560, just where the value begins. Row 4 ends at 20 + 4 x 70 +
    /// 60 = 360 of the panel's 380, so a sixth row would need a taller panel.
    /// </summary>
    private static Text StatRow(View parent, int row, string caption)
    {
        var label = LobbyWidgets.Label(parent, "Caption" + row, caption, 36, Color.FromHex(0xFFFFFF, 190));
        label.Place(new Vector2(0, 0), new Vector2(40, 20 + row * 70), new Vector2(520, 60));
        var value = LobbyWidgets.Label(parent, "Value" + row, string.Empty, 38, Color.White, TextAlign.Right);
        value.Place(new Vector2(1, 0), new Vector2(-40, 20 + row * 70), new Vector2(300, 60), new Vector2(1, 0));
        return value;
    }

    private void OnClickEmojiItem(Emoji emoji)
    {
        ClickSound();
        // The price is read at the moment of the tap, so it is the one last set by SetEmojiOffer.
        onClickEmoji?.Invoke(emoji, EmojiCost);
        SetActive(false);
    }

    private void OnClickClose()
    {
        ClickSound();
        SetActive(false);
    }

    private void Wire()
    {
        // Clearing first makes repeated calls harmless; otherwise a second call would attach
        // OnClickClose twice and one tap would sound twice.
        Unwire();
        foreach (var (button, emoji) in emojiItems)
        {
            // The loop variable is new in each round, so each handler keeps its own emoji.
            Action handler = () => OnClickEmojiItem(emoji);
            emojiHandlers[button] = handler;
            button.OnClick += handler;
        }
        BtnOff.OnClick += OnClickClose;
        BtnClose.OnClick += OnClickClose;
    }

    /// <summary>
    /// May run when nothing is attached: the dictionary is then empty, and removing a handler that
    /// was not added does nothing.
    /// </summary>
    private void Unwire()
    {
        foreach (var (button, handler) in emojiHandlers)
            button.OnClick -= handler;
        emojiHandlers.Clear();
        BtnOff.OnClick -= OnClickClose;
        BtnClose.OnClick -= OnClickClose;
    }
}
