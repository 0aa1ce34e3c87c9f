/*
 * Drives the online bet dialogs of the lobby through a headless rig: open the lobby with a player,
 * click controls by path, answer the bet list request by hand, step the virtual clock, then read
 * the dialog, the toasts and the stored table. A list request stays pending until a test calls one
 * of the fake service's callbacks, so the order and outcome of answers are under the test's
 * control. Clicks need the loader gone and the items built, which is why an answer is followed by
 * a few stepped frames before the next tap. Joining is checked by its two effects, the table
 * written to the preferences and the change to the game scene.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Rules;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Lobby;

public sealed class OnlineSettingsDialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no lobby, toast or request
    /// carries over through this field, and Dispose ends the rig after each one.
    /// </summary>
    private readonly LobbyRig rig = new();

    public void Dispose() => rig.Dispose();

    private OnlineGameSettingsController Dialog => rig.Lobby.OnlineSettings;

    /// <summary>
    /// The defaults describe an open table with nobody waiting. The id follows from the fee, so
    /// Bet(10, 18) has the id "b10" and two bets with one fee would share it.
    /// </summary>
    private static OnlineGameBetResModel Bet(double fee, double prize, string waiting = "0", bool locked = false) =>
        new() { BetId = "b" + fee, BetAmt = fee, WinAmt = prize, OnlinePlayer = waiting, IsLocked = locked };

    /// <summary>
    /// Reads the newest toast only, and gives null when none has been shown, which is how a test
    /// states that no message is expected.
    /// </summary>
    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault()?.Message;

    private void Tap(string control) => rig.Harness.Click("OnlineGameSettingsDialog/Panel/" + control);

    /// <summary>
    /// Leaves the first list request unanswered and the loader up, so a caller must answer or fail
    /// the request before it taps anything inside the dialog.
    /// </summary>
    private void OpenClassic(double coins = 100)
    {
        rig.Open(LobbyRig.Player(coins));
        rig.Harness.Click("BtnClassic");
        rig.Harness.Step(0.5);
    }

    [Fact]
    public void ClassicTile_OpensTheDialog_AndAsksForTheTwoPlayerList()
    {
        OpenClassic();
        Assert.True(Dialog.IsOpen);
        Assert.Equal("Online Classic (Score)", Dialog.TxtTitle.Content);
        var request = Assert.Single(rig.Services.BetListRequests);
        // The lobby key carries the mode and the number of players, and the same number travels on
        // its own as well.
        Assert.Equal(("42", "ONLINE_CLASSIC_2", 2), (request.UserId, request.Lobby, request.Players));
        Assert.True(rig.Dialogs.LoaderDialog.Active);
        Assert.Equal(OnlineSetup.MESSAGE_LOADING_DATA, rig.Dialogs.LoaderDialog.Message);
    }

    [Fact]
    public void BetsArriving_50_10_0_AreListedFreeFirst_WithBackgroundsByWaitingPlayers()
    {
        OpenClassic();
        // The fees are sent largest first, so the ascending order below has to come from the
        // dialog and not from the answer.
        rig.Services.AnswerBetList(null, Bet(50, 90, "3"), Bet(10, 18, "0"), Bet(0, 0, "1"));
        rig.Harness.StepFrames(2);

        Assert.False(rig.Dialogs.LoaderDialog.Active);
        Assert.Equal(["Free", "Entry: 10", "Entry: 50"], Dialog.Items.Select(i => i.EntryText));
        Assert.Equal(["0", "18", "90"], Dialog.Items.Select(i => i.PrizeText));
        Assert.Equal(["Players: 1", "Players: 0", "Players: 3"], Dialog.Items.Select(i => i.PlayersText));
        // The background is active where somebody waits: after sorting, the waiting counts are 1,
        // 0 and 3, giving true, false, true.
        Assert.Equal([true, false, true], Dialog.Items.Select(i => i.IsActiveBackground));
        Assert.True(rig.Harness.IsTextShown("Entry: 50"));
    }

    [Fact]
    public void SwitchingToFourAndBack_AsksThreeTimes_AndALateAnswerIsIgnored()
    {
        OpenClassic();
        // The callback is kept before the switch is flipped, because the next request puts its own
        // callback in the same property.
        var twoPlayerAnswer = rig.Services.BetListSuccess!;
        // The loader covers the dialog while a list loads, so the switches are flipped as a fast player would.
        Dialog.Toggle4Players.IsOn = true;
        Assert.Equal(4, Dialog.TableInfo.MaxPlayer);
        var fourPlayerAnswer = rig.Services.BetListSuccess!;
        Dialog.Toggle2Players.IsOn = true;

        Assert.Equal(["ONLINE_CLASSIC_2", "ONLINE_CLASSIC_4", "ONLINE_CLASSIC_2"], rig.Services.BetListRequests.Select(r => r.Lobby));
        // Both late answers report success. The second was asked for under ONLINE_CLASSIC_2, the
        // very key of the newest request, so comparing lobby names would not be enough to reject
        // it; an answer has to belong to the latest request.
        fourPlayerAnswer(new RpcResponseModel { Status = true }, new GameBetDataModel { betList = [Bet(5, 18)] });
        twoPlayerAnswer(new RpcResponseModel { Status = true }, new GameBetDataModel { betList = [Bet(7, 12)] });
        Assert.Empty(Dialog.Items);

        rig.Services.AnswerBetList(null, Bet(25, 45));
        Assert.Equal(["Entry: 25"], Dialog.Items.Select(i => i.EntryText));
    }

    /// <summary>
    /// The bet tapped costs 10, so balances of 5 and 100 fall on either side of it. The locked row
    /// has 1000 coins to show that the lock refuses regardless of money.
    /// </summary>
    public static TheoryData<string, double, bool, bool, string?, bool> Taps => new()
    {
        // label, balance, locked, losses warning allowing play, expected toast, confirmation shown
        { "locked with plenty of coins", 1000, true, false, OnlineSetup.MESSAGE_LOCKED, false },
        { "balance too low", 5, false, false, OnlineSetup.MESSAGE_INSUFFICIENT_COIN, false },
        { "warning allows play, balance too low", 5, false, true, OnlineSetup.MESSAGE_INSUFFICIENT_COIN, false },
        { "enough coins", 100, false, false, null, true },
        { "warning allows play, enough coins", 100, false, true, null, true },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TappingABet_GoesThroughLockWarningAndBalance(string label, double balance, bool locked, bool warning, string? toast, bool confirmation)
    {
        var warned = 0;
        OpenClassic(balance);
        // After the lobby has registered its own warning, so this one stands in for it.
        LobbyDialogs.Register(LobbyDialogs.PlayResponsibly, arg =>
        {
            warned++;
            ((PlayResponsiblyRequest)arg!).OnAnswer(true, false);
        });
        // Null losses stand for a player who gets no warning, and the handler above must then stay
        // uncalled.
        var losses = warning ? new PlayerGameLossesInfo { msg = "Take a break?", IsEnablePlay = true, IsEnableBreak = true } : null;
        rig.Services.AnswerBetList(losses, Bet(10, 18, locked: locked));
        rig.Harness.StepFrames();

        Tap("BetList/Content/ItemBet");
        rig.Harness.Step(0.5);
        Assert.True(toast == Toast, $"{label}: toast {Toast}");
        Assert.True(confirmation == rig.Lobby.BetConfirmation.Active, $"{label}: confirmation");
        // The row with a warning and 5 coins expects both one warning and the coin toast, which
        // fixes the order: the warning is answered first and the balance is checked after it.
        Assert.Equal(warning && !locked ? 1 : 0, warned);
        // Reaching the confirmation stores nothing yet; the table is written only when the player
        // joins.
        Assert.Equal(string.Empty, PreferenceManager.GetTableInfo());
    }

    [Fact]
    public void Join_StoresTheTable_AndOpensTheGame()
    {
        OpenClassic(100);
        rig.Services.AnswerBetList(null, Bet(10, 18));
        rig.Harness.StepFrames();
        // The colour is chosen before the bet is tapped, so the stored table below shows that the
        // choice survives the confirmation step.
        Tap("ToggleBlue");
        Tap("BetList/Content/ItemBet");
        rig.Harness.Step(0.5);
        Assert.Equal("Rs. 10", rig.Lobby.BetConfirmation.TotalText);
        Assert.Equal("Rs. 18", rig.Lobby.BetConfirmation.WinningText);

        rig.Harness.Click("BetConfirmationDialog/Panel/BtnJoin");
        rig.Harness.StepFrames(2);

        Assert.Equal(Constant.SCENE_GAME, rig.Harness.Host.Scenes.ActiveSceneName);
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var table));
        Assert.Equal((GameType.ONLINE, GameMode.CLASSIC, PinColor.blue, 2, 10d), (table.gameType, table.gameMode, table.pinColor, table.MaxPlayer, table.BetAmount));
        // The lobby name is the list key plus the fee, ONLINE_CLASSIC_2 and 10, while the room
        // name leaves out the player count.
        Assert.Equal(("ONLINE_CLASSIC_2_10", "ONLINE_CLASSIC_10"), (table.LobbyName, table.RoomName));
        Assert.True(table.IsSearchingEnable && table.IsNewJoiner && !table.IsJoinRoom);
    }

    // The online dialog drew round pawn toggles, the game against the computer coloured tiles: two looks for one choice.
    [Fact]
    public void ColourChoice_IsTheSameSwatchAsAgainstTheComputer_VeiledUntilChosen()
    {
        OpenClassic();
        // An empty list is enough here: it takes the loader away so that the tap on the colour can
        // get through.
        rig.Services.AnswerBetList(null);
        rig.Harness.StepFrames();
        Tap("ToggleBlue");
        rig.Harness.StepFrames();

        var swatches = new[] { Dialog.ToggleRed, Dialog.ToggleGreen, Dialog.ToggleYellow, Dialog.ToggleBlue }
            .Select(t => Assert.IsType<Ludo.Client.Table.Setup.ColourSwatch>(t)).ToArray();
        Assert.Equal([PinColor.red, PinColor.green, PinColor.yellow, PinColor.blue], swatches.Select(s => s.PinColour));
        // The order is red, green, yellow, blue, so only the last swatch, the one tapped, has lost
        // its veil.
        Assert.Equal([true, true, true, false], swatches.Select(s => s.Veil.Active));
        Assert.NotNull(swatches[3].Check.Texture);
    }

    [Fact]
    public void ChoosingBlue_ThenReopening_StartsAgainWithYellowAndTwoPlayers()
    {
        OpenClassic();
        rig.Services.AnswerBetList(null);
        rig.Harness.StepFrames();
        Tap("Toggle4Players");
        // Switching to four players sent a second request and raised the loader again, so it needs
        // its own answer before the colour can be tapped.
        rig.Services.AnswerBetList(null);
        rig.Harness.StepFrames();
        Tap("ToggleBlue");
        Assert.Equal(PinColor.blue, Dialog.TableInfo.pinColor);
        Tap("BtnBack");
        rig.Harness.Step(1);
        Assert.False(Dialog.IsOpen);
        // The lobby timer asks for the online players too. With its share taken off, exactly one
        // call must remain: at 1.6 s the timer accounts for one, so the total has to be two.
        Assert.Equal(1, rig.Services.Count(nameof(FakeLobbyServices.GetOnlinePlayers)) - CountTimerRefreshes());

        rig.Harness.Click("BtnTurbo");
        rig.Harness.Step(0.5);
        // The dialog is opened through another tile this time, so the mode must follow the tile
        // while colour and player count return to their starting values.
        Assert.Equal((PinColor.yellow, 2, GameMode.TURBO), (Dialog.TableInfo.pinColor, Dialog.TableInfo.MaxPlayer, Dialog.TableInfo.gameMode));
        Assert.True(Dialog.ToggleYellow.IsOn && Dialog.Toggle2Players.IsOn && !Dialog.Toggle4Players.IsOn);
        Assert.Equal("ONLINE_TURBO_2", rig.Services.BetListRequests[^1].Lobby);
    }

    // Refreshes the lobby's own timer made while the test ran: the first after 1 s, then every 15 s.
    private int CountTimerRefreshes() => rig.Harness.Host.Scheduler.Time >= 1 ? 1 + (int)((rig.Harness.Host.Scheduler.Time - 1) / 15) : 0;

    [Fact]
    public void AFailedList_HidesTheLoader_AndOffersRetry()
    {
        OpenClassic();
        // The transport error goes to the failure callback, and the dialog is expected to show its
        // own message and not this text.
        rig.Services.BetListFailure!("HTTP/1.1 500 Internal Server Error");
        rig.Harness.StepFrames();
        Assert.False(rig.Dialogs.LoaderDialog.Active);
        Assert.True(rig.Harness.IsVisible(Dialog.BtnRetry));
        Assert.Equal(OnlineGameSettingsController.MESSAGE_LIST_FAILED, Dialog.TxtListState.Content);

        Tap("BetList/BtnRetry");
        Assert.Equal(2, rig.Services.BetListRequests.Count);
        rig.Services.AnswerBetList(null, Bet(10, 18));
        rig.Harness.StepFrames();
        Assert.False(Dialog.BtnRetry.Active);
        Assert.Single(Dialog.Items);
    }

    [Fact]
    public void AListThatNeverComes_StopsHoldingTheScreen()
    {
        OpenClassic();
        // Opening already used half a second, so about half a second of the limit is left here;
        // the two seconds below then pass it.
        rig.Harness.Step(OnlineGameSettingsController.BetListTimeout - 1);
        Assert.True(rig.Dialogs.LoaderDialog.Active);
        rig.Harness.Step(2);
        Assert.False(rig.Dialogs.LoaderDialog.Active);
        Assert.True(Dialog.BtnRetry.Active);

        // An answer after giving up does not fill the list behind the player's back.
        rig.Services.AnswerBetList(null, Bet(10, 18));
        Assert.Empty(Dialog.Items);
    }

    [Fact]
    public void ARefusedList_ShowsTheServersMessage()
    {
        OpenClassic();
        // A refusal arrives through the success callback with Status false and no data, so the
        // dialog must look at the status before it touches the list.
        rig.Services.BetListSuccess!(new RpcResponseModel { Status = false, Message = "Lobby closed" }, null);
        rig.Harness.StepFrames();
        Assert.Equal("Lobby closed", Toast);
        Assert.False(rig.Dialogs.LoaderDialog.Active);
        Assert.True(Dialog.BtnRetry.Active);
    }

    [Fact]
    public void OneGoti_JoinsAtOnceWhenAffordable_WithTheModeFromItsSwitch()
    {
        rig.Open(LobbyRig.Player(20));
        var dialog = rig.Lobby.OneGotiSettings;
        // The dialog is opened directly and not through a tile. It starts in QUICK, as the first
        // lobby key shows.
        dialog.InitDialog();
        rig.Harness.Step(0.5);
        Assert.Equal("ONLINE_QUICK_2", rig.Services.BetListRequests[^1].Lobby);
        // This dialog is answered through a different callback, one that takes the bare list
        // without a response or losses.
        rig.Services.RpcBetListCallback!([]);
        rig.Harness.StepFrames();
        rig.Harness.Click("OneGotiGameSettingsDialog/Panel/ToggleClassic");
        Assert.Equal("ONLINE_CLASSIC_2", rig.Services.BetListRequests[^1].Lobby);

        rig.Services.RpcBetListCallback!([Bet(50, 90), Bet(10, 18, locked: true)]);
        rig.Harness.StepFrames();
        Assert.Equal(["Entry: 10", "Entry: 50"], dialog.Items.Select(i => i.EntryText));
        // After sorting, item 1 is the fifty-coin table, which the balance of 20 cannot cover;
        // item 0 costs 10 and can be paid.
        dialog.Items[1].Click();
        Assert.Equal(OnlineSetup.MESSAGE_INSUFFICIENT_COIN, Toast);

        // No lock check here: the locked ten-coin table is joined.
        rig.Harness.Click("OneGotiGameSettingsDialog/Panel/BetList/Content/ItemBet");
        rig.Harness.StepFrames(2);
        // No confirmation is clicked in between: the tap on the item alone has to store the table
        // and start the game.
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var table));
        Assert.Equal((GameMode.CLASSIC, "ONLINE_CLASSIC_2_10"), (table.gameMode, table.LobbyName));
    }
}
