using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Content;

/// <summary>
/// Puts the content dialogs into a lobby screen and registers their openers: notice (and rules), banners, gifts,
/// game rules, winnings history, web pages and videos; the lobby's headline ticker and its gift button. They live as
/// long as that screen.
/// </summary>
public sealed class ContentDialogs
{
    public const string GiftGlyph = "Content/glyph_gift";

    private ContentDialogs(View root, IContentServices services)
    {
        Notice = root.Add(new NoticeDialogController());
        Banner = root.Add(new BannerDialogController(services));
        GiftList = root.Add(new GiftListDialogController(services));
        GameRules = root.Add(new GameRulesDialogController());
        WinningsHistory = root.Add(new WinningsHistoryDialogController(services));
        WebPage = root.Add(new WebPageDialogController(services));
        Video = root.Add(new VideoDialogController(services));
    }

    public NoticeDialogController Notice { get; }
    public BannerDialogController Banner { get; }
    public GiftListDialogController GiftList { get; }
    public GameRulesDialogController GameRules { get; }
    public WinningsHistoryDialogController WinningsHistory { get; }
    public WebPageDialogController WebPage { get; }
    public VideoDialogController Video { get; }

    /// <summary>The lobby's headline ticker, in its news strip.</summary>
    public News? LobbyNews { get; private set; }

    /// <summary>The gift button beside the lobby's notice button.</summary>
    public Button? BtnGift { get; private set; }

    /// <summary>Replaces the services the next lobby's dialogs use (tests); it gets the device's address launcher.</summary>
    public static Func<Func<string?, bool>, IContentServices>? ServicesFactory
    {
        get => ClientHost.Current.ContentServicesFactory;
        set => ClientHost.Current.ContentServicesFactory = value;
    }

    /// <summary>The dialogs of the current client's lobby, if one holds them.</summary>
    public static ContentDialogs? Current { get => ClientHost.Current.ContentDialogs; private set => ClientHost.Current.ContentDialogs = value; }

    /// <summary>Builds the dialogs hidden over <paramref name="root"/> and registers their openers under the lobby's names.</summary>
    /// <param name="show">A content-* name of LUDO_SHOW: that dialog opens once with sample content, for a look.</param>
    public static ContentDialogs Attach(View root, IContentServices services, LobbyController? lobby = null, string? show = null)
    {
        if ((root.Host ?? GameHost.Current)?.Resources is { } resources)
            Register(resources);
        var dialogs = new ContentDialogs(root, services);
        LobbyDialogs.Register(LobbyDialogs.Notice, a => dialogs.Notice.InitDialog((a as NoticeRequest)?.Title ?? "Notice", (a as NoticeRequest)?.Message ?? string.Empty));
        LobbyDialogs.Register(LobbyDialogs.Banner, a => dialogs.Banner.OnInit(a as List<BannerDataModel> ?? []));
        LobbyDialogs.Register(LobbyDialogs.GiftList, _ => dialogs.GiftList.InitDialog());
        LobbyDialogs.Register(LobbyDialogs.GameRule, a => dialogs.GameRules.InitDialog(a is GameMode mode ? mode : GameMode.CLASSIC));
        LobbyDialogs.Register(LobbyDialogs.WinningsHistory, a => dialogs.WinningsHistory.InitDialog(a is GameWinType kind ? kind : GameWinType.TWO_PLAYER));
        LobbyDialogs.Register(LobbyDialogs.WebPage, a => dialogs.WebPage.LoadPage((a as WebPageRequest)?.Url, (a as WebPageRequest)?.Title));
        LobbyDialogs.Register(LobbyDialogs.VideoPlayer, a => dialogs.Video.InitDialog(a as string));
        // The lobby's history button shows the games played until the wallet's withdrawal history takes it over.
        if (!LobbyDialogs.IsRegistered(LobbyDialogs.WithdrawHistory))
            LobbyDialogs.Register(LobbyDialogs.WithdrawHistory, _ => dialogs.WinningsHistory.InitDialog(GameWinType.TWO_PLAYER));
        if (lobby is not null)
            dialogs.AddToLobby(lobby, services);
        Current = dialogs;
        if (show is not null && show.StartsWith("content-", StringComparison.Ordinal) && !ClientHost.Current.SetupShownFromEnvironment)
        {
            ClientHost.Current.SetupShownFromEnvironment = true;
            // After the lobby's own start (its notice and banners) has settled.
            (root.Host ?? GameHost.Current)?.Scheduler.Invoke(dialogs, "ShowSample", 3, () => dialogs.ShowSample(show));
        }
        return dialogs;
    }

