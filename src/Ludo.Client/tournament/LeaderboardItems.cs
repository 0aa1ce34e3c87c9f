/*
 * Builds the rows of the monthly leaderboard, for the running month and for past ones. The
 * constructors only lay out empty pictures and labels; a view has content once its SetData has
 * run. ItemLeaderboardPrevious.SetData makes one ItemLeaderboard per player, copies the player
 * into a LeaderboardModel and hands it to that row's SetData, so both kinds of month share one way
 * of filling a row. Pictures are requested through ApplicationManager.Instance and skipped when it
 * is null, while the texts are set either way.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Rpc;
using static Ludo.Client.Tournament.TournamentWidgets;

namespace Ludo.Client.Tournament;

/// <summary>One player of the monthly leaderboard: picture, name, masked mobile number, points and rank; green for the user.</summary>
public sealed class ItemLeaderboard : View
{
    public static readonly Color OwnTint = new(54, 188, 0, 255);
    public static readonly Color TemplateTint = Color.FromHex(0x2B2468);

    public ItemLeaderboard()
        : base("ItemLeaderboard")
    {
        SizeDelta = new Vector2(920, 130);
        Background = Add(new Image("Background") { Color = TemplateTint, CornerRadius = 24 });
        Background.StretchToParent();
        TxtRank = Label(this, "TxtRank", string.Empty, 44, LobbyStyle.Gold, TextAlign.Center, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(110, 90), new Vector2(0, 0.5f));
        ImgPic = Add(new Image("ImgPic") { CornerRadius = 45, Color = Color.White });
        ImgPic.Place(new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(90, 90), new Vector2(0, 0.5f));
        TxtName = Label(this, "TxtName", string.Empty, 38, Color.White, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(250, -22), new Vector2(420, 54), new Vector2(0, 0.5f));
        TxtMobileNo = Label(this, "TxtMobileNo", string.Empty, 30, LobbyStyle.TextDim, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(250, 26), new Vector2(420, 44), new Vector2(0, 0.5f));
        TxtPoints = Label(this, "TxtPoints", string.Empty, 44, Color.White, TextAlign.Right, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(220, 90), new Vector2(1, 0.5f));
    }

    public Image Background { get; }
    public Image ImgPic { get; }
    public Text TxtName { get; }
    public Text TxtPoints { get; }
    public Text TxtRank { get; }
    public Text TxtMobileNo { get; }

    /// <summary>The built-in picture path or the address the picture came from.</summary>
    public string PicturePath { get; private set; } = string.Empty;

    /// <summary>
    /// The row counts as the user's own only when the model has a non-empty id equal to the stored
    /// profile's UserId. With no stored profile the comparison is against null, so an id never
    /// matches and the tint stays as it was.
    /// </summary>
    public void SetData(LeaderboardModel data)
    {
        SetActive(true);
        if (data.UserId is { Length: > 0 } id && id == PreferenceManager.GetUserProfile()?.UserId)
            Background.Color = OwnTint;
        var pic = data.Pic ?? string.Empty;
        // A value of fewer than three characters is taken as the name of a built-in picture,
        // anything longer as an address. "1" gives "Default/User/1", and an absent picture is
        // treated as the empty name.
        PicturePath = pic.Length < 3 ? "Default/User/" + pic : pic;
        // The built-in pictures are filed under the lower-case folder the picture loader knows.
        ApplicationManager.Instance?.GetImageFromURL(pic.Length < 3 ? ApplicationManager.GetDefaultUserImagePath(pic, null) : pic, ImgPic);
        TxtName.Content = data.Name ?? string.Empty;
        TxtPoints.Content = string.Format(CultureInfo.InvariantCulture, "{0}", data.Points);
        TxtRank.Content = data.Rank.ToString(CultureInfo.InvariantCulture);
        // A ten-digit number such as 9876543210 appears as "98765432**".
        TxtMobileNo.Content = Masked(data.MobNo);
    }

    /// <summary>The first eight characters and "**"; a shorter or absent number shows only what there is, still masked.</summary>
    public static string Masked(string? mobile) => mobile is null or "" ? string.Empty : (mobile.Length > 8 ? mobile[..8] : mobile) + "**";
}

/// <summary>One past month: its prize picture, its label and its ranked players.</summary>
public sealed class ItemLeaderboardPrevious : View
{
    /// <summary>
    /// Rows in display order; the count gives both the next row's position and the block's height.
    /// </summary>
    private readonly List<ItemLeaderboard> players = [];

    public ItemLeaderboardPrevious()
        : base("ItemLeaderboardPrevious")
    {
        SizeDelta = new Vector2(920, HeadHeight);
        var head = Add(new View("Head"));
        head.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(920, HeadHeight), new Vector2(0.5f, 0));
        ImgPrize = head.Add(new Image("ImgPrize") { PreserveAspect = true, Color = Color.White, CornerRadius = 24 });
        ImgPrize.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 180), new Vector2(0.5f, 0));
        TxtNote = Label(head, "TxtNote", string.Empty, 46, LobbyStyle.Gold, TextAlign.Center, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(900, 70), new Vector2(0.5f, 1));
    }

    private const float HeadHeight = 260;
    /// <summary>
    /// A row is 130 high, so this step leaves a gap of 12 below it.
    /// </summary>
    private const float RowStep = 142;

    public Image ImgPrize { get; }
    public Text TxtNote { get; }
    public IReadOnlyList<ItemLeaderboard> Players => players;

    public void SetData(LeaderBoardPrevious data)
    {
        SetActive(true);
        ApplicationManager.Instance?.GetImageFromURL(data.Img, ImgPrize, () => { });
        TxtNote.Content = data.MonthYear ?? string.Empty;
        // An absent player list counts as empty, which leaves just the head at its height of 260.
        foreach (var player in data.Players ?? [])
        {
            var row = Add(new ItemLeaderboard());
            // The count is read before the new row joins the list, so it is that row's zero-based
            // index: the first row sits at 260, the second at 402, the third at 544. Adding the
            // row to the list earlier would shift each one down by a step.
            row.Place(new Vector2(0.5f, 0), new Vector2(0, HeadHeight + players.Count * RowStep), new Vector2(920, 130), new Vector2(0.5f, 0));
            row.SetData(new LeaderboardModel { UserId = player.UserId, Name = player.Name, MobNo = player.MobNo, Pic = player.Pic, Points = player.Points, Rank = player.Rank });
            players.Add(row);
        }
        // The block grows with its rows at once, so the list around it lays it out at its full size.
        SizeDelta = new Vector2(920, HeadHeight + players.Count * RowStep);
    }
}
