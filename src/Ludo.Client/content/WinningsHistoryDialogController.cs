/*
 * Lists past games of one kind in a table, with three tabs to change the kind. InitDialog records
 * the kind, requests its games and sets the title and tab colours; the answer arrives in
 * OnGameWinDetails, which rebuilds the rows. A tab press goes through InitDialog again, so both
 * ways in share one path. Columns lays out the header and the rows alike, which keeps them
 * aligned.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Content;

#pragma warning disable IDE1006 // the design's names

/// <summary>The player's past games of one kind, as the server recorded them: date, fee, rank and what was won.</summary>
public sealed class WinningsHistoryDialogController : ContentDialog
{
    public const string TITLE_TWO_PLAYER = "2 Player Win";
    public const string TITLE_FOUR_PLAYER = "4 Player Win";
    public const string TITLE_PRIVATE = "Private Game Win";
    private const float RowHeight = 120;

    private readonly IContentServices services;
    private readonly VerticalLayoutGroup list;
    private readonly Text txtNoData;

    public WinningsHistoryDialogController(IContentServices services)
        : base("WinningsHistoryDialog", 1500)
    {
        this.services = services;
        // The three kinds side by side, so one dialog serves where no profile page leads to each.
        foreach (var (kind, caption, slot) in new[] { (GameWinType.TWO_PLAYER, "2 Player", 0), (GameWinType.FOUR_PLAYER, "4 Player", 1), (GameWinType.PRIVATE, "Private", 2) })
        {
            var tab = LobbyWidgets.TextButton(Panel, "Tab" + kind, caption, Color.FromHex(0x3A2E8C), 290, 90, 38);
            // Slots 0, 1 and 2 give offsets of -305, 0 and 305 from the centre; with tabs 290 wide
            // that leaves gaps of 15.
            tab.Place(new Vector2(0.5f, 0), new Vector2((slot - 1) * 305, 175), new Vector2(290, 90), new Vector2(0.5f, 0));
            tabs.Add((tab, kind));
        }
        var header = Panel.Add(new View("Header"));
        header.Place(new Vector2(0.5f, 0), new Vector2(0, 285), new Vector2(920, 60), new Vector2(0.5f, 0));
        Columns(header, "Date", "Bet", "Rank", "Won", LobbyStyle.Gold);
        list = ScrollList("Rows", 355, 40);
        txtNoData = EmptyText(420);
    }

    private readonly List<(Button Button, GameWinType Kind)> tabs = [];

    protected override void Bind()
    {
        foreach (var (tab, kind) in tabs)
        {
            Wiring.Button(tab, () =>
            {
                // Pressing the tab of the kind already shown does nothing, which spares a repeated
                // request and slide-in.
                if (kind != WinType)
                    InitDialog(kind);
            });
        }
    }

    public GameWinType WinType { get; private set; }

    /// <summary>The rows now shown, in the server's order.</summary>
    public IReadOnlyList<GameDetails> Shown { get; private set; } = [];

    public View RowContainer => list;

    public void InitDialog(GameWinType gameWinType)
    {
        WinType = gameWinType;
        // Rows from the previous kind stay in place until OnGameWinDetails replaces them, as
        // nothing is cleared here.
        services.GetGameWinDetails(gameWinType, OnGameWinDetails);
        SlideIn();
        TxtTitle.Content = TitleOf(gameWinType);
        foreach (var (tab, kind) in tabs)
            tab.Color = kind == gameWinType ? LobbyStyle.GoldDeep : Color.FromHex(0x3A2E8C);
    }

    /// <summary>
    /// Any kind other than FOUR_PLAYER and PRIVATE gets the two-player title.
    /// </summary>
    public static string TitleOf(GameWinType type) => type switch
    {
        GameWinType.FOUR_PLAYER => TITLE_FOUR_PLAYER,
        GameWinType.PRIVATE => TITLE_PRIVATE,
        _ => TITLE_TWO_PLAYER,
    };

    public override void HideDialog() => HideWithLoader();

    /// <summary>Replaces the rows with the answer's, one per game.</summary>
    public void OnGameWinDetails(List<GameDetails> details)
    {
        // Old rows go first, so an answer replaces the table and never adds to it; an empty answer
        // leaves no rows and brings up the no-data text.
        list.DestroyChildren();
        foreach (var game in details)
        {
            var row = list.Add(new Image("Row") { Color = Color.FromHex(0x120D33), CornerRadius = 24 });
            row.SizeDelta = new Vector2(920, RowHeight);
            row.PreferredHeight = RowHeight;
            Columns(row, game.Date, game.Bet, game.WinRank, game.WinAmt, Color.White);
        }
        // Holds the very list that was passed in, not a copy, so a caller that changes it
        // afterwards changes Shown without changing the rows.
        Shown = details;
        txtNoData.SetActive(details.Count == 0);
    }

    /// <summary>
    /// Each cell starts where the one before it ends: 24 + 380 = 404, 404 + 170 = 574, 574 + 140 =
    /// 714. The last ends at 904, inside the row's 920. Changing one width means moving the cells
    /// after it.
    /// </summary>
    private static void Columns(View row, string? date, string? bet, string? rank, string? won, Color color)
    {
        (string? Text, float X, float Width, TextAlign Align)[] cells =
            [(date, 24, 380, TextAlign.Left), (bet, 404, 170, TextAlign.Center), (rank, 574, 140, TextAlign.Center), (won, 714, 190, TextAlign.Right)];
        foreach (var (text, x, width, align) in cells)
        {
            var label = LobbyWidgets.Label(row, "Cell", text ?? string.Empty, 36, color, align);
            // A value too wide for its cell may shrink from size 36 down to 22, since the column
            // widths are fixed.
            label.BestFit = true;
            label.MinFontSize = 22;
            label.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 60), new Vector2(0, 0.5f));
        }
    }
}