    private void ShowSample(string name)
    {
        switch (name)
        {
            case "content-history":
                WinningsHistory.InitDialog(GameWinType.TWO_PLAYER);
                WinningsHistory.OnGameWinDetails([
                    new GameDetails { Date = "02 Jan 2027 09:40", Bet = "10", WinRank = "1", WinAmt = "18" },
                    new GameDetails { Date = "01 Jan 2027 21:05", Bet = "25", WinRank = "2", WinAmt = "0" },
                    new GameDetails { Date = "31 Dec 2026 18:30", Bet = "5", WinRank = "1", WinAmt = "9" },
                ]);
                break;
            case "content-banners":
                Banner.OnInit([
                    new BannerDataModel { Id = "1", Img = LobbyArt.Background, Url = "https://example.com/offer" },
                    new BannerDataModel { Id = "2", Img = LobbyArt.Coin, Url = "https://example.com/coins" },
                ]);
                break;
            case "content-gifts":
                PreferenceManager.SetGiftList(Ludo.Wire.Json.WireJson.Serialize(new List<GiftModel>
                {
                    new() { Id = "1", Name = "Headphones", Pic = LobbyArt.Coin, Cost = "500" },
                    new() { Id = "2", Name = "Cap", Pic = LobbyArt.Coin, Cost = "150" },
                }));
                GiftList.InitDialog();
                break;
            case "content-notice":
                Notice.InitDialog("Notice", "Servers restart at 2 am for ten minutes. Games running then are refunded in full.");
                break;
            case "content-rules":
                GameRules.InitDialog(GameMode.CLASSIC);
                break;
            case "content-webpage":
                WebPage.LoadPage("https://example.com/user/ledger/?userid=42", "Ledger");
                break;
            case "content-video":
                Video.InitDialog("https://example.com/videos/classic");
                break;
            case "content-lobby":
                // The lobby as a real-money player sees it (the look runs without the server's startup answer).
                Constant.IsFun = false;
                lobby?.OrganizePlayButtons();
                BtnGift?.SetActive(true);
                LobbyNews?.OnHeadlines([
                    new HeadlinesDataModel { Headlines = "Welcome to Ludo Brisko!" },
                    new HeadlinesDataModel { Headlines = "Invite your friends with your referral code." },
                ]);
                break;
            case "content-marquee":
                ApplicationManager.Instance?.ShowMarquee("Tournament tonight at 9 pm: prize pool 10,000 coins!");
                break;
        }
    }

    private LobbyController? lobby;

    private void AddToLobby(LobbyController lobby, IContentServices services)
    {
        this.lobby = lobby;
        LobbyNews = lobby.News.Add(new News(H_TYPE.LOBBY, services));
        BtnGift = LobbyWidgets.GlyphButton(lobby, "BtnGift", "notice", Color.FromHex(0x3A2E8C), LobbyStyle.Gold, 112);
        if (BtnGift.Find<Image>("Icon") is { } icon)
            icon.Texture = LobbyWidgets.Picture(lobby, GiftGlyph);
        BtnGift.Place(new Vector2(1, 0), new Vector2(-296, 70), new Vector2(112, 112), new Vector2(1, 0));
        // Real-money content: fun mode hides it with the rest.
        BtnGift.SetActive(!Constant.IsFun);
        BtnGift.OnClick += () =>
        {
            AudioManager.instance?.Play(AUDIO.BUTTON_CLICK);
            GiftList.InitDialog();
        };
    }

    private static void Register(ResourceRegistry registry)
    {
        if (!registry.Contains(GiftGlyph))
            registry.Register(GiftGlyph, DrawGift);
    }

    private static Bitmap DrawGift()
    {
        var b = new Bitmap(128, 128);
        var w = Color.White;
        b.FillRoundedRect(new RectF(14, 50, 100, 68), 10, w);
        b.FillRoundedRect(new RectF(8, 34, 112, 22), 8, w);
        b.FillRoundedRect(new RectF(58, 34, 12, 84), 2, Color.FromHex(0x3A2E8C));
        b.FillCircle(new Vector2(48, 24), 14, w);
        b.FillCircle(new Vector2(80, 24), 14, w);
        return b;
    }
}

/// <summary>The web page dialog's address and title.</summary>
public sealed record WebPageRequest(string? Url, string? Title);
