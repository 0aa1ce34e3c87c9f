/*
 * Exercises both sides of the private table dialog: choosing a player count and a fee to create a
 * table, and typing a code to join one. Fee lists come from the rig's fake lobby services, while
 * table creation goes to a scripted server that records the request and holds the callback until a
 * test answers it. Either side ends in the same place, a table stored in the preferences and the
 * game scene, and the stored IsJoinRoom flag tells them apart. The scripted server has to be put
 * in after each opening of the dialog and before a create request.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Lobby;

/// <summary>The private table dialog: the create side against a scripted server, and the join keypad.</summary>
public sealed class PrivateTableDialogTests : IDisposable
{
    private readonly LobbyRig rig = new();
    private readonly ScriptedPrivateTables server = new();

    public void Dispose() => rig.Dispose();

    private PrivateGameSettingsController Dialog => rig.Lobby.PrivateSettings;

    private JoinPrivateTableDialogController Keypad => Dialog.JoinDialog;

    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault()?.Message;

    /// <summary>
    /// The prize is 1.8 times the fee, so a fee of 10 wins 18.
    /// </summary>
    private static OnlineGameBetResModel Bet(double fee) => new() { BetId = "b" + fee, BetAmt = fee, WinAmt = fee * 1.8, OnlinePlayer = "0" };

    /// <summary>
    /// The first fee request is already out and unanswered when this returns, so tests that need
    /// items call AnswerFees next.
    /// </summary>
    private void Open(double coins = 100)
    {
        rig.Open(LobbyRig.Player(coins));
        rig.Harness.Click("BtnPlayPrivateGame");
        rig.Harness.Step(0.5);
        Dialog.PrivateTables = server;
    }

    /// <summary>
    /// Answers the request made last, so it must follow a change of player count and not come
    /// before it. The frames afterwards let the items be built before they are indexed.
    /// </summary>
    private void AnswerFees(params double[] fees)
    {
        rig.Services.RpcBetListCallback!([.. fees.Select(Bet)]);
        rig.Harness.StepFrames(2);
    }

    /// <summary>
    /// Never answers by itself, which lets a test look at the dialog while the server is still
    /// thinking. Each request is kept, but only the newest callback.
    /// </summary>
    private sealed class ScriptedPrivateTables : IPrivateTableServices
    {
        public List<CreatePvtTblReqModel> Requests { get; } = [];

        public Action<CreatePvtTblResModel>? Answer { get; private set; }

        public void CreatePvtTable(CreatePvtTblReqModel request, Action<CreatePvtTblResModel> callback)
        {
            Requests.Add(request);
            Answer = callback;
        }
    }

    [Fact]
    public void PrivateTile_OpensTheCreateSide_ForTwoPlayers_WithThePrivateFeeList()
    {
        Open();

        Assert.True(Dialog.IsOpen);
        Assert.Null(Toast);
        Assert.True(Dialog.ToggleCreatePrivateGame.IsOn);
        Assert.False(Keypad.Active);
        var request = Assert.Single(rig.Services.BetListRequests);
        // Unlike the online dialog, the separate player number is sent as 0 here; the count is
        // found only in the lobby key.
        Assert.Equal(("42", "PRIVATE_CLASSIC_2", 0), (request.UserId, request.Lobby, request.Players));
        // A bet amount of 0 means that no fee has been chosen yet.
        Assert.Equal((GameType.PRIVATE, GameMode.CLASSIC, PinColor.red, 0.0), (Dialog.TableInfo.gameType, Dialog.TableInfo.gameMode, Dialog.TableInfo.pinColor, Dialog.TableInfo.BetAmount));
    }

    [Fact]
    public void Fees_AreListedSmallestFirst_AndTheLastOneSwitchedOnIsTheTablesFee()
    {
        Open();
        AnswerFees(50, 10, 25.5);

        Assert.Equal(["10", "25.5", "50"], Dialog.Items.Select(i => i.BetText));
        Dialog.Items[2].IsOn = true;
        Dialog.Items[0].IsOn = true;

        Assert.Equal(10, Dialog.TableInfo.BetAmount);
        Assert.False(Dialog.Items[2].IsOn);
    }

    [Fact]
    public void ThreePlayers_AsksForTheThreePlayerList_AndCreatesATableForThree()
    {
        Open();
        Dialog.ToggleThreePlayers.IsOn = true;
        // The list for two players is never answered; these fees belong to the request that the
        // switch to three has just made.
        AnswerFees(10, 25);
        Dialog.Items[1].IsOn = true;

        Dialog.CreatePvtTable();

        Assert.Equal(["PRIVATE_CLASSIC_2", "PRIVATE_CLASSIC_3"], rig.Services.BetListRequests.Select(r => r.Lobby));
        var request = Assert.Single(server.Requests);
        Assert.Equal(("42", 25.0, 3), (request.UserId, request.BetAmount, request.Players));
    }

    /// <summary>
    /// A null item leaves the fees untouched, -1 chooses one and then changes the player count, and
    /// any other value is an index into the sorted fees. In the last row index 1 is the fee of 50
    /// against a balance of 20.
    /// </summary>
    public static TheoryData<string, double, int?, string> Refusals => new()
    {
        // label, balance, fee item switched on (index), toast
        { "no fee chosen", 100, null, PrivateTableSetup.MESSAGE_SELECT_BET },
        { "the list changed after the choice", 100, -1, PrivateTableSetup.MESSAGE_SELECT_BET },
        { "fee above the balance", 20, 1, OnlineSetup.MESSAGE_INSUFFICIENT_COIN },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Create_ChecksTheChoiceAndTheStoredBalance_BeforeAskingTheServer(string label, double balance, int? item, string toast)
    {
        Open(balance);
        AnswerFees(10, 50);
        if (item is { } index)
        {
            // Raises the -1 marker to item 0, so that case first makes a valid choice of 10 before
            // losing it.
            Dialog.Items[Math.Max(0, index)].IsOn = true;
            if (index < 0)
            {
                // A new player count brings a new list: the old choice is gone.
                Dialog.ToggleFourPlayers.IsOn = true;
                // The same fees come back on purpose: the refusal must come from the choice being
                // dropped, not from its fee missing in the new list.
                AnswerFees(10, 50);
            }
        }

        rig.Harness.Click("PrivateGameSettingsDialog/Panel/CreateSide/BtnCreate");

        Assert.True(toast == Toast, label + ": " + Toast);
        // Refusing happens on the device: the server hears nothing and the dialog stays open for
        // another try.
        Assert.Empty(server.Requests);
        Assert.True(Dialog.IsOpen, label);
    }

    [Fact]
    public void TheServersTable_IsStoredAsACreatedPrivateTable_AndTheGameScreenOpens()
    {
        Open();
        AnswerFees(10);
        Dialog.Items[0].IsOn = true;
        Dialog.CreatePvtTable();
        // Asking is not enough to leave the lobby; the game may only open once the server has
        // named the table.
        Assert.NotEqual(Constant.SCENE_GAME, rig.Harness.Host.Scenes.ActiveSceneName);

        server.Answer!(new CreatePvtTblResModel { TblId = "48213377" });
        rig.Harness.StepFrames(2);

        Assert.Equal(Constant.SCENE_GAME, rig.Harness.Host.Scenes.ActiveSceneName);
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var table));
        // The server's table id becomes the room name, while the lobby name is the fixed word
        // PRIVATE. IsJoinRoom is false because this player made the table.
        Assert.Equal(("PRIVATE", "48213377", false, GameType.PRIVATE, 10.0, 2), (table.LobbyName, table.RoomName, table.IsJoinRoom, table.gameType, table.BetAmount, table.MaxPlayer));
    }

    /// <summary>
    /// Also asserts that the two sides exclude each other, so the tests built on it start from a
    /// known state.
    /// </summary>
    private void OpenKeypad()
    {
        Open();
        Dialog.ToggleJoinPrivateGame.IsOn = true;
        rig.Harness.StepFrames(2);
        Assert.True(Keypad.Active);
        Assert.False(Dialog.ToggleCreatePrivateGame.IsOn);
        Assert.False(Dialog.CreateSide.Active);
    }

    private void Press(string key) => rig.Harness.Click("PrivateGameSettingsDialog/Panel/JoinPrivateTableDialog/" + key);

    [Fact]
    public void Keypad_KeepsTheFirstTenDigits_AndBackAndClearEditTheCode()
    {
        OpenKeypad();
        // Eleven digits are pressed and the last one, a 1, must be dropped without disturbing the
        // first ten.
        foreach (var digit in "12345678901")
            Press("Btn_" + digit);
        Assert.Equal(("1234567890", "1234567890"), (Keypad.RoomCode, Keypad.InputFieldPrivateTableCode.Text));

        Press("Btn_Bck");
        Press("Btn_Bck");
        Press("Btn_7");
        // Two steps back turn 1234567890 into 12345678, and the 7 is then added at the end.
        Assert.Equal("123456787", Keypad.InputFieldPrivateTableCode.Text);

        Press("Btn_Clear");
        // Going back on an empty code must leave it empty and not fail.
        Press("Btn_Bck");
        Assert.Equal(("", ""), (Keypad.RoomCode, Keypad.InputFieldPrivateTableCode.Text));
    }

    [Fact]
    public void JoiningAnEmptiedCode_AsksForACode_AndJoiningACode_StoresAJoinByName()
    {
        OpenKeypad();
        // Typing and clearing first covers a code that was emptied, not merely one never entered.
        Press("Btn_4");
        Press("Btn_Clear");
        Press("BtnJoin");
        Assert.Equal(PrivateTableSetup.MESSAGE_ENTER_CODE, Toast);
        Assert.Equal(string.Empty, PreferenceManager.GetTableInfo());

        foreach (var digit in "48213377")
            Press("Btn_" + digit);
        Press("BtnJoin");
        rig.Harness.StepFrames(2);

        Assert.Equal(Constant.SCENE_GAME, rig.Harness.Host.Scenes.ActiveSceneName);
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var table));
        // Joining goes by room name alone, so both ids stay null, and IsJoinRoom is true where a
        // created table has false.
        Assert.Equal(("PRIVATE", "48213377", true, null, null, GameType.PRIVATE, PinColor.red),
            (table.LobbyName, table.RoomName, table.IsJoinRoom, table.LobbyId, table.RoomId, table.gameType, table.pinColor));
    }

    [Fact]
    public void AReopenedDialog_AnswersEachTapOnce_AndItsKeypadTypesOneDigit()
    {
        Open();
        AnswerFees(10);
        rig.Harness.Click("PrivateGameSettingsDialog/Panel/BtnBack");
        rig.Harness.Step(1);
        Assert.False(Dialog.IsOpen);
        rig.Harness.Click("BtnPlayPrivateGame");
        rig.Harness.Step(0.5);
        // Put in again because the dialog has been opened anew since Open set it.
        Dialog.PrivateTables = server;

        Dialog.ToggleFourPlayers.IsOn = true;
        // One request per opening and one for the switch to four. Handlers hooked up a second time
        // by the reopening would send the last request twice.
        Assert.Equal(["PRIVATE_CLASSIC_2", "PRIVATE_CLASSIC_2", "PRIVATE_CLASSIC_4"], rig.Services.BetListRequests.Select(r => r.Lobby));

        // The keypad is shown, hidden and shown again, so keys that gained a handler on each
        // showing would type 55 for a single press.
        Dialog.ToggleJoinPrivateGame.IsOn = true;
        rig.Harness.StepFrames(2);
        Dialog.ToggleCreatePrivateGame.IsOn = true;
        Dialog.ToggleJoinPrivateGame.IsOn = true;
        rig.Harness.StepFrames(2);
        Press("Btn_5");
        Assert.Equal("5", Keypad.RoomCode);
    }

    [Fact]
    public void HidingTheKeypad_EmptiesTheCode_AndBackToCreateHidesIt()
    {
        OpenKeypad();
        Press("Btn_9");
        Dialog.ToggleCreatePrivateGame.IsOn = true;

        // No frame is stepped after the switch, so hiding the keypad and emptying its code must
        // happen within the switch itself.
        Assert.False(Keypad.Active);
        Assert.True(Dialog.CreateSide.Active);
        Assert.Equal(string.Empty, Keypad.RoomCode);
    }

    /// <summary>
    /// A missing brand or link becomes empty text while the wording around it stays, which is why
    /// the second result keeps the space before the comma and the one after the line break.
    /// </summary>
    [Theory]
    [InlineData("123456", "Ludo Brisko", "https://ludo.example/join", "Let's Play Ludo Brisko, Enter room code: 123456\n https://ludo.example/join")]
    [InlineData("9", null, null, "Let's Play , Enter room code: 9\n ")]
    public void TheInvitation_NamesTheBrandTheCodeAndTheLink(string code, string? brand, string? link, string expected) =>
        Assert.Equal(expected, PrivateTableSetup.ShareText(code, brand, link));
}
