/*
 * Exercises the lobby's content dialogs: winnings history, banners, notice, gifts, game rules, web
 * page and video. A test opens the lobby through the rig, opens a dialog by a click or through
 * LobbyDialogs, and then plays the server by calling the callback that the fake services kept.
 * Time moves only when the harness is stepped, so each opening, closing or page turn needs a step
 * before it is checked. Stored gifts and rules, and the flag for the first notice, are set before
 * rig.Open.
 */
using Ludo.Client.App;
using Ludo.Client.Content;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Lobby;
using Ludo.Rules;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Content;

public sealed class ContentDialogTests : IDisposable
{
    private readonly ContentRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Message of the newest toast, or null when none has been raised.
    /// </summary>
    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault()?.Message;

    [Theory]
    [InlineData(GameWinType.TWO_PLAYER, "2 Player Win")]
    [InlineData(GameWinType.FOUR_PLAYER, "4 Player Win")]
    [InlineData(GameWinType.PRIVATE, "Private Game Win")]
    public void WinningsHistory_AsksForItsKind_AndShowsTheAnswersRowsInOrder(GameWinType kind, string title)
    {
        rig.Open();
        var h = rig.Lobby.Harness;
        LobbyDialogs.Open(LobbyDialogs.WinningsHistory, kind);
        h.Step(0.5);
        var dialog = rig.Dialogs.WinningsHistory;
        // Opening the dialog sends the request by itself, with the kind it was opened for. No rows
        // exist until the test calls the callback.
        Assert.Equal([kind], rig.Services.HistoryAsked);
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Equal(title, dialog.TxtTitle.Content);

        // Plays the server's answer. The rows need a couple of frames before their text counts as
        // shown.
        rig.Services.HistoryCallback!([
            new GameDetails { Date = "02 Jan 2027 09:00", Bet = "10", WinRank = "1", WinAmt = "18" },
            new GameDetails { Date = "01 Jan 2027 20:15", Bet = "25", WinRank = "3", WinAmt = "0" },
        ]);
        h.StepFrames(2);
        Assert.Equal(2, dialog.RowContainer.ChildCount);
        Assert.True(h.IsTextShown("02 Jan 2027 09:00"));
        Assert.True(h.IsTextShown("18"));
        Assert.False(h.IsTextShown(ContentDialog.NO_DATA));

        // A second answer replaces the rows; an empty one says so.
        rig.Services.HistoryCallback!([]);
        h.StepFrames(2);
        Assert.Equal(0, dialog.RowContainer.ChildCount);
        Assert.True(h.IsTextShown(ContentDialog.NO_DATA));

        // The data loader lies over everything while a request runs; closing puts it away too.
        rig.Lobby.Dialogs.ShowDataLoader();
        // Closing has to clear the loader as well, or it would go on covering the lobby with no
        // dialog left to take it away.
        dialog.BtnBack.Click();
        h.Step(1);
        Assert.False(dialog.Active);
        Assert.False(rig.Lobby.Dialogs.DataLoaderDialog.Active);
    }

    [Fact]
    public void TheWinningsHistory_OpensWithItsKind_AndTheTabsSwitchTheKind()
    {
        rig.Open();
        var h = rig.Lobby.Harness;
        // The profile's win counts open it (the footer's History is the withdrawals').
        using (h.Host.Enter())
            Ludo.Client.Lobby.LobbyDialogs.Open(Ludo.Client.Lobby.LobbyDialogs.WinningsHistory, GameWinType.TWO_PLAYER);
        h.Step(0.5);
        Assert.Equal([GameWinType.TWO_PLAYER], rig.Services.HistoryAsked);
        // The tab's name ends in the name of its kind, so renaming a GameWinType value would break
        // this path.
        h.Click("LobbyController/DialogHost/WinningsHistoryDialog/Panel/TabPRIVATE");
        h.Step(0.5);
        // The list records requests in order: the first from opening, the second from the tab.
        Assert.Equal([GameWinType.TWO_PLAYER, GameWinType.PRIVATE], rig.Services.HistoryAsked);
        Assert.Equal("Private Game Win", rig.Dialogs.WinningsHistory.TxtTitle.Content);
        // The kind shown already is not asked again.
        h.Click("LobbyController/DialogHost/WinningsHistoryDialog/Panel/TabPRIVATE");
        Assert.Equal(2, rig.Services.HistoryAsked.Count);
    }

