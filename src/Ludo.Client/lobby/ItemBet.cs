/*
 * Builds one pressable row of the bet list and fills it from a bet record. The constructor creates
 * the labels, pictures and lock veil once, leaving the texts empty and the veil hidden. SetData
 * then turns a record into what the row shows, and can be called again to reuse the row for
 * another bet. The read-only properties report back from the widgets themselves rather than from
 * the record, so they tell what is on display. Formatting of amounts and the count of waiting
 * players come from OnlineSetup.
 */
using System.Numerics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>One row of the bet list: players waiting, the entry fee and the prize; locked rows carry a padlock veil.</summary>
public sealed class ItemBet : Button
{
    public static readonly Color ActiveBackground = Color.FromHex(0x2F6E3E);
    public static readonly Color NormalBackground = Color.FromHex(0x2A2170);

    private readonly Text players;
    private readonly Text entry;
    private readonly Text prize;
    private readonly View lockPanel;

    public ItemBet()
        : base("ItemBet")
    {
        Color = NormalBackground;
        CornerRadius = 34;
        OutlineColor = Color.FromHex(0xFFFFFF, 40);
        OutlineThickness = 3;
        PressedColor = new Color(215, 215, 215);
        SizeDelta = new Vector2(860, 160);
        PreferredHeight = 160;

        var playersIcon = Add(new Image("PlayersIcon") { RaycastTarget = false, PreserveAspect = true, Color = LobbyStyle.TextDim });
        playersIcon.Texture = LobbyWidgets.Picture(this, LobbyArt.GlyphPrefix + "players");
        playersIcon.Place(new Vector2(0, 0.5f), new Vector2(32, -22), new Vector2(46, 46), new Vector2(0, 0.5f));
        players = LobbyWidgets.Label(this, "TxtPlayers", string.Empty, 30, LobbyStyle.TextDim);
        players.Place(new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(260, 44), new Vector2(0, 0.5f));

        var coin = Add(new Image("Coin") { RaycastTarget = false });
        coin.Texture = LobbyWidgets.Picture(this, LobbyArt.Coin);
        coin.Place(new Vector2(0, 0.5f), new Vector2(290, 0), new Vector2(70, 70), new Vector2(0, 0.5f));
        entry = LobbyWidgets.Label(this, "TxtEntry", string.Empty, 44, LobbyStyle.Text);
        entry.Place(new Vector2(0, 0.5f), new Vector2(370, 0), new Vector2(270, 70), new Vector2(0, 0.5f));

        var prizeBox = LobbyWidgets.RoundedPanel(this, "PrizeBox", Color.FromHex(0x000000, 80), 26, LobbyStyle.Gold with { A = 150 });
        prizeBox.RaycastTarget = false;
        prizeBox.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(210, 116), new Vector2(1, 0.5f));
        var caption = LobbyWidgets.Label(prizeBox, "Caption", "Prize", 26, LobbyStyle.TextDim, TextAlign.Center);
        caption.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(200, 36), new Vector2(0.5f, 0));
        prize = LobbyWidgets.Label(prizeBox, "TxtPrize", string.Empty, 44, LobbyStyle.Gold, TextAlign.Center);
        prize.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(200, 60), new Vector2(0.5f, 1));

        // Added after the other children so that it covers them. It takes no raycasts and is only
        // a picture: this class does not block a press on a locked row, so a press handler has to
        // look at Data.IsLocked.
        lockPanel = Add(new Image("LockPanel") { Color = Color.FromHex(0x07051A, 170), CornerRadius = 34, RaycastTarget = false });
        lockPanel.StretchToParent();
        var padlock = lockPanel.Add(new Image("Padlock") { RaycastTarget = false, PreserveAspect = true });
        padlock.Texture = LobbyWidgets.Picture(this, LobbyArt.IconPrefix + "private");
        padlock.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        lockPanel.SetActive(false);
    }

    /// <summary>
    /// Null until the first SetData. It holds the caller's own object, so later changes to that
    /// object do not show until SetData runs again.
    /// </summary>
    public OnlineGameBetResModel? Data { get; private set; }

    public string PlayersText => players.Content;

    public string EntryText => entry.Content;

    public string PrizeText => prize.Content;

    /// <summary>
    /// Read from the button's colour, so any other code that sets Color also changes this answer.
    /// </summary>
    public bool IsActiveBackground => Color == ActiveBackground;

    public bool IsLockShown => lockPanel.Active;

    /// <summary>
    /// Each call sets the texts, the colour and the veil again, so nothing of the previous bet
    /// remains on a reused row.
    /// </summary>
    public void SetData(OnlineGameBetResModel data)
    {
        Data = data;
        SetActive(true);
        // A null count reads as "0" and surrounding spaces go: " 12 " becomes "Players: 12".
        players.Content = "Players: " + (data.OnlinePlayer ?? "0").Trim();
        // A zero fee marks a free table, whose prize shows as "0" whatever WinAmt holds.
        if (data.BetAmt != 0)
        {
            entry.Content = "Entry: " + OnlineSetup.General(data.BetAmt);
            prize.Content = OnlineSetup.General(data.WinAmt);
        }
        else
        {
            entry.Content = "Free";
            prize.Content = "0";
        }
        Color = OnlineSetup.WaitingPlayers(data) > 0 ? ActiveBackground : NormalBackground;
        lockPanel.SetActive(data.IsLocked);
    }
}
