/*
 * Shows a finished game's results and leads back to the lobby. The table sets ScoresShown and
 * DiceCheck, then calls InitDialog, which rebuilds the rows as WinnerItem views, sizes the body,
 * picks a CongratulationAnim banner and starts the countdown. Both buttons and the countdown's end
 * meet in Close, which stops the timer and runs the lobby callback at most once per opening. The
 * scheduler entry is found by its owner and name, so starting and cancelling must use the same
 * pair.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Board;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Game;

namespace Ludo.Client.Table;

#pragma warning disable IDE1006 // field names are the design's

/// <summary>
/// The results of a table: a banner (victory at a local table, win or lose online), one row per player in
/// rank order with rank, picture, name, score and winnings, and the way back to the lobby. It closes by itself
/// after 30 s when the first row won something, after 40 s otherwise; the button shows the seconds left.
/// </summary>
public sealed class LocalPlayerWinDialog : View
{
    public const int AutoCloseWithWinnings = 30;
    public const int AutoClose = 40;
    public const float RowHeight = 124;
    /// <summary>
    /// Distance from one row's top to the next; with rows 124 high this leaves a gap of 14.
    /// </summary>
    public const float RowStep = 138;

    /// <summary>
    /// Names the repeating call, so that AutoBackToLobby and Close can cancel what was scheduled
    /// under it.
    /// </summary>
    private const string CountdownCall = "AutoClose";

    private readonly Image body;
    private readonly View rows;
    private readonly Text subtitle;
    private readonly Text scoreHeader;
    private readonly Text txtCountdown;
    private readonly Text diceLine;
    public readonly Button BtnBackToLobby;
    public readonly Button BtnClose;
    public readonly ParticleEmitter winPartical_1;
    public readonly ParticleEmitter winPartical_2;
    public readonly CongratulationAnim WinLosePanel;
    /// <summary>
    /// Set by InitDialog and cleared by Close, so it is null once the dialog has been left.
    /// </summary>
    private Action? onBackToLobby;

    public LocalPlayerWinDialog()
        : base("LocalPlayerWinDialog")
    {
        StretchToParent();
        var dim = Add(new Image("Dim") { Color = Color.FromHex(0x000000, 170) });
        dim.StretchToParent();
        body = Add(new Image("Body") { Color = Color.FromHex(0x101C44), CornerRadius = 40, OutlineColor = Color.FromHex(0xFFD23F), OutlineThickness = 5, RaycastTarget = false });
        body.Place(new Vector2(0.5f), new Vector2(0, 40), new Vector2(900, 1060));
        var header = body.Add(new Image("Header") { Color = Color.FromHex(0x1B2B63), CornerRadius = 40, RaycastTarget = false });
        header.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(900, 250), new Vector2(0.5f, 0));
        WinLosePanel = body.Add(new CongratulationAnim());
        WinLosePanel.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(800, 130), new Vector2(0.5f, 0));
        subtitle = body.Add(new Text("TxtSubtitle") { FontSize = 38, Color = Color.FromHex(0xFFFFFF, 220), HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false, Overflow = TextOverflow.Ellipsis });
        subtitle.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(800, 56), new Vector2(0.5f, 0));

        var columns = body.Add(new View("Columns"));
        columns.Place(new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(820, 40), new Vector2(0.5f, 0));
        columns.Add(new Text("TxtRankHeader", "Rank") { FontSize = 26, Color = Color.FromHex(0xFFFFFF, 150), VerticalAlignment = VerticalAlign.Middle, Wrap = false })
            .Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(120, 40), new Vector2(0, 0.5f));
        columns.Add(new Text("TxtPlayerHeader", "Player") { FontSize = 26, Color = Color.FromHex(0xFFFFFF, 150), VerticalAlignment = VerticalAlign.Middle, Wrap = false })
            .Place(new Vector2(0, 0.5f), new Vector2(290, 0), new Vector2(200, 40), new Vector2(0, 0.5f));
        scoreHeader = columns.Add(new Text("TxtScoreHeader", "Score") { FontSize = 26, Color = Color.FromHex(0xFFFFFF, 150), HorizontalAlignment = TextAlign.Right, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        scoreHeader.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(200, 40), new Vector2(1, 0.5f));

        rows = body.Add(new View("Rows"));
        // Holds four rows: 4 * 138 = 552. InitDialog changes the body's height but not this one.
        rows.Place(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(820, RowStep * 4), new Vector2(0.5f, 0));

        diceLine = body.Add(new Text("TxtDiceCheck") { FontSize = 30, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false, Overflow = TextOverflow.Ellipsis });
        diceLine.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(820, 48), new Vector2(0.5f, 1));

        BtnBackToLobby = body.Add(new Button("BtnBackToLobby") { Color = Color.FromHex(0x35D07F), CornerRadius = 44 });
        BtnBackToLobby.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(560, 116), new Vector2(0.5f, 1));
        BtnBackToLobby.Add(new Text("Txt", "Back to Lobby") { FontSize = 46, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false })
            .Place(new Vector2(0.5f), new Vector2(-20, 0), new Vector2(420, 80));
        var clockBadge = BtnBackToLobby.Add(new Image("CountdownBadge") { Color = Color.FromHex(0x0B1430, 120), CornerRadius = 28, RaycastTarget = false });
        clockBadge.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(80, 60), new Vector2(1, 0.5f));
        txtCountdown = clockBadge.Add(new Text("TxtCountdown") { FontSize = 32, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        txtCountdown.StretchToParent();
        // Both buttons share this handler, so leaving by either one plays the click, stops the
        // countdown and runs the same callback.
        BtnBackToLobby.OnClick += Back;

        BtnClose = body.Add(new Button("BtnClose") { Color = Color.FromHex(0xFFFFFF, 40), CornerRadius = 34 });
        BtnClose.Place(new Vector2(1, 0), new Vector2(-22, 22), new Vector2(68, 68), new Vector2(1, 0));
        BtnClose.Add(new Text("Txt", "X") { FontSize = 38, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false }).StretchToParent();
        BtnClose.OnClick += Back;

        winPartical_1 = Add(Confetti("WinPartical_1", -330, 20));
        winPartical_2 = Add(Confetti("WinPartical_2", 330, -20));
        Active = false;
    }

    public IReadOnlyList<LWinningDataModel> Rows { get; private set; } = [];

    /// <summary>
    /// Rank of the row whose user id matches the stored profile, or 0 when there is no profile id
    /// or no row matches.
    /// </summary>
    public int OwnRank { get; private set; }

    /// <summary>Set by the table before it opens the dialog: its mode keeps scores, so the score column shows.</summary>
    public bool ScoresShown { get; set; }

    /// <summary>Whole seconds until the dialog closes by itself.</summary>
    public int SecondsLeft { get; private set; }

    public string Subtitle => subtitle.Content;

    /// <summary>Set by an online table before it opens the dialog: what the check of the hand's dice found.</summary>
    public string? DiceCheck { get; set; }

    public string DiceLine => diceLine.Content;

    public void InitDialog(List<LWinningDataModel> dataList, Action? OnBackToLobby, bool IsLocalGame)
    {
        // A null list counts as empty and null entries are dropped. The order is kept as given:
        // nothing is sorted here, and the first entry is taken as the winner below.
        Rows = (dataList ?? []).Where(r => r is not null).ToList();
        onBackToLobby = OnBackToLobby;
        Active = true;
        SetAsLastSibling();
        // Removes the rows of an earlier opening, which would otherwise stay beneath the new ones.
        ClearItem();
        OwnRank = 0;
        string? ownId = PreferenceManager.GetUserProfile()?.UserId;
        // Points in any row bring up the score column even when the table did not ask for it. With
        // the flag set, the column shows even if all points are 0.
        bool showScores = ScoresShown || Rows.Any(r => r.Points != 0);
        // Without scores the column holds winnings online, hence "Won", and nothing at a local
        // table.
        scoreHeader.Content = showScores ? "Score" : IsLocalGame ? "" : "Won";
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (ownId is not null && row.UserId == ownId)
                OwnRank = row.Rank;
            AddRow(i, row, IsLocalGame, showScores);
        }

        // A list without rows still shows the dialog and its way back; there is simply no winner to name.
        var first = Rows.Count > 0 ? Rows[0] : null;
        // A local table names the winner. Online the own rank is given, and the line stays empty
        // when no row is the player's own.
        subtitle.Content = first is null ? "No results" : IsLocalGame ? WinsLine(first.Name) : OwnRank > 0 ? "Your rank: " + OwnRank.ToString(CultureInfo.InvariantCulture) : "";
        // The body fits its rows: a two-player table has no empty half.
        diceLine.Content = DiceCheck ?? "";
        diceLine.Active = DiceCheck is not null;
        // Green needs exactly the Verified text; any other result is red. With no check the colour
        // does not matter, as the line is hidden.
        diceLine.Color = DiceCheck == DiceWitness.Verified ? Color.FromHex(0x35D07F) : Color.FromHex(0xFF6B6B);
        // Two rows give 520 + 2 * 138 = 796, or 852 with the dice line. An empty list counts as
        // one row and gives 658, leaving room for the message.
        float height = 520 + Math.Max(1, Rows.Count) * RowStep + (DiceCheck is null ? 0 : 56);
        body.SizeDelta = body.SizeDelta with { Y = height };
        // Stops and clears confetti left from an earlier opening; it must come before Play below,
        // or it would cancel the new burst.
        RestWinPartical();
        if (IsLocalGame)
        {
            WinLosePanel.InitVictoryPanel();
        }
        else if (OwnRank == 1)
        {
            winPartical_1.Play();
            winPartical_2.Play();
            WinLosePanel.InitWinPanel();
        }
        else
        {
            WinLosePanel.InitLosePanel();
        }

        // The body pops in from 0.3, overshoots to 1.05 and settles at 1, half a second in all.
        // Setting the scale first lets a reopened dialog start small again.
        body.Scale = new Vector2(0.3f);
        body.ScaleTo(1.05f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => body.ScaleTo(1, 0.2f));
        // The first row decides the time, whoever the player is: any amount other than 0 there
        // gives 30 seconds, and 0 or no rows gives 40.
        AutoBackToLobby(first is not null && first.WinAmt != 0 ? AutoCloseWithWinnings : AutoClose);
    }

    public void ClearItem() => rows.DestroyChildren();

    private static string WinsLine(string? name)
    {
        // A missing name becomes "Player". The comparison with "You" is made after trimming and is
        // case-sensitive, so " You " gives "You win!" while "you" is treated as an ordinary name.
        string who = Extensions.IsNullOrEmpty(name) ? "Player" : name!.Trim();
        return who == "You" ? "You win!" : who.ToShortner(14) + " wins!";
    }

    /// <summary>Each effect is shown and stopped, ready for the next win.</summary>
    public void RestWinPartical()
    {
        foreach (var p in new[] { winPartical_1, winPartical_2 })
        {
            p.Active = true;
            p.Stop();
            p.Clear();
        }
    }

    /// <summary>Counts whole seconds down and goes back to the lobby at 0.</summary>
    public void AutoBackToLobby(int seconds)
    {
        var host = Host ?? GameHost.Current;
        // Drops a countdown that is still running; two of them would take off two seconds at a
        // time. Without a host the start value is shown but never counts down, and the buttons
        // remain the way out.
        host?.Scheduler.CancelInvoke(this, CountdownCall);
        SecondsLeft = Math.Max(0, seconds);
        txtCountdown.Content = SecondsLeft.ToString(CultureInfo.InvariantCulture);
        // The first tick comes after one second, so 30 reads 29 then and closes on the thirtieth
        // tick. A start of 0 still waits for the first tick. Close cancels this call, which ends
        // the repetition.
        host?.Scheduler.InvokeRepeating(this, CountdownCall, 1, 1, () =>
        {
            SecondsLeft = Math.Max(0, SecondsLeft - 1);
            txtCountdown.Content = SecondsLeft.ToString(CultureInfo.InvariantCulture);
            if (SecondsLeft == 0)
                Close(playClick: false);
        });
    }

    private void AddRow(int i, LWinningDataModel data, bool isLocal, bool showScores)
    {
        // The highlight goes to the first row by list position, not by the rank in its data.
        var row = rows.Add(new WinnerItem("Row_" + i.ToString(CultureInfo.InvariantCulture), i == 0));
        row.Place(new Vector2(0.5f, 0), new Vector2(0, i * RowStep), new Vector2(820, RowHeight), new Vector2(0.5f, 0));
        row.SetData(data, isLocal, showScores);
    }

    private void Back() => Close(playClick: true);

    /// <summary>
    /// The timer's path passes false, so the click sound is kept for real presses. The dialog's own
    /// Active flag is not changed here.
    /// </summary>
    private void Close(bool playClick)
    {
        if (playClick)
            AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
        (Host ?? GameHost.Current)?.Scheduler.CancelInvoke(this, CountdownCall);
        RestWinPartical();
        // The callback is taken out and cleared before it runs, so a second press, or a call back
        // into Close from inside it, finds null and does nothing more.
        var back = onBackToLobby;
        onBackToLobby = null;
        back?.Invoke();
    }

    /// <summary>
    /// The two emitters differ in their side, x of -330 and 330, and in mirrored directions of 20
    /// and -20. The end colour has alpha 0, so pieces fade out as they age.
    /// </summary>
    private static ParticleEmitter Confetti(string name, float x, float direction)
    {
        var p = new ParticleEmitter(name, 160)
        {
            EmissionRate = 60,
            EmitDuration = 2.5f,
            MinSpeed = 300,
            MaxSpeed = 700,
            Direction = direction,
            Spread = 70,
            StartSize = 22,
            EndSize = 10,
            StartColor = Color.FromHex(0xFFD23F),
            EndColor = Color.FromHex(0xFF5A5A, 0),
            Gravity = new Vector2(0, 700),
        };
        p.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -360), new Vector2(10, 10));
        return p;
    }
}

/// <summary>One results row: rank medal, picture, name, and the score or the winnings.</summary>
public sealed class WinnerItem : Image
{
    public readonly Text txtRank;
    public readonly Image ImgProfilePic;
    public readonly Text txtName;
    public readonly Text txtScore;
    public readonly Text txtWinAmount;

    public WinnerItem(string name, bool first)
        : base(name)
    {
        // The first row gets a gold tint and outline; the others get a faint white fill and no
        // outline.
        Color = first ? Color.FromHex(0xFFD23F, 60) : Color.FromHex(0xFFFFFF, 22);
        CornerRadius = 30;
        OutlineColor = first ? Color.FromHex(0xFFD23F, 200) : Color.Transparent;
        OutlineThickness = first ? 3 : 0;
        RaycastTarget = false;
        var medal = Add(new Image("ImgRank") { PreserveAspect = true, RaycastTarget = false });
        medal.Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(100, 100));
        txtRank = medal.Add(new Text("TxtRank") { FontSize = 36, Color = BoardArt.Ink, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        txtRank.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(60, 44));
        ImgProfilePic = Add(new Image("ImgProfile") { PreserveAspect = true, RaycastTarget = false });
        ImgProfilePic.Place(new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(96, 96));
        txtName = Add(new Text("TxtName") { FontSize = 42, Color = Color.White, VerticalAlignment = VerticalAlign.Middle, Wrap = false, Overflow = TextOverflow.Ellipsis });
        txtName.Place(new Vector2(0, 0.5f), new Vector2(316, 0), new Vector2(300, 60), new Vector2(0, 0.5f));
        txtScore = Add(new Text("TxtScore") { FontSize = 44, Color = Color.FromHex(0xFFD23F), HorizontalAlignment = TextAlign.Right, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        // Score and winnings sit at -14 and 24 around the row's middle, as two lines. SetData
        // moves one of them to 0 when it stands alone.
        txtScore.Place(new Vector2(1, 0.5f), new Vector2(-30, -14), new Vector2(200, 56), new Vector2(1, 0.5f));
        txtWinAmount = Add(new Text("TxtWinAmt") { FontSize = 32, HorizontalAlignment = TextAlign.Right, VerticalAlignment = VerticalAlign.Middle, Wrap = false });
        txtWinAmount.Place(new Vector2(1, 0.5f), new Vector2(-30, 24), new Vector2(200, 44), new Vector2(1, 0.5f));
    }

    public void SetData(LWinningDataModel data, bool IsLocalGame, bool showScore = true)
    {
        Active = true;
        // A negative rank is shown as 0. The medal picture is limited to 1 to 4 separately, so
        // rank 6 reads "6" on the fourth medal and rank 0 reads "0" on the first. The cast below
        // relies on the rank text being a direct child of the medal image.
        int rank = Math.Max(0, data.Rank);
        txtRank.Content = rank.ToString(CultureInfo.InvariantCulture);
        ((Image)txtRank.Parent!).Texture = BoardArt.Load(ApplicationManager.GetWinnerRankPath(Math.Clamp(rank, 1, 4)));
        txtName.Content = data.Name ?? "";
        txtScore.Content = showScore ? data.Points.ToString(CultureInfo.InvariantCulture) : "";
        txtScore.Active = showScore;
        // Winnings are an online matter: empty at a local table, "+N" for a win, the plain amount in red otherwise.
        double amount = double.IsFinite(data.WinAmt) ? data.WinAmt : 0;
        // An amount of 25 gives "+25" in green, and 0 gives "0" in red. NaN and infinity were
        // turned into 0 above, so they read the same as no winnings.
        txtWinAmount.Content = IsLocalGame ? "" : amount > 0 ? "+" + amount.ToString(CultureInfo.InvariantCulture) : amount.ToString(CultureInfo.InvariantCulture);
        txtWinAmount.Color = amount > 0 ? Color.FromHex(0x35D07F) : Color.FromHex(0xFF5A5A);
        // One line of figures sits in the middle of the row; score and winnings share it in two lines.
        if (!showScore)
            txtWinAmount.AnchoredPosition = txtWinAmount.AnchoredPosition with { Y = 0 };
        else if (IsLocalGame)
            txtScore.AnchoredPosition = txtScore.AnchoredPosition with { Y = 0 };
        // A value of one to six characters is taken as the key of a built-in picture and turned
        // into its path. A longer one is loaded as it stands, and null becomes an empty path.
        string pic = data.PicUrl is { Length: > 0 and <= 6 } p ? ApplicationManager.GetDefaultUserImagePath(p, null) : data.PicUrl ?? "";
        ImgProfilePic.Texture = BoardArt.Load(pic);
    }
}

/// <summary>The results banner: a victory, win or lose panel that flies in, overshoots and settles.</summary>
public sealed class CongratulationAnim : View
{
    /// <summary>
    /// An empty view that marks where a banner comes to rest; Show reads its position for both the
    /// start and the end of the flight.
    /// </summary>
    public readonly View destination;
    public readonly Text YouWinPanel;
    public readonly Text YouLosePanel;
    public readonly Text VictoryPanel;

    public CongratulationAnim()
        : base("WinLosePanel")
    {
        destination = Add(new View("Destination"));
        destination.Place(new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        VictoryPanel = Add(Banner("VictoryPanel", "Victory!", Color.FromHex(0xFFD23F)));
        YouWinPanel = Add(Banner("YouWinPanel", "You Win!", Color.FromHex(0x35D07F)));
        YouLosePanel = Add(Banner("YouLosePanel", "You Lose", Color.FromHex(0xFF8A8A)));
    }

    /// <summary>
    /// The banner now showing, or null before the first Init call, since all three are created
    /// hidden.
    /// </summary>
    public Text? Shown => new[] { VictoryPanel, YouWinPanel, YouLosePanel }.FirstOrDefault(p => p.Active);

    public void InitWinPanel() => Show(YouWinPanel);

    public void InitLosePanel() => Show(YouLosePanel);

    public void InitVictoryPanel() => Show(VictoryPanel);

    private void Show(Text panel)
    {
        Active = true;
        foreach (var p in new[] { VictoryPanel, YouWinPanel, YouLosePanel })
        {
            // Stops animations left from an earlier showing, which would otherwise go on moving or
            // scaling a banner while the new one plays.
            p.KillTweens();
            p.Active = p == panel;
        }

        // Starts 120 above the resting place at scale 0.4. Move and growth both take 0.3 seconds,
        // so the banner arrives just as it reaches 1.3, then shrinks to 1 in another 0.2.
        panel.AnchoredPosition = destination.AnchoredPosition + new Vector2(0, -120);
        panel.Scale = new Vector2(0.4f);
        panel.MoveTo(destination.AnchoredPosition, 0.3f);
        panel.ScaleTo(1.3f, 0.3f).SetEase(Ease.OutBounce).OnComplete(() => panel.ScaleTo(1, 0.2f).SetEase(Ease.InBounce));
    }

    private static Text Banner(string name, string text, Color color)
    {
        var t = new Text(name, text) { FontSize = 96, Color = color, HorizontalAlignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Wrap = false };
        t.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(800, 130));
        // Hidden until Show picks it, so a new panel displays no banner.
        t.Active = false;
        return t;
    }
}