    [Fact]
    public void Banners_OneDoesNotTurn_TwoTurnByThemselves_AndATapOpensTheAddress()
    {
        rig.Open();
        var h = rig.Lobby.Harness;
        // With a single banner there is nothing to turn to, so the carousel must stay still.
        rig.Lobby.Services.RaiseBanners([new BannerDataModel { Id = "1", Img = "", Url = "https://example.com/one" }]);
        h.Step(0.5);
        var carousel = rig.Dialogs.Banner;
        Assert.True(carousel.ActiveInHierarchy);
        Assert.False(carousel.AutoAdvance);
        Assert.Equal(["Page 1"], carousel.Pages.Select(p => p.Name));
        // Two full page times pass, long enough for a turn to show if one were due.
        h.Step(BannerDialogController.PageSeconds * 2);
        Assert.Equal(0, carousel.Current);

        // A new list replaces the pages of the old one and starts again at the first, now with
        // turning on.
        rig.Lobby.Services.RaiseBanners([
            new BannerDataModel { Id = "a", Img = "", Url = "https://example.com/a" },
            new BannerDataModel { Id = "b", Img = "", Url = "https://example.com/b" },
        ]);
        h.Step(0.5);
        Assert.Equal(["Page 1", "Page 2"], carousel.Pages.Select(p => p.Name));
        Assert.True(carousel.AutoAdvance);
        Assert.Equal(0, carousel.Current);
        // Half a second has already gone by, so one more page time is sure to cross the first
        // turn.
        h.Step(BannerDialogController.PageSeconds);
        Assert.Equal(1, carousel.Current);
        h.Click("LobbyController/DialogHost/BannerDialog/Panel/Pages/Page 2");
        Assert.Equal("https://example.com/b", rig.Lobby.Device.Opened.Last());
        // The tap on the page did not stop the turning, and from the last of two pages the next
        // turn wraps round to index 0.
        h.Step(BannerDialogController.PageSeconds);
        Assert.Equal(0, carousel.Current);

        // Closed, it stops turning; an empty list hides it.
        h.Click("LobbyController/DialogHost/BannerDialog/Panel/BtnBack");
        h.Step(1);
        Assert.False(carousel.Active);
        h.Step(BannerDialogController.PageSeconds * 2);
        Assert.Equal(0, carousel.Current);
        // Called directly on the closed dialog: an empty list must leave it hidden and drop the
        // pages it had.
        carousel.OnInit([]);
        Assert.False(carousel.Active);
        Assert.Empty(carousel.Pages);
    }

    [Fact]
    public void Notice_OpensOnceByItself_AgainOnTheButton_AndNeverInFunMode()
    {
        // Lets the first notice open without a press, so it has to be set before the answer comes
        // in.
        Constant.IsShowNotice = true;
        rig.Open();
        var h = rig.Lobby.Harness;
        rig.Lobby.Services.NoticeCallback!(new NoticeModel { Msg = "Servers restart at 2 am." });
        h.Step(0.5);
        var notice = rig.Dialogs.Notice;
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(("Notice", "Servers restart at 2 am."), (notice.TxtTitle.Content, notice.Body));
        // A tap at a bare screen position, with no button named, is enough to put the notice away.
        h.ClickAt(new System.Numerics.Vector2(20, 1900));
        h.Step(1);
        Assert.False(notice.Active);

        // The notice has had its one opening by itself, so a further answer leaves it closed.
        rig.Lobby.Services.NoticeCallback!(new NoticeModel { Msg = "again" });
        h.Step(0.5);
        Assert.False(notice.Active);

        // The press does not show the old text: it is the answer after it that opens the notice,
        // with the new message.
        h.Click("LobbyController/BtnNotice");
        rig.Lobby.Services.NoticeCallback!(new NoticeModel { Msg = "pressed" });
        h.Step(0.5);
        Assert.True(notice.Active);
        Assert.Equal("pressed", notice.Body);

        Constant.IsFun = true;
        notice.HideDialog();
        h.Step(1);
        // The flag is raised again so that fun mode is the only thing left that can keep the
        // notice closed.
        Constant.IsShowNotice = true;
        rig.Lobby.Services.NoticeCallback!(new NoticeModel { Msg = "fun" });
        h.Step(0.5);
        Assert.False(notice.Active);
    }

