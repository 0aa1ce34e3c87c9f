/*
 * Exercises the lobby screen from opening to leaving: header, tiles, online counts, the checks
 * before a game or money action, sharing, notices and reconnecting. Each test usually prepares the
 * stored profile and flags, opens the lobby through the rig, then taps buttons or raises server
 * events on the fakes and reads the resulting texts, dialogs and recorded requests. Server answers
 * arrive only when a test invokes a stored callback. Openers registered before Open can be
 * replaced by the lobby's own, so tests that need theirs to win register them afterwards.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Lobby;

public sealed class LobbyScreenTests : IDisposable
{
    private readonly LobbyRig rig = new(audio: true);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The newest toast, or null when none has been shown, which some tests use to expect silence.
    /// </summary>
    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault()?.Message;

    /// <summary>
    /// Children are read in grid order, so comparing this array checks the placement of the tiles
    /// as well as their visibility.
    /// </summary>
    private string[] ShownTiles() =>
        rig.Lobby.GameGrid.Children.Where(c => c.Active).Select(c => c.Name).ToArray();

    [Fact]
    public void Header_ShowsNameShortenedAndBalanceWithTwoDecimals()
    {
        var profile = LobbyRig.Player(coins: 1234.5);
        profile.UName = "Bhagyashree Deshpande";
        rig.Open(profile);
        // The name shown is UName, not Name, cut to its first 15 characters plus three dots:
        // \"Bhagyashree\" is 11, the space makes 12 and \"Des\" makes 15.
        Assert.Equal("Bhagyashree Des...", rig.Lobby.TxtUsername.Content);
        Assert.Equal("\u20B91234.50", rig.Lobby.TxtCoins.Content);
        Assert.True(rig.Harness.IsTextShown("\u20B91234.50"));
        Assert.NotNull(rig.Lobby.ImgProfilePic.Texture);
    }

    [Fact]
    public void OnlineCount_FirstAfterOneSecond_ThenEveryFifteen_AndStopsWhenTheLobbyGoes()
    {
        rig.Open();
        int Count() => rig.Services.Count(nameof(FakeLobbyServices.GetOnlinePlayers));
        var h = rig.Harness;
        var opened = h.Host.Scheduler.Time;
        // The steps end at 0.9, 1.1, 15.9, 16.1 and 46.1 seconds after opening. Requests fall at
        // 1, 16, 31 and 46 seconds, which gives the counts 0, 1, 1, 2 and 4.
        h.Step(0.9 - (h.Host.Scheduler.Time - opened));
        Assert.Equal(0, Count());
        h.Step(0.2);
        Assert.Equal(1, Count());
        h.Step(14.8);
        Assert.Equal(1, Count());
        h.Step(0.2);
        Assert.Equal(2, Count());
        h.Step(30);
        Assert.Equal(4, Count());

        // The negative Timer value must appear as 0 and not as -7.
        rig.Services.RaiseOnlinePlayers(new OnlinePlayers { Classic = 12, Turbo = 3, Timer = -7, Tournament = 40 });
        h.StepFrames();
        Assert.Equal("Players: 12", rig.Lobby.TxtClassicOnlinePlayers.Content);
        Assert.Equal("Players: 3", rig.Lobby.TxtTurboOnlinePlayers.Content);
        Assert.Equal("Players: 0", rig.Lobby.TxtTimerOnlinePlayers.Content);
        Assert.Equal("Players: 40", rig.Lobby.TxtTournamentOnlinePlayers.Content);

        ApplicationManager.Instance!.LoadScene(Constant.SCENE_GAME);
        h.StepFrames();
        // A minute would hold several more requests if the repeating timer outlived the lobby. The
        // listener checks below show that leaving also detaches it from the services and the
        // device.
        h.Step(60);
        Assert.Equal(4, Count());
        Assert.False(rig.Services.HasListeners);
        Assert.False(rig.Device.Listening);
    }

    // "Players: 0" ran under the tiles' icons on one wide line.
    [Theory]
    [InlineData(0)]
    [InlineData(12345)]
    public void OnlineCount_StaysBesideTheIcon_WholeAndReadable(int players)
    {
        rig.Open();
        rig.Services.RaiseOnlinePlayers(new OnlinePlayers { Classic = players, Turbo = players, Timer = players, Tournament = players });
        rig.Harness.StepFrames();

        foreach (var tile in new[] { rig.Lobby.BtnClassic, rig.Lobby.BtnTurbo, rig.Lobby.BtnPlayTimer, rig.Lobby.BtnPlayTournament })
        {
            var badge = tile.FindDeep("CountBadge")!;
            var disc = tile.FindDeep("IconDisc")!;
            Assert.True(badge.ActiveInHierarchy, tile.Name);
            // The badge sits beside the disc, so their shared width must be zero.
            Assert.Equal(0, badge.WorldRect.Intersect(disc.WorldRect).Width);
            // The intersection equals the badge only when the whole badge lies within the tile.
            Assert.True(tile.WorldRect.Intersect(badge.WorldRect) == badge.WorldRect, tile.Name + "'s badge leaves the tile");
            var count = tile.Count!;
            // A wrapped label has line breaks in its displayed text. With those turned back into
            // spaces it must equal the full content, so a shortened label fails here.
            Assert.Equal(count.Content, count.DisplayedText.Replace("\n", " ", StringComparison.Ordinal).Trim());
            Assert.InRange(count.LineCount, 1, 2);
            // Keeps the label from passing by shrinking until it fits: 16 is the smallest size
            // accepted.
            Assert.True(count.EffectiveFontSize >= 16, $"{tile.Name}: {count.EffectiveFontSize}");
        }
    }

    [Fact]
    public void AfterAGame_TheLobbyShowsTheNewBalance_AndFollowsLaterUpdates()
    {
        rig.Open(LobbyRig.Player(coins: 100));
        Assert.Equal("\u20B9100.00", rig.Lobby.TxtCoins.Content);
        ApplicationManager.Instance!.LoadScene(Constant.SCENE_GAME);
        rig.Harness.StepFrames();
        // The balance changes while no lobby is on screen, so the next one has to read it from the
        // stored profile when it opens.
        PreferenceManager.UpdateUserProfile(Coins: "82.5");

        ApplicationManager.Instance.LoadScene(Constant.SCENE_LOBBY);
        rig.Harness.StepFrames(2);
        Assert.Equal("\u20B982.50", rig.Lobby.TxtCoins.Content);
        // The rig hands the same fake to each lobby, so the count runs on across scenes: one
        // profile request per opening makes two.
        Assert.Equal(2, rig.Services.Count(nameof(FakeLobbyServices.GetProfile)));

        // The profile answer stores the server's balance, then the lobby redraws from it.
        PreferenceManager.UpdateUserProfile(Coins: "182.5");
        rig.Services.ProfileCallback!();
        Assert.Equal("\u20B9182.50", rig.Lobby.TxtCoins.Content);
        PreferenceManager.UpdateUserProfile(Coins: "7");
        // The event carries no amount; the lobby must read the stored balance again to show 7.00.
        rig.Services.RaiseCoinsChanged();
        Assert.Equal("\u20B97.00", rig.Lobby.TxtCoins.Content);
    }

    [Fact]
    public void ServerOrder_PlacesTheTiles_AndFlagsHideThem()
    {
        var profile = LobbyRig.Player();
        // The numbers are sort positions. Turbo at 0 and offline at 1 lead, private at 2 is
        // switched off, and classic and the timer game share 3, with classic first. Tournament at
        // 99, far beyond the number of tiles, still lands behind them, and the computer tile,
        // which has no position here, closes the row. The hidden sixteen-goti tile makes its -1
        // harmless.
        profile.LobbyGames = new LobbyGames
        {
            Classic = 3,
            Turbo = 0,
            Private = 2,
            Offline = 1,
            ClassicFixTime = 3,
            Tournament = 99,
            SholoGuti = -1,
            IsClassicActive = true,
            IsTurboActive = true,
            IsPrivateActive = false,
            IsOfflineActive = true,
            IsClassicFixTimeActive = true,
            IsTournamentActive = true,
            IsSholoGutiActive = false,
        };
        // The tournament tile is shown only while an opener is registered for its dialog.
        LobbyDialogs.Register(LobbyDialogs.TournamentList, _ => { });
        rig.Open(profile);
        // The one-goti tile follows classic's flag and place.
        Assert.Equal(["BtnTurbo", "BtnPlayOfflineGame", "BtnClassic", "BtnOneGoti", "BtnPlayTimer", "BtnPlayTournament", "BtnPlayVsComputerGame"], ShownTiles());
    }

    [Fact]
    public void AllFlagsOff_LeavesOnlyTheComputer()
    {
        var profile = LobbyRig.Player();
        // A fresh LobbyGames has every flag off. The computer game has no flag among them, so its
        // tile remains.
        profile.LobbyGames = new LobbyGames();
        rig.Open(profile);
        Assert.Equal(["BtnPlayVsComputerGame"], ShownTiles());
        Assert.True(rig.Lobby.Footer.Active);
    }

    [Fact]
    public void FunMode_OffersOnlyLocalGames_HidesMoneyParts_AndShowsNoNotice()
    {
        var banners = 0;
        LobbyDialogs.Register(LobbyDialogs.Banner, _ => banners++);
        PreferenceManager.SetBannerData("""[{"Id":"1","Url":"https://example.com","Img":"https://example.com/b.png"}]""");
        var profile = LobbyRig.Player();
        // A locked profile with stored banners brings up the banner dialog in normal play, so here
        // fun mode is what has to hold it back.
        profile.IsProfileLock = true;
        rig.Open(profile, fun: true);

        // Names are sorted before comparing, so this checks which tiles are shown and not where
        // they sit.
        Assert.Equal(["BtnPlayOfflineGame", "BtnPlayVsComputerGame"], ShownTiles().Order());
        Assert.False(rig.Lobby.Header.ActiveInHierarchy);
        Assert.False(rig.Lobby.Footer.ActiveInHierarchy);
        Assert.False(rig.Lobby.SocialPanel.ActiveInHierarchy);
        Assert.Equal(0, banners);
        // Invoking the callback would throw if the lobby had never asked, so the notice is still
        // requested in fun mode and its answer must not raise the info dialog.
        rig.Services.NoticeCallback!(new NoticeModel { Msg = "Big weekend" });
        rig.Harness.Step(0.5);
        Assert.False(rig.Dialogs.InfoDialog.Active);
    }

    [Fact]
    public void LockedProfile_ShowsTheStoredBanners_AndTheNoticeOnce()
    {
        PreferenceManager.SetBannerData("""[{"Id":"1"},{"Id":"2"}]""");
        var profile = LobbyRig.Player();
        profile.IsProfileLock = true;
        rig.Open(profile);
        var content = Ludo.Client.Content.ContentDialogs.Current!;
        Assert.Equal(2, content.Banner.Pages.Count);
        Assert.True(content.Banner.Active);

        rig.Services.NoticeCallback!(new NoticeModel { Msg = "Big weekend" });
        rig.Harness.Step(0.5);
        Assert.Equal("Big weekend", content.Notice.Body);
        Assert.True(content.Notice.Active);
        content.Notice.HideDialog();
        rig.Harness.Step(1);
        // A second answer that the player did not ask for is dropped, because the notice has
        // already been shown in this lobby.
        rig.Services.NoticeCallback!(new NoticeModel { Msg = "Again" });
        rig.Harness.Step(0.5);
        Assert.False(content.Notice.Active);

        content.Banner.HideDialog();
        rig.Harness.Step(1);
        // Tapping the button asks for the notice explicitly, which lets the next answer through
        // even though one was shown before.
        rig.Harness.Click("BtnNotice");
        rig.Services.NoticeCallback!(new NoticeModel { Msg = "Asked for" });
        rig.Harness.Step(0.5);
        Assert.Equal("Asked for", content.Notice.Body);
        Assert.True(content.Notice.Active);
    }

    [Fact]
    public void GuestTappingClassic_GetsTheQuestion_AndNoLeavesTheLobbyAsItWas()
    {
        var guest = LobbyRig.Player();
        guest.userType = UserType.Guest;
        rig.Open(guest);
        rig.Harness.Click("BtnClassic");
        rig.Harness.Step(0.4);
        Assert.True(rig.Dialogs.ConfirmationDialog.Active);
        Assert.Equal(LobbyController.MESSAGE_GUEST, rig.Dialogs.ConfirmationDialog.Message);
        // The question comes before the set-up dialog, so nothing may have opened behind it.
        Assert.False(rig.Lobby.OnlineSettings.IsOpen);

        rig.Harness.Click("ConfirmationDialog/Panel/BtnCancel");
        rig.Harness.StepFrames(2);
        Assert.Equal(Constant.SCENE_LOBBY, rig.Harness.Host.Scenes.ActiveSceneName);
        // Cancelling must not carry on with the classic game: no bet list has been requested.
        Assert.Empty(rig.Services.BetListRequests);

        rig.Harness.Click("BtnClassic");
        rig.Harness.Click("ConfirmationDialog/Panel/BtnConfirm");
        rig.Harness.StepFrames(2);
        Assert.Equal(Constant.SCENE_LOGIN, rig.Harness.Host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Each of the first failing rows breaks one check, so its toast identifies that check. The
    /// last row fails all four and still expects the internet message, which proves only that this
    /// check precedes the device checks, not how those are ordered among themselves.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string?> Gating => new()
    {
        // label, internet, handheld, rooted, sandboxed, expected toast (null: the dialog opens)
        { "all checks pass", true, true, false, true, null },
        { "no internet", false, true, false, true, LobbyController.MESSAGE_INTERNET },
        { "not a handheld", true, false, false, true, LobbyController.MESSAGE_HANDHELD_ONLY },
        { "rooted", true, true, true, true, LobbyController.MESSAGE_ROOTED },
        { "outside the sandbox", true, true, false, false, LobbyController.MESSAGE_ANDROID_ONLY },
        { "internet is checked before the device", false, false, true, false, LobbyController.MESSAGE_INTERNET },
    };

    [Theory]
    [MemberData(nameof(Gating))]
    public void OnlineGating_FirstFailingCheckWins(string label, bool internet, bool handheld, bool rooted, bool sandboxed, string? toast)
    {
        rig.Open();
        // These are set after the lobby has opened, so the checks must read them at the moment of
        // the tap.
        rig.Services.IsInternetReachable = internet;
        rig.Device.IsHandheld = handheld;
        rig.Device.IsRooted = rooted;
        rig.Device.IsSandboxed = sandboxed;
        rig.Harness.Click("BtnPlayTimer");
        rig.Harness.Step(0.4);
        Assert.True(toast == Toast, $"{label}: {Toast}");
        // A toast and an open dialog exclude each other: the row without a toast must open the
        // set-up, and every other row must leave it closed.
        Assert.True((toast == null) == rig.Lobby.OnlineSettings.IsOpen, label);
    }

    [Theory]
    [InlineData("BtnClassic")]
    [InlineData("BtnPlayPrivateGame")]
    [InlineData("BtnKyc")]
    [InlineData("BtnWithdrawAmount")]
    [InlineData("BtnWithdrawHistory")]
    [InlineData("BtnAddCoin")]
    public void WithoutLocation_EveryGatedAction_OnlyWarns(string button)
    {
        var opened = new List<string>();
        foreach (var name in new[] { LobbyDialogs.PrivateGameSettings, LobbyDialogs.PanKyc, LobbyDialogs.WithdrawHistory })
            LobbyDialogs.Register(name, _ => opened.Add(name));
        rig.Open();
        // Permission is taken away only after opening, so each action has to check it when tapped.
        rig.Device.IsLocationPermissionGranted = false;
        rig.Harness.Click(button);
        rig.Harness.Step(0.5);

        Assert.Equal(LobbyController.MESSAGE_LOCATION, rig.Dialogs.InfoDialog.Message);
        Assert.Empty(opened);
        Assert.False(rig.Lobby.OnlineSettings.IsOpen);
        // The lobby registers its own private table dialog over the test's opener.
        Assert.False(rig.Lobby.PrivateSettings.IsOpen);
        // Adding coins begins with a balance request, so a count of zero shows that the location
        // check comes before it.
        Assert.Equal(0, rig.Services.Count(nameof(FakeLobbyServices.GetUserCoinBalance)));
        // The warning belongs in the info dialog alone, not in a toast as well.
        Assert.Null(Toast);
    }

    [Fact]
    public void LocalTiles_OpenTheLocalSetUps_ThroughTheirSeams()
    {
        var opened = new List<string>();
        var profile = LobbyRig.Player();
        profile.LobbyGames = new Ludo.Wire.Models.LobbyGames { IsOfflineActive = true };
        rig.Open(profile);
        // Done after Open, because the lobby puts its own openers in place. A tile that is shown
        // but has no opener answers with the coming-soon toast.
        LobbyDialogs.Unregister(LobbyDialogs.PassAndPlaySettings);
        LobbyDialogs.Register(LobbyDialogs.VsComputerSettings, _ => opened.Add("computer"));
        rig.Harness.Click("BtnPlayVsComputerGame");
        rig.Harness.Click("BtnPlayOfflineGame");
        rig.Harness.StepFrames();
        Assert.Equal(["computer"], opened);
        Assert.Equal(LobbyDialogs.MESSAGE_COMING_SOON, Toast);
        // Both taps play a click, including the one that only leads to a toast.
        Assert.Equal(2, rig.Clicks);
    }

    [Fact]
    public void Share_CopiesTheInvitation_AndSocialButtonsOpenTheirAddresses()
    {
        PreferenceManager.SetContactUsData("""{"ShareLink":"https://ludo.example/join","BrandName":"Ludo Brisko","YouTube":"https://youtube.example/ludo"}""");
        rig.Open();
        rig.Harness.Click("BtnShare");
        // The shared text is the stored ShareLink, a space and the profile's RefferCode, ASHA42
        // for the rig's player.
        Assert.Equal(["https://ludo.example/join ASHA42"], rig.Device.Shared);
        Assert.Equal(LobbyController.MESSAGE_SHARED, Toast);

        var clicksBefore = rig.Clicks;
        rig.Harness.Click("BtnYoutube");
        Assert.Equal(["https://youtube.example/ludo"], rig.Device.Opened);
        // The social buttons open their address without playing a click, so the count must not
        // move.
        Assert.Equal(clicksBefore, rig.Clicks);
    }

    [Fact]
    public void PushToken_IsStoredAndSent()
    {
        rig.Open();
        // Opening the lobby is enough to fetch the token from the device; it is both stored
        // locally and sent to the server, with no tap needed.
        Assert.Equal("token-1", PreferenceManager.GetFcmToken());
        Assert.Equal(["token-1"], rig.Services.FcmTokens);
    }

    [Fact]
    public void AddCoin_WithAnUnverifiedNumber_VerifiesFirst_ThenOpensTheShop()
    {
        var opened = new List<string>();
        PreferenceManager.SetContactUsData("""{"IsActive":true}""");
        var profile = LobbyRig.Player();
        profile.MobNo = null;
        rig.Open(profile);
        // A profile without a number also gets the completion dialog, which would cover the button.
        Ludo.Client.Account.AccountLobbyDialogs.ProfileEdit!.SetActive(false);
        // After the lobby has registered its own shop, so these stand in for it.
        LobbyDialogs.Register(LobbyDialogs.Shop, _ => opened.Add("shop"));
        // In place of the lobby's own verification dialog, one that verifies at once.
        LobbyDialogs.Register(LobbyDialogs.MobileVerification, arg =>
        {
            // The argument is the step to take once the number is verified. Calling it straight
            // away plays a successful verification, and the shop must open from there.
            opened.Add("verify");
            ((Action)arg!)();
        });
        rig.Harness.Click("BtnAddCoin");
        // The flow waits for the balance, so the test has to answer that request before
        // verification or shop can be expected.
        rig.Services.CoinBalanceCallback!();
        Assert.Equal(["verify", "shop"], opened);
    }

    [Fact]
    public void ReconnectFailure_NeverLeavesTheLoader_AndReconnectSignsTheUserIn()
    {
        rig.Open();
        rig.Services.IsHubConnected = false;
        // Coming back to the foreground with the hub down starts a reconnect behind the loader;
        // the failure callback must take the loader off again.
        rig.Services.RaiseForeground();
        Assert.True(rig.Dialogs.LoaderDialog.Active);
        rig.Services.ReconnectFailure!("refused");
        Assert.False(rig.Dialogs.LoaderDialog.Active);

        rig.Services.RaiseInternet(InternetState.Disconnect);
        Assert.Equal(LobbyController.MESSAGE_CONNECTING, rig.Dialogs.LoaderDialog.Message);
        Assert.Equal(LobbyController.MESSAGE_INTERNET, Toast);
        // The hub is marked connected before the internet returns, so the lobby finds nothing left
        // to reconnect and can drop the loader at once.
        rig.Services.IsHubConnected = true;
        rig.Services.RaiseInternet(InternetState.Connect);
        Assert.False(rig.Dialogs.LoaderDialog.Active);

        // The arguments are the old and the new state. Reaching Connected is not the end: the
        // loader stays until the user has been signed in on the new connection.
        rig.Services.RaiseHubState(ConnectionStates.Connecting, ConnectionStates.Connected);
        Assert.True(rig.Dialogs.LoaderDialog.Active);
        // Opening has already requested the profile, so the count is taken here and sign-in must
        // add exactly one.
        var profiles = rig.Services.Count(nameof(FakeLobbyServices.GetProfile));
        rig.Services.ConnectUserSuccess!();
        Assert.False(rig.Dialogs.LoaderDialog.Active);
        Assert.Equal(profiles + 1, rig.Services.Count(nameof(FakeLobbyServices.GetProfile)));
    }
}
