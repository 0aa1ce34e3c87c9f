/*
 * Defines the rows used by the tournament lists and the tabs of the detail dialog. Each
 * constructor creates the labels and pictures once at fixed places, and SetData writes a model
 * into them, so one row can be filled again with another model. Amounts, dates and counted nouns
 * come from TournamentFormat, and the background colours from TournamentWidgets. The live row
 * alone keeps something running after SetData: a countdown, which it stops when it is disabled.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Api;
using static Ludo.Client.Tournament.TournamentWidgets;

namespace Ludo.Client.Tournament;

/// <summary>One live tournament: pool, entry bar, entries, prizes, the entry button and its countdown. Tapping it opens the details.</summary>
public sealed class ItemTournamentLive : Button
{
    public const string ALL_FULL = "All Entries Are Full";

    private readonly Image header;
    private readonly Image footer;
    /// <summary>
    /// Ticks are scheduled under this row as owner together with the name, so rows sharing the name
    /// are still told apart by their owner.
    /// </summary>
    private readonly TournamentCountdown countdown;

    public ItemTournamentLive()
        : base("ItemTournamentLive")
    {
        SizeDelta = new Vector2(920, 380);
        CornerRadius = 30;
        // Header, footer and entry bar are no raycast targets, so a tap on them goes to the row,
        // which is itself the button that opens the details.
        header = Add(new Image("Header") { CornerRadius = 30, RaycastTarget = false });
        header.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(920, 110), new Vector2(0.5f, 0));
        footer = Add(new Image("Footer") { CornerRadius = 30, RaycastTarget = false });
        footer.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(920, 90), new Vector2(0.5f, 1));
        TxtPrizePool = Label(header, "TxtPrizePool", string.Empty, 56, LobbyStyle.Gold, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(560, 90), new Vector2(0, 0.5f));
        TxtFirstPrize = Label(header, "TxtFirstPrize", string.Empty, 36, Color.White, TextAlign.Right, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(340, 90), new Vector2(1, 0.5f));
        var bar = Add(new Image("EntryBar") { Color = Color.FromHex(0x000000, 90), CornerRadius = 14, RaycastTarget = false });
        bar.Place(new Vector2(0, 0), new Vector2(30, 135), new Vector2(560, 28), Vector2.Zero);
        EntryFill = bar.Add(new Image("Fill") { Color = LobbyStyle.Live, CornerRadius = 14, RaycastTarget = false });
        // The fill is anchored at the bar's left edge with no width; SetData widens it to the
        // right, up to the bar's 560.
        EntryFill.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 28), Vector2.Zero);
        TxtEntriesLeft = Label(this, "TxtEntriesLeft", string.Empty, 34, Color.White, TextAlign.Left, Vector2.Zero, new Vector2(30, 175), new Vector2(560, 50), Vector2.Zero);
        TxtEntries = Label(this, "TxtEntries", string.Empty, 34, LobbyStyle.TextDim, TextAlign.Left, Vector2.Zero, new Vector2(30, 225), new Vector2(280, 50), Vector2.Zero);
        TxtMaxEntry = Label(this, "TxtMaxEntry", string.Empty, 34, LobbyStyle.TextDim, TextAlign.Left, Vector2.Zero, new Vector2(310, 225), new Vector2(280, 50), Vector2.Zero);
        BtnEntry = LobbyWidgets.TextButton(this, "BtnEntry", string.Empty, DialogStyleConfirm, 260, 100, 48);
        BtnEntry.Place(new Vector2(1, 0), new Vector2(-30, 140), new Vector2(260, 100), new Vector2(1, 0));
        TxtCountdown = Label(footer, "TxtCountdown", string.Empty, 36, Color.White, TextAlign.Center, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 80));
        countdown = new TournamentCountdown(this, TxtCountdown, "LiveRowCountdown");
    }

    private static Color DialogStyleConfirm => App.DialogStyle.Confirm;

    public Text TxtPrizePool { get; }
    public Text TxtFirstPrize { get; }
    public Image EntryFill { get; }
    public Text TxtEntriesLeft { get; }
    public Text TxtEntries { get; }
    public Text TxtMaxEntry { get; }
    public Button BtnEntry { get; }
    public Text TxtCountdown { get; }

    /// <summary>The picture set in use: "t-body-blue" and its header and footer for a top tournament, the red ones otherwise.</summary>
    public string BodyArt { get; private set; } = string.Empty;

    /// <summary>
    /// Share of the bar that is filled: 0 before the first SetData, afterwards above 0 and at most
    /// 1.
    /// </summary>
    public float EntryFraction { get; private set; }

    public TournamentLiveDataModel? Data { get; private set; }

    /// <summary>
    /// May be called again on a live row for fresh figures: each label and colour is written anew,
    /// and the countdown's Start cancels the run before it.
    /// </summary>
    public void SetData(TournamentLiveDataModel data)
    {
        Data = data;
        var blue = data.IsTop;
        // Only the name of the picture set is recorded here; what is seen comes from the three
        // colours below.
        BodyArt = blue ? "t-body-blue" : "t-body-red";
        Color = blue ? BlueDeep : RedDeep;
        header.Color = blue ? Blue : Red;
        footer.Color = blue ? Blue : Red;
        TxtPrizePool.Content = TournamentFormat.RupeesGrouped(data.PrizePool);
        // The cast comes before the division, since dividing two integers would give 0 for any
        // partly filled tournament. 640 of 1000 gives 0.64 and a fill 358.4 wide. A total of zero
        // skips the division.
        var fraction = data.TotalEntries > 0 ? (float)data.Entries / data.TotalEntries : 0;
        // With no entries the bar still shows a sliver of 0.03, which is 16.8 wide, and more
        // entries than the total are capped at the full bar.
        EntryFraction = fraction > 0 && float.IsFinite(fraction) ? Math.Min(1, fraction) : 0.03f;
        EntryFill.SizeDelta = new Vector2(560 * EntryFraction, 28);
        var left = data.TotalEntries - data.Entries;
        // 1000 places with 640 taken read "360 Entries Left", and 100 with 99 taken "1 Entry
        // Left". Equal numbers show the full notice instead of a zero.
        TxtEntriesLeft.Content = data.TotalEntries == data.Entries ? ALL_FULL : TournamentFormat.Entries(left, " Entry Left", " Entries Left");
        TxtEntries.Content = TournamentFormat.Entries(data.TotalEntries, " Entry", " Entries");
        TxtFirstPrize.Content = "First Prize " + TournamentFormat.RupeesGrouped(data.Prize);
        TxtMaxEntry.Content = "Max " + TournamentFormat.Entries(data.MaxEntry, " Entry", " Entries");
        // The caption is a child of the button found by its name; if there is no text of that
        // name, the fee is left out without an error.
        if (BtnEntry.Find("Label") is Text label)
            label.Content = App.ApplicationManager.GetRupeeSymbol() + data.EntryFee.ToString(CultureInfo.InvariantCulture);
        // The server's time is passed along with start and end, as the countdown works only from
        // their differences.
        countdown.Start(data.StartTime, data.EndTime, data.CurrentTime);
    }

    /// <summary>
    /// Ends the repeating tick when the row is hidden or recycled. Nothing here starts it again on
    /// enabling, so a row shown once more needs another SetData.
    /// </summary>
    protected override void OnDisable() => countdown.Stop();
}

/// <summary>One completed tournament: its date, amounts, what the user won and how many entries they played.</summary>
public sealed class ItemTournamentCompleted : View
{
    /// <summary>
    /// No size is set here, unlike in the live row, so whoever places the row has to give it one.
    /// The parts reach down to 275 (the button at 195 plus its 80) and need at least that height.
    /// </summary>
    public ItemTournamentCompleted()
        : base("ItemTournamentCompleted")
    {
        var back = Add(new Image("Back") { Color = Others, CornerRadius = 30 });
        back.StretchToParent();
        TxtDate = Label(this, "TxtDate", string.Empty, 34, LobbyStyle.TextDim, TextAlign.Left, Vector2.Zero, new Vector2(30, 20), new Vector2(600, 50), Vector2.Zero);
        TxtPrizePool = Label(this, "TxtPrizePool", string.Empty, 48, LobbyStyle.Gold, TextAlign.Left, Vector2.Zero, new Vector2(30, 75), new Vector2(420, 60), Vector2.Zero);
        TxtFirstPrize = Label(this, "TxtFirstPrize", string.Empty, 34, Color.White, TextAlign.Left, Vector2.Zero, new Vector2(460, 80), new Vector2(420, 50), Vector2.Zero);
        TxtEntryAmt = Label(this, "TxtEntryAmt", string.Empty, 34, Color.White, TextAlign.Left, Vector2.Zero, new Vector2(30, 145), new Vector2(420, 50), Vector2.Zero);
        TxtWinAmt = Label(this, "TxtWinAmt", string.Empty, 38, LobbyStyle.Live, TextAlign.Left, Vector2.Zero, new Vector2(460, 145), new Vector2(420, 50), Vector2.Zero);
        TxtEntriesPlayed = Label(this, "TxtEntriesPlayed", string.Empty, 34, LobbyStyle.TextDim, TextAlign.Left, Vector2.Zero, new Vector2(30, 205), new Vector2(420, 50), Vector2.Zero);
        BtnSeeDetails = LobbyWidgets.TextButton(this, "BtnSeeDetails", "See Details", App.DialogStyle.Neutral, 300, 80, 36);
        BtnSeeDetails.Place(new Vector2(1, 0), new Vector2(-30, 195), new Vector2(300, 80), new Vector2(1, 0));
    }

    public Text TxtDate { get; }
    public Text TxtPrizePool { get; }
    public Text TxtFirstPrize { get; }
    public Text TxtEntryAmt { get; }
    public Text TxtWinAmt { get; }
    public Text TxtEntriesPlayed { get; }
    public Button BtnSeeDetails { get; }

    public TournamentCompletedDataModel? Data { get; private set; }

    /// <summary>The see-details action of the item this holder shows now; a recycled holder swaps it.</summary>
    internal Action? SeeDetailsHandler { get; set; }

    public void SetData(TournamentCompletedDataModel data)
    {
        Data = data;
        // The time is shown in the device's zone. ToLocalTime takes a value without a stated kind
        // as UTC, and the twelve-hour format writes midnight as 12:00:00 AM.
        TxtDate.Content = "Date " + TournamentFormat.Date(data.CompletedTime.ToLocalTime());
        // This row uses the short form for amounts, so a pool of 25000 reads 25K, where the live
        // row writes 25,000.
        TxtPrizePool.Content = TournamentFormat.RupeesShort(data.PrizePool);
        TxtFirstPrize.Content = "First Prize " + TournamentFormat.RupeesShort(data.FirstPrize);
        TxtEntryAmt.Content = "Entry " + TournamentFormat.RupeesShort(data.EntryAmt);
        TxtWinAmt.Content = "You Win " + TournamentFormat.RupeesShort(data.WinAmt);
        // Below two takes the singular, so zero gives "Played 0 Entry", the same rule as in
        // TournamentFormat.Entries.
        TxtEntriesPlayed.Content = string.Format(CultureInfo.InvariantCulture, data.EntriesPlayed < 2 ? "Played {0} Entry" : "Played {0} Entries", data.EntriesPlayed);
    }
}

/// <summary>One line of the prize table: the rank or range and its prize.</summary>
public sealed class ItemWinnings : View
{
    public ItemWinnings()
        : base("ItemWinnings")
    {
        Add(new Image("Back") { Color = Others, CornerRadius = 24 }).StretchToParent();
        TxtRank = Label(this, "TxtRank", string.Empty, 42, Color.White, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(400, 80), new Vector2(0, 0.5f));
        TxtWinning = Label(this, "TxtWinning", string.Empty, 42, LobbyStyle.Gold, TextAlign.Right, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(400, 80), new Vector2(1, 0.5f));
    }

    public Text TxtRank { get; }
    public Text TxtWinning { get; }

    public void SetData(TournamentWinningsDataModel data)
    {
        // Rank is text and may be a range: "3-5" becomes "#3-5". An absent rank leaves the sign
        // alone, since joining null adds nothing.
        TxtRank.Content = "#" + data.Rank;
        TxtWinning.Content = TournamentFormat.RupeesGrouped(data.Winning);
    }
}

/// <summary>One entry on a tournament's leaderboard; the user's own on the "item-self" background.</summary>
public sealed class ItemTournamentLeaderboard : View
{
    /// <summary>
    /// Kept in a field because SetData colours it for each entry, unlike the fixed backgrounds of
    /// the completed and prize rows.
    /// </summary>
    private readonly Image back;

    public ItemTournamentLeaderboard()
        : base("ItemTournamentLeaderboard")
    {
        back = Add(new Image("Back") { CornerRadius = 24 });
        back.StretchToParent();
        TxtRank = Label(this, "TxtRank", string.Empty, 42, LobbyStyle.Gold, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(140, 80), new Vector2(0, 0.5f));
        TxtName = Label(this, "TxtName", string.Empty, 38, Color.White, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(180, -20), new Vector2(480, 56), new Vector2(0, 0.5f));
        TxtWinAmt = Label(this, "TxtWinAmt", string.Empty, 32, LobbyStyle.Live, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(180, 28), new Vector2(480, 46), new Vector2(0, 0.5f));
        TxtScore = Label(this, "TxtScore", string.Empty, 46, Color.White, TextAlign.Right, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(220, 80), new Vector2(1, 0.5f));
    }

    public Text TxtRank { get; }
    public Text TxtName { get; }
    public Text TxtWinAmt { get; }
    public Text TxtScore { get; }

    /// <summary>"item-self" or "item-others".</summary>
    public string BackgroundArt { get; private set; } = string.Empty;

    /// <summary>
    /// isCompleted comes from the caller, as the entry's own data does not tell whether the
    /// tournament is over. It decides only whether the winnings line is visible.
    /// </summary>
    public void SetData(TournamentLeaderboardDataModel data, bool isCompleted)
    {
        TxtRank.Content = string.Format(CultureInfo.InvariantCulture, "#{0}", data.Rank);
        // The entry number is part of the name because one player may hold several places, as in
        // "Asha - Entry 2".
        TxtName.Content = string.Format(CultureInfo.InvariantCulture, "{0} - Entry {1}", data.PlayerName, data.Entry);
        TxtWinAmt.Content = "Won - " + TournamentFormat.RupeesShort(data.WinAmt);
        // Set in both directions, so a row reused for a running tournament hides the line again.
        TxtWinAmt.SetActive(isCompleted);
        TxtScore.Content = data.Score.ToString(CultureInfo.InvariantCulture);
        BackgroundArt = data.IsTop ? "item-self" : "item-others";
        // Written for both cases, so a reused row does not keep the user's own colour for somebody
        // else's entry.
        back.Color = data.IsTop ? Self : Others;
    }
}

/// <summary>One note of a tournament's details.</summary>
public sealed class ItemNote : View
{
    public ItemNote()
        : base("ItemNote")
    {
        SizeDelta = new Vector2(900, 70);
        TxtNote = Label(this, "TxtNote", string.Empty, 34, Color.White, TextAlign.Left, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(900, 70), new Vector2(0, 0.5f));
        // A note is a whole sentence and may be longer than the label's width of 900, so it breaks
        // into lines.
        TxtNote.Wrap = true;
    }

    public Text TxtNote { get; }

    public void SetData(string note) => TxtNote.Content = "#" + note;
}