    /// <summary>
    /// 500 coins for a cost of 500 is enough, so the limit is inclusive. 499.5 is refused, so the
    /// balance is not rounded up first. The last row has ample coins, which leaves the missing KYC
    /// as the only reason for no claim.
    /// </summary>
    [Theory]
    [InlineData(true, 500, "500", true, null)]
    [InlineData(true, 499.5, "500", false, GiftListDialogController.MESSAGE_INSUFFICIENT)]
    [InlineData(false, 5000, "500", false, null)]
    public void AGiftClaim_NeedsKycAndTheCost(bool kyc, double coins, string cost, bool claimed, string? toast)
    {
        var panOpened = 0;
        var profile = LobbyRig.Player(coins);
        profile.IsKYC = kyc;
        // The dialog lists gifts from the stored preferences, so they must be written before it
        // opens. The cost is text there, while the balance is a number.
        PreferenceManager.SetGiftList(WireJson.Serialize(new List<GiftModel> { new() { Id = "mug", Name = "Mug", Pic = "", Cost = cost } }));
        rig.Open(profile);
        // Puts a counter in place of the PAN dialog, so the test can tell that a player without
        // KYC was sent there.
        LobbyDialogs.Register(LobbyDialogs.PanKyc, _ => panOpened++);
        var h = rig.Lobby.Harness;
        h.Click("LobbyController/BtnGift");
        h.Step(0.5);
        Assert.True(rig.Dialogs.GiftList.ActiveInHierarchy);
        Assert.True(h.IsTextShown("Mug"));

        rig.Dialogs.GiftList.Items.Single().Button.Click();
        h.StepFrames();

        // A claim carries the player's id and the gift's id. A refused one must not reach the
        // service at all.
        Assert.Equal(claimed ? [("42", "mug")] : [], rig.Services.Claims);
        Assert.Equal(kyc ? 0 : 1, panOpened);
        Assert.Equal(toast, toast is null ? null : Toast);
    }

    [Fact]
    public void Rules_ShowTheStoredTextOfEachMode_NoDataWithoutOne_AndTheOnePawnModesKeepTheLast()
    {
        // There is no entry for QUICK, and the turbo one differs from the looked-up name only in
        // case. The two cases behave differently below.
        PreferenceManager.SetGameRules(WireJson.Serialize(new List<GameRulesModel>
        {
            new() { GameMode = "Classic", GameRules = "Classic rules." },
            new() { GameMode = "CLASSICFIXTIME", GameRules = "Timer rules." },
            new() { GameMode = "turbo", GameRules = "Not the turbo entry: the name must match exactly." },
        }));
        rig.Open();
        var rules = rig.Dialogs.GameRules;
        LobbyDialogs.Open(LobbyDialogs.GameRule, GameMode.CLASSICFIXTIME);
        Assert.Equal("Timer rules.", rules.RuleText);
        // QUICK leaves the shown text alone, so it has to follow a mode that has text: the timer
        // rules stay and NO_DATA does not appear.
        LobbyDialogs.Open(LobbyDialogs.GameRule, GameMode.QUICK);
        Assert.Equal("Timer rules.", rules.RuleText);
        // TURBO does look for an entry, and finding none it must clear the earlier text instead of
        // leaving another mode's rules on screen.
        LobbyDialogs.Open(LobbyDialogs.GameRule, GameMode.TURBO);
        Assert.Equal(ContentDialog.NO_DATA, rules.RuleText);
        // CLASSIC is found under the mixed-case name Classic, while CLASSICFIXTIME is stored in
        // capitals, so the stored names follow no single casing.
        LobbyDialogs.Open(LobbyDialogs.GameRule, GameMode.CLASSIC);
        Assert.Equal("Classic rules.", rules.RuleText);
    }

    [Fact]
    public void WebPage_GoesToTheBrowser_SaysSo_AndClosingReadsTheProfileAgain()
    {
        rig.Open();
        var h = rig.Lobby.Harness;
        // The request carries the address for the browser and the title for the dialog that stays
        // behind in the lobby.
        LobbyDialogs.Open(LobbyDialogs.WebPage, new WebPageRequest("https://example.com/user/ledger/?userid=42", "Ledger"));
        h.Step(0.5);
        var page = rig.Dialogs.WebPage;
        Assert.Equal("https://example.com/user/ledger/?userid=42", rig.Lobby.Device.Opened.Last());
        Assert.Equal(("Ledger", BrowserDialog.MESSAGE_OPENED), (page.TxtTitle.Content, page.Message));
        h.Click("LobbyController/DialogHost/WebPageDialog/Panel/BtnBack");
        h.Step(1);
        Assert.False(page.Active);
        // The list holds one entry, so the profile was asked for on closing and not on opening.
        // What the player did in the browser may have changed it.
        Assert.Equal(["42"], rig.Services.ProfilesAsked);

        // When no browser opens, the dialog still appears, says so, and can be closed as usual.
        rig.Services.BrowserWorks = false;
        // The video dialog takes the bare address, unlike the web page, which takes a request with
        // a title.
        LobbyDialogs.Open(LobbyDialogs.VideoPlayer, "https://example.com/video");
        h.Step(0.5);
        Assert.Equal(BrowserDialog.MESSAGE_NOT_OPENED, rig.Dialogs.Video.Message);
        h.Click("LobbyController/DialogHost/VideoDialog/Panel/BtnSkip");
        h.Step(1);
        Assert.False(rig.Dialogs.Video.Active);
    }
}
