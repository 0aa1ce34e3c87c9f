/*
 * Builds the lobby's view tree in code and holds the references the rest of the class works on.
 * The constructor runs Build first, which fills the part properties, then adds the set-up
 * controllers, the bet confirmation and the dialog host on top. Those properties start as null!,
 * so nothing may read them before Build has assigned them. Later siblings lie over earlier ones,
 * which makes the order of the Add calls part of the layout. The constructor hooks up no buttons
 * or service events; that happens when the view becomes active.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Models;

namespace Ludo.Client.Lobby;

/// <summary>
/// The lobby: profile header with the coin balance, the game tiles in the server's order, live player counts,
/// the social row and the bottom bar. It keeps the hub and the user's sign-in alive while shown, and opens the
/// set-up dialogs. Everything is wired each time it becomes active and undone when it goes away.
/// </summary>
public sealed partial class LobbyController : View
{
    public const string MESSAGE_INTERNET = "Please check internet connection!";
    /// <summary>
    /// OnOnlinePlayers fills in the count after raising negatives to zero, so -3 reads "Players:
    /// 0".
    /// </summary>
    public const string MESSAGE_PLAYERS = "Players: {0}";
    public const string MESSAGE_HANDHELD_ONLY = "Online game can only be played on handheld device!";
    public const string MESSAGE_ROOTED = "Online game can't be played on rooted device!";
    public const string MESSAGE_ANDROID_ONLY = "Online game can only be played on android device!";
    public const string MESSAGE_GUEST_TITLE = "Alert";
    public const string MESSAGE_GUEST = "You are a Guest User, If you want to Play Online please login!";
    public const string MESSAGE_LOCATION_TITLE = "Warning";
    public const string MESSAGE_LOCATION = "Technical error ! Unable to access your location, kindly click on allow location services or from settings > Apps > Permissions > Allow location to our application.";
    public const string MESSAGE_UPDATING_LOCATION = "Updating Location";
    public const string MESSAGE_CONNECTING = "Connecting";
    public const string MESSAGE_SHARED = "Invitation copied to clipboard!";
    /// <summary>
    /// The key under which OnEnable starts the repeating request and OnDisable cancels it. Both
    /// must use the same string, or the request would go on after the lobby is gone.
    /// </summary>
    public const string OnlinePlayersTimer = "GetOnlinePlayers";

    private readonly ILobbyServices services;
    private readonly ILobbyDevice device;

#pragma warning disable IDE1006 // the design's names
    /// <summary>
    /// The lobby's working copy of the stored profile. It starts as an empty model, so handlers
    /// need no null check. InitProfile goes back to an empty model when nothing is stored, while
    /// RefreshCoins and OnProfileEdited keep the copy they have.
    /// </summary>
    private UserProfileModel userProfile = new();
#pragma warning restore IDE1006

    public LobbyController(ILobbyServices services, ILobbyDevice device)
        : base("LobbyController")
    {
        this.services = services;
        this.device = device;
        StretchToParent();
        // Must come before the controllers below: they are added after the lobby's own parts,
        // BannerPanel included, and so lie above them.
        Build();
        OnlineSettings = Add(new OnlineGameSettingsController(services));
        OneGotiSettings = Add(new OneGotiGameSettingsController(services));
        PrivateSettings = Add(new PrivateGameSettingsController(services));
        // Lets OnClickPrivate open this controller by key, like dialogs built elsewhere. The
        // argument given to the opener is ignored.
        LobbyDialogs.Register(LobbyDialogs.PrivateGameSettings, _ => PrivateSettings.InitDialog());
        // Added after the three set-up controllers so that it can appear over them. Only
        // OnlineSettings is given the reference here.
        BetConfirmation = Add(new BetConfirmationDialogController());
        OnlineSettings.BetConfirmation = BetConfirmation;
        // Both set-up controllers get the same request that the lobby's timer repeats, so they can
        // ask for new counts without waiting for its next turn.
        OnlineSettings.RefreshOnlinePlayers = services.GetOnlinePlayers;
        OneGotiSettings.RefreshOnlinePlayers = services.GetOnlinePlayers;
        // Keep this the last child added; anything added after it would cover the dialogs placed
        // inside.
        DialogHost = Add(new View("DialogHost") { BlocksRaycasts = true });
        DialogHost.StretchToParent();
    }

    // Real-money parts.
    public View News { get; private set; } = null!;
    /// <summary>
    /// Sits inside BtnProfile and not directly under the lobby. OrganizePlayButtons can therefore
    /// hide the wallet strip while the picture and name stay visible.
    /// </summary>
    public View Header { get; private set; } = null!;
    public View Footer { get; private set; } = null!;
    public View SocialPanel { get; private set; } = null!;
    public View BannerPanel { get; private set; } = null!;

    // Game buttons.
    public GameTile BtnClassic { get; private set; } = null!;
    public GameTile BtnPlayTimer { get; private set; } = null!;
    public GameTile BtnTurbo { get; private set; } = null!;
    public GameTile BtnPlayPrivateGame { get; private set; } = null!;
    public GameTile BtnPlayOfflineGame { get; private set; } = null!;
    public GameTile BtnPlayTournament { get; private set; } = null!;
    public GameTile Btn16Goti { get; private set; } = null!;
    public GameTile BtnPlayVsComputerGame { get; private set; } = null!;

    /// <summary>The one-goti tile: the set-up of one-, two- and sixteen-pawn tables (and classic, by its switch).</summary>
    public GameTile BtnOneGoti { get; private set; } = null!;

    /// <summary>
    /// The null-forgiving mark relies on Build, which passes a count label name to these four
    /// tiles. The tiles built without one must not be read this way.
    /// </summary>
    public Text TxtClassicOnlinePlayers => BtnClassic.Count!;
    public Text TxtTurboOnlinePlayers => BtnTurbo.Count!;
    public Text TxtTimerOnlinePlayers => BtnPlayTimer.Count!;
    public Text TxtTournamentOnlinePlayers => BtnPlayTournament.Count!;

    // Profile parts.
    public Text TxtCoins { get; private set; } = null!;
    /// <summary>
    /// Its Y is not fixed: OrganizePlayButtons sets 22 with the wallet strip shown and 58 without
    /// it.
    /// </summary>
    public Text TxtUsername { get; private set; } = null!;
    public Image ImgProfilePic { get; private set; } = null!;
    public Button BtnProfile { get; private set; } = null!;

    // Feature buttons.
    public Button BtnKyc { get; private set; } = null!;
    public Button BtnAddCoin { get; private set; } = null!;
    public Button BtnWithdrawAmount { get; private set; } = null!;
    public Button BtnWithdrawHistory { get; private set; } = null!;
    public Button BtnNotice { get; private set; } = null!;
    public Button BtnLeaderboard { get; private set; } = null!;
    public Button BtnSettings { get; private set; } = null!;
    public Button BtnShare { get; private set; } = null!;

    // Social buttons.
    public Button BtnWhatsapp { get; private set; } = null!;
    public Button BtnYoutube { get; private set; } = null!;
    public Button BtnTelegram { get; private set; } = null!;
    public Button BtnMessanger { get; private set; } = null!;
    public Button BtnInstagram { get; private set; } = null!;

    public OnlineGameSettingsController OnlineSettings { get; }
    public OneGotiGameSettingsController OneGotiSettings { get; }
    public PrivateGameSettingsController PrivateSettings { get; }
    public BetConfirmationDialogController BetConfirmation { get; }

    /// <summary>Where dialogs of other subsystems opened from the lobby put themselves, above the lobby's own.</summary>
    public View DialogHost { get; }

    /// <summary>The tiles' container; its children's order is the order shown.</summary>
    public View GameGrid { get; private set; } = null!;

    /// <summary>
    /// Read this afresh when needed. A refresh replaces the object instead of updating it, so a
    /// kept reference can go stale.
    /// </summary>
    public UserProfileModel UserProfile => userProfile;

    /// <summary>"₹" followed by the amount with two decimals; an amount that is not a number shows as 0.</summary>
    public static string FormatCoins(double coins) =>
        ApplicationManager.GetRupeeSymbol() + string.Format(CultureInfo.InvariantCulture, "{0:0.00}", double.IsFinite(coins) ? coins : 0);

    /// <summary>
    /// Adds the parts from back to front. Place takes an anchor, an offset, a size and last a
    /// pivot; Y grows downwards, so parts anchored at the bottom (Y 1) use negative offsets to move
    /// up.
    /// </summary>
    private void Build()
    {
        var background = Add(new Image("Background") { RaycastTarget = false });
        background.Texture = LobbyWidgets.Picture(this, LobbyArt.Background);
        background.StretchToParent();

        BuildTopBar();
        BuildLogo();

        News = Add(new View("News"));
        // Ends at 452 + 56 = 508, which leaves 6 before the tile area starts at 514. Moving one
        // means checking the other.
        News.Place(new Vector2(0.5f, 0), new Vector2(0, 452), new Vector2(1008, 56), new Vector2(0.5f, 0));

        // Transparent but still a raycast target, so a drag that starts between two tiles lands on
        // the scroll view. Clipping keeps scrolled tiles from showing over the logo and the bottom
        // rows.
        var scroll = Add(new ScrollView("GameScroll") { Color = Color.Transparent, ClipChildren = true, RaycastTarget = true });
        scroll.Place(new Vector2(0.5f, 0), new Vector2(0, 514), new Vector2(1080, 1066), new Vector2(0.5f, 0));
        // Two columns; the side padding of 36 leaves 1080 - 72 = 1008 for two tiles and the gap
        // between them. FitHeight lets the grid follow its rows, so it can be taller than the 1066
        // of the scroll area.
        var grid = new GridLayoutGroup("GameGrid")
        {
            CellSize = new Vector2(LobbyStyle.TileWidth, LobbyStyle.TileHeight),
            Spacing = new Vector2(LobbyStyle.TileSpacing),
            ConstraintCount = 2,
            Padding = new Padding(36, 8, 36, 24),
            FitHeight = true,
            ChildAlignment = ChildAlignment.UpperCenter,
        };
        scroll.SetContent(grid);
        GameGrid = grid;
        // This order is only the starting one. OrganizePlayButtons later sorts the tiles by the
        // profile's positions, moves BtnPlayVsComputerGame to the end and decides which are shown;
        // in fun mode it only shows and hides them.
        BtnClassic = grid.Add(new GameTile("BtnClassic", "Classic", "All four pawns home", "classic", LobbyStyle.Classic, "TxtClassicOnlinePlayers"));
        BtnOneGoti = grid.Add(new GameTile("BtnOneGoti", "One Goti", "First pawn home wins", "onegoti", LobbyStyle.OneGoti));
        BtnTurbo = grid.Add(new GameTile("BtnTurbo", "Turbo", "Dealt numbers, top score", "turbo", LobbyStyle.Turbo, "TxtTurboOnlinePlayers"));
        BtnPlayPrivateGame = grid.Add(new GameTile("BtnPlayPrivateGame", "Private Table", "Play with friends", "private", LobbyStyle.Private));
        BtnPlayOfflineGame = grid.Add(new GameTile("BtnPlayOfflineGame", "Pass & Play", "Friends on one device", "offline", LobbyStyle.Offline));
        BtnPlayTimer = grid.Add(new GameTile("BtnPlayTimer", "Timer", "Beat the clock", "timer", LobbyStyle.Timer, "TxtTimerOnlinePlayers"));
        BtnPlayTournament = grid.Add(new GameTile("BtnPlayTournament", "Tournament", "Big prize pools", "tournament", LobbyStyle.Tournament, "TxtTournamentOnlinePlayers"));
        Btn16Goti = grid.Add(new GameTile("Btn16Goti", "16 Goti", "Sixteen pawns", "sixteen", LobbyStyle.SholoGuti));
        BtnPlayVsComputerGame = grid.Add(new GameTile("BtnPlayVsComputerGame", "Vs Computer", "Practise offline", "computer", LobbyStyle.Computer));

        // Both rows hang from the bottom edge: the footer is 190 high and the social row ends 196
        // above the edge, which leaves 6 between them.
        BuildSocialPanel();
        BuildFooter();

        // The banner carousel sits over the lobby when the content subsystem opens it.
        BannerPanel = Add(new View("BannerPanel") { BlocksRaycasts = true });
        BannerPanel.StretchToParent();
    }

    private void BuildTopBar()
    {
        // Added before the buttons so that it lies behind them, and not a raycast target, so it
        // takes no taps.
        var bar = LobbyWidgets.RoundedPanel(this, "TopBar", LobbyStyle.BarBack, 0);
        bar.RaycastTarget = false;
        bar.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, 250), new Vector2(0.5f, 0));
        bar.Add(new Image("Edge") { Color = LobbyStyle.Gold with { A = 150 }, RaycastTarget = false })
            .Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 4), new Vector2(0.5f, 1));

        // One transparent button covers picture, name and wallet strip. The decorations inside
        // switch RaycastTarget off so that a tap on them reaches the button.
        BtnProfile = Add(new Button("BtnProfile") { Color = Color.Transparent, PressedColor = new Color(220, 220, 220) });
        BtnProfile.Place(Vector2.Zero, new Vector2(28, 36), new Vector2(560, 180));
        var ring = BtnProfile.Add(new Image("Ring") { RaycastTarget = false });
        ring.Texture = LobbyWidgets.Picture(this, LobbyArt.AvatarRing);
        ring.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(176, 176), new Vector2(0, 0.5f));
        ImgProfilePic = BtnProfile.Add(new Image("ImgProfilePic") { RaycastTarget = false, PreserveAspect = true });
        // The 19 centres the 138 wide picture in the 176 wide ring: (176 - 138) / 2. Resize them
        // together.
        ImgProfilePic.Place(new Vector2(0, 0.5f), new Vector2(19, 0), new Vector2(138, 138), new Vector2(0, 0.5f));
        TxtUsername = LobbyWidgets.Label(BtnProfile, "TxtUsername", "Guest", 50, LobbyStyle.Text);
        // OrganizePlayButtons writes the same Y of 22 again, so a change here alone is lost once
        // the lobby becomes active. Its other value, 58, centres the 64 high label in the 180 high
        // button: 58 + 32 = 90.
        TxtUsername.Place(new Vector2(0, 0), new Vector2(200, 22), new Vector2(360, 64));

        // The wallet strip: the balance and the way into the shop.
        Header = BtnProfile.Add(new View("Header"));
        Header.Place(new Vector2(0, 0), new Vector2(196, 96), new Vector2(360, 72));
        var pill = LobbyWidgets.RoundedPanel(Header, "CoinPill", Color.FromHex(0x0B0826, 220), 36, LobbyStyle.Gold with { A = 170 });
        pill.RaycastTarget = false;
        pill.StretchToParent();
        var coin = Header.Add(new Image("Coin") { RaycastTarget = false });
        coin.Texture = LobbyWidgets.Picture(this, LobbyArt.Coin);
        coin.Place(new Vector2(0, 0.5f), new Vector2(-6, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        // Shows a zero balance, beside the name "Guest", until InitProfile fills in the stored
        // profile.
        TxtCoins = LobbyWidgets.Label(Header, "TxtCoins", FormatCoins(0), 40, LobbyStyle.Gold);
        // The insets keep the amount clear of both neighbours: the coin ends at -6 + 84 = 78, and
        // the plus button takes 60 + 6 = 66 from the right.
        TxtCoins.StretchToParent(84, 0, 72, 0);
        BtnAddCoin = LobbyWidgets.GlyphButton(Header, "BtnAddCoin", "plus", Color.FromHex(0x2EB85C), Color.White, 60);
        BtnAddCoin.OutlineColor = Color.White;
        BtnAddCoin.OutlineThickness = 3;
        BtnAddCoin.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(60, 60), new Vector2(1, 0.5f));

        BtnNotice = LobbyWidgets.GlyphButton(this, "BtnNotice", "notice", Color.FromHex(0x3A2E8C), LobbyStyle.Gold, 112);
        // Placed from the right edge to leave room for the settings button: 32 margin + 112 width
        // + 20 gap = 164.
        BtnNotice.Place(new Vector2(1, 0), new Vector2(-164, 70), new Vector2(112, 112), new Vector2(1, 0));
        BtnSettings = LobbyWidgets.GlyphButton(this, "BtnSettings", "settings", Color.FromHex(0x3A2E8C), Color.White, 112);
        BtnSettings.Place(new Vector2(1, 0), new Vector2(-32, 70), new Vector2(112, 112), new Vector2(1, 0));
    }

    private void BuildLogo()
    {
        // Starts 12 below the 250 high top bar. Its box ends at 262 + 150 = 412, a little past the
        // tagline's start at 402.
        LobbyWidgets.ShadowedLabel(this, "Logo", "LUDO BRISKO", 118, LobbyStyle.Gold, TextAlign.Center, new Vector2(0.5f, 0), new Vector2(0, 262), new Vector2(1040, 150));
        var tagline = LobbyWidgets.Label(this, "Tagline", "Roll  •  Race  •  Win", 38, LobbyStyle.TextDim, TextAlign.Center);
        tagline.Place(new Vector2(0.5f, 0), new Vector2(0, 402), new Vector2(900, 56), new Vector2(0.5f, 0));
    }

    private void BuildSocialPanel()
    {
        SocialPanel = Add(new View("SocialPanel"));
        SocialPanel.Place(new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(1080, 130), new Vector2(0.5f, 1));
        // Centres the icons as a group: five of 96 with four gaps of 36 take 624 of the 1080
        // width.
        var row = SocialPanel.Add(new HorizontalLayoutGroup("Row") { Spacing = 36, ChildAlignment = ChildAlignment.MiddleCenter });
        row.StretchToParent();
        // The view name and the picture key are separate arguments and need not agree:
        // BtnMessanger loads "messenger". The key must match the art's name after SocialPrefix.
        Button Social(string name, string art)
        {
            var button = row.Add(new Button(name) { PressedColor = new Color(210, 210, 210) });
            button.SizeDelta = new Vector2(96, 96);
            button.Texture = LobbyWidgets.Picture(this, LobbyArt.SocialPrefix + art);
            button.PreserveAspect = true;
            return button;
        }
        BtnWhatsapp = Social("BtnWhatsapp", "whatsapp");
        BtnYoutube = Social("BtnYoutube", "youtube");
        BtnTelegram = Social("BtnTelegram", "telegram");
        BtnMessanger = Social("BtnMessanger", "messenger");
        BtnInstagram = Social("BtnInstagram", "instagram");
    }

    private void BuildFooter()
    {
        Footer = Add(new View("Footer"));
        Footer.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 190), new Vector2(0.5f, 1));
        var bar = LobbyWidgets.RoundedPanel(Footer, "Bar", LobbyStyle.BarBack, 0);
        // The bar starts 20 below the footer's top, level with the buttons, so the raised disc can
        // stand out above it.
        bar.StretchToParent(0, 20, 0, 0);
        bar.Add(new Image("Edge") { Color = LobbyStyle.Gold with { A = 150 }, RaycastTarget = false })
            .Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, 4), new Vector2(0.5f, 0));
        Button Item(string name, string glyph, string caption, int slot, bool raised = false)
        {
            var button = Footer.Add(new Button(name) { Color = Color.Transparent, PressedColor = new Color(210, 210, 210) });
            // Five equal slots fill the width, 1080 / 5 = 216, so slot 3 starts at 648. Positions
            // are fixed: hiding one item leaves its gap, and a sixth would need a new slot width.
            button.Place(new Vector2(0, 0), new Vector2(slot * 216, 20), new Vector2(216, 170));
            // The corner radius is half the disc's size, 60 of 120 or 44 of 88, which makes it a
            // circle. Change it together with size below.
            var disc = button.Add(new Image("Disc")
            {
                Color = raised ? LobbyStyle.GoldDeep : Color.FromHex(0x3A2E8C),
                CornerRadius = raised ? 60 : 44,
                OutlineColor = raised ? Color.White : Color.Transparent,
                OutlineThickness = raised ? 5 : 0,
                RaycastTarget = false,
            });
            var size = raised ? 120f : 88f;
            // A plain disc spans 14 to 102 inside the button, above the caption that starts at 170
            // - 14 - 40 = 116. The raised one starts at -36, which is 16 above the footer's own
            // top edge.
            disc.Place(new Vector2(0.5f, 0), new Vector2(0, raised ? -36 : 14), new Vector2(size, size), new Vector2(0.5f, 0));
            var icon = disc.Add(new Image("Icon") { RaycastTarget = false, PreserveAspect = true, Color = raised ? Color.White : LobbyStyle.Gold });
            icon.Texture = LobbyWidgets.Picture(this, LobbyArt.GlyphPrefix + glyph);
            // The inset scales with the disc: 88 gives 19.36 on each side and a 49.28 icon, 120
            // gives 26.4 and 67.2.
            icon.StretchToParent(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
            var label = LobbyWidgets.Label(button, "Label", caption, 30, LobbyStyle.Text, TextAlign.Center);
            label.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(210, 40), new Vector2(0.5f, 1));
            return button;
        }
        // Each item needs its own slot from 0 to 4, as two with the same number would lie on top
        // of each other. The raised item takes slot 2, the middle one.
        BtnLeaderboard = Item("BtnLeaderboard", "leaderboard", "Leaderboard", 0);
        BtnWithdrawAmount = Item("BtnWithdrawAmount", "withdraw", "Withdraw", 1);
        BtnShare = Item("BtnShare", "share", "Share", 2, raised: true);
        BtnWithdrawHistory = Item("BtnWithdrawHistory", "history", "History", 3);
        BtnKyc = Item("BtnKyc", "kyc", "KYC", 4);
    }
}
