/*
 * Displays the stored profile and leads on to the editor and the win histories. InitDialog slides
 * the dialog in; Attach then subscribes to ProfileEdited and calls Fill, and Detach removes the
 * subscription. Fill reads the profile from PreferenceManager on each call, so the stored copy is
 * the single source of what is shown, and an edit becomes visible when the event makes Fill run
 * again.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// The player's profile from the lobby: name, picture, player id, balance, earnings and the win counts the profile
/// carries, the referral code to hand to friends, and the way to the profile editor.
/// </summary>
public sealed class ProfileDialogController : AccountDialog
{
    private readonly IProfileBackend backend;
    private readonly Image imgAvatar;

    public ProfileDialogController(IProfileBackend backend)
        : base("ProfileDialogController", 1400)
    {
        this.backend = backend;
        TxtTitle.Content = "Profile";
        var ring = Panel.Add(new Image("AvatarRing") { Color = LobbyStyle.Gold, CornerRadius = 110, RaycastTarget = false });
        // The radius of 110 is half of the 220 side, which makes a circle. The inset of 10 on the
        // four sides then leaves 200 by 200 for the picture, with the gold showing as a rim around
        // it.
        ring.Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(220, 220), new Vector2(0.5f, 0));
        imgAvatar = ring.Add(new Image("ImgProfilePic") { PreserveAspect = true, RaycastTarget = false });
        imgAvatar.StretchToParent(10, 10, 10, 10);
        TxtUserName = Line("TxtUserName", 430, 54, AccountStyle.Text);
        TxtName = Line("TxtName", 500, 40, AccountStyle.TextDim);
        TxtUserId = Line("TxtUserId", 560, 36, AccountStyle.TextDim);
        TxtRefer = Line("TxtReferCode", 620, 40, LobbyStyle.Gold);
        TxtCoins = Stat("TxtCoins", "Coins", 0, 0);
        TxtEarnings = Stat("TxtEarnings", "Earnings", 1, 0);
        TxtGamesWon = Stat("TxtGamesWon", "Games won", 0, 1);
        TxtWinRate = Stat("TxtWinRate", "Win rate", 1, 1);
        // Passing a win type makes the box tappable; the statistics above leave it out and stay
        // plain text.
        TxtTwoPlayerWins = Stat("TxtTwoPlayerWins", "2 player wins", 0, 2, GameWinType.TWO_PLAYER);
        TxtFourPlayerWins = Stat("TxtFourPlayerWins", "4 player wins", 1, 2, GameWinType.FOUR_PLAYER);
        TxtPrivateWins = Stat("TxtPrivateWins", "Private wins", 0, 3, GameWinType.PRIVATE);
        BtnEditProfile = AccountWidgets.Button(Panel, "BtnEditProfile", "Edit profile", AccountStyle.Primary, 1230, 820);
    }

    public Text TxtUserName { get; }
    public Text TxtName { get; }
    public Text TxtUserId { get; }
    public Text TxtRefer { get; }
    public Text TxtCoins { get; }
    public Text TxtEarnings { get; }
    public Text TxtGamesWon { get; }
    public Text TxtWinRate { get; }
    public Text TxtTwoPlayerWins { get; }
    public Text TxtFourPlayerWins { get; }
    public Text TxtPrivateWins { get; }
    public Button BtnEditProfile { get; }

    /// <summary>
    /// May be left null, in which case the edit button clicks and opens nothing.
    /// </summary>
    public ProfileModificationDialogController? EditDialog { get; set; }

    public void InitDialog() => SlideIn();

    public void HideDialog() => SlideOut();

    protected override void Attach()
    {
        SetAsLastSibling();
        // Paired with the removal in Detach. Without that, repeated openings would stack up
        // handlers and a closed dialog would go on refilling itself.
        backend.ProfileEdited += OnEdited;
        Wiring.Button(BtnEditProfile, OnEditProfile, click: false);
        Fill();
    }

    protected override void Detach()
    {
        backend.ProfileEdited -= OnEdited;
    }

    /// <summary>
    /// The event's payload is ignored because Fill reads the stored profile, so the edit has to be
    /// stored before the event is raised for the new values to show.
    /// </summary>
    private void OnEdited(EditProfileResModel _) => Fill();

    private void OnEditProfile()
    {
        ClickSound();
        EditDialog?.InitDialog();
    }

    private void Fill()
    {
        // With no stored profile an empty model stands in, so the null fallbacks below supply
        // blank names and zero counts instead of a failure.
        var profile = PreferenceManager.GetUserProfile() ?? new UserProfileModel();
        TxtUserName.Content = profile.UName ?? string.Empty;
        TxtName.Content = profile.Name ?? string.Empty;
        TxtUserId.Content = "Player ID: " + profile.UserId;
        TxtRefer.Content = Extensions.IsNullOrEmpty(profile.RefferCode) ? string.Empty : "Refer Code: " + profile.RefferCode;
        TxtCoins.Content = profile.Coins.ToString(CultureInfo.InvariantCulture);
        // The fallback covers null alone; an empty string from the profile is shown as it is.
        TxtEarnings.Content = profile.Earnings ?? "0";
        TxtGamesWon.Content = profile.GWon ?? "0";
        // The rate may come with its sign already; it is shown with exactly one.
        TxtWinRate.Content = (profile.WinR ?? "0").TrimEnd('%') + "%";
        TxtTwoPlayerWins.Content = profile.TwoPWin ?? "0";
        TxtFourPlayerWins.Content = profile.FourPWin ?? "0";
        TxtPrivateWins.Content = profile.PvtTblWin ?? "0";
        var picture = profile.PPic?.Trim();
        // Tells built-in pictures from others by length. A name of up to six characters, such as
        // "7" or "12.png", is resolved to a default image path; anything longer is used as the
        // path itself. A missing picture falls back to "1".
        var path = Extensions.IsNullOrEmpty(picture) || picture!.Length <= 6 ? ApplicationManager.GetDefaultUserImagePath(picture ?? "1", null) : picture;
        // With a running application the image is fetched into the avatar; without an instance the
        // texture is set directly, so the dialog does not depend on one being there.
        if (ApplicationManager.Instance is { } app)
            app.GetImageFromURL(path, imgAvatar);
        else
            imgAvatar.Texture = LobbyWidgets.Picture(this, path);
    }

    private Text Line(string name, float top, float size, Color color)
    {
        var text = LobbyWidgets.Label(Panel, name, string.Empty, size, color, TextAlign.Center);
        text.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(860, 64), new Vector2(0.5f, 0));
        return text;
    }

    /// <summary>A statistic; a count of wins opens the history of those games when tapped.</summary>
    private Text Stat(string name, string caption, int column, int row, GameWinType? history = null)
    {
        var box = Panel.Add(new Image(name + "Box") { Color = Color.FromHex(0x120D33, 160), CornerRadius = 24, RaycastTarget = false });
        // Two columns of boxes 410 wide, centred 215 to either side, leave a gap of 20 between
        // them. Rows are 125 apart for a height of 110, so row 3 starts at 710 + 375 = 1085 and
        // ends at 1195, above the edit button at 1230. A further row would run into that button.
        box.Place(new Vector2(0.5f, 0), new Vector2(column == 0 ? -215 : 215, 710 + row * 125), new Vector2(410, 110), new Vector2(0.5f, 0));
        LobbyWidgets.Label(box, "Caption", caption, 32, AccountStyle.TextDim, TextAlign.Center).Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(390, 40), new Vector2(0.5f, 0));
        var value = LobbyWidgets.Label(box, name, "0", 44, AccountStyle.Text, TextAlign.Center);
        value.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(390, 54), new Vector2(0.5f, 0));
        if (history is { } kind)
        {
            // Fully transparent and added after the two labels, so it covers them and the whole
            // box reacts to a tap. The box itself has RaycastTarget off and takes no taps.
            var open = box.Add(new Button(name + "History") { Color = Color.FromHex(0x000000, 0), CornerRadius = 24 });
            open.StretchToParent();
            open.OnClick += () =>
            {
                ClickSound();
                LobbyDialogs.Open(LobbyDialogs.WinningsHistory, kind);
            };
        }
        // Returns the number's label and not the box, because Fill needs to write the value; the
        // caption stays fixed.
        return value;
    }
}
