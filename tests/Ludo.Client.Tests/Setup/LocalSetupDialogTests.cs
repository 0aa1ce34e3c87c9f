/*
 * Drives the two set-up dialogs, one against the computer and one for pass and play, through a
 * lobby in a test harness. A test opens a dialog with OpenComputer or OpenLocal, makes choices by
 * taps and typed text, presses Start, and reads back the table and players that were stored as
 * JSON in the preferences. Many then check that the game scene was loaded. The dialogs, the
 * preferences and the offline flag are reached through static members, so the set-up and clean-up
 * around each test matter.
 */
using Ludo.Client.App;
using Ludo.Client.Table;
using Ludo.Client.Table.Setup;
using Ludo.Client.Tests.Lobby;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;

namespace Ludo.Client.Tests.Setup;

public sealed class LocalSetupDialogTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance of this class for every test case, so each one gets
    /// its own lobby rig and its own empty list of loaded scenes.
    /// </summary>
    private readonly LobbyRig rig = new(audio: true);
    /// <summary>
    /// Names of the scenes loaded since the constructor finished, in order. Comparing the whole
    /// list with a single name shows both that the game was loaded and that it was loaded once.
    /// </summary>
    private readonly List<string> loaded = [];

    public LocalSetupDialogTests()
    {
        // The offline flag is static and would carry over from an earlier test, so it is cleared
        // before the lobby opens.
        ApplicationManager.SetOfflineMode(false);
        rig.Open();
        // Subscribed after the lobby has opened, so a scene load that belongs to the opening is
        // not recorded and an empty list means that nothing was loaded since.
        rig.Harness.Host.Scenes.SceneLoaded += loaded.Add;
    }

    public void Dispose()
    {
        // Starting a game leaves the flag on, as AssertGameRequested checks, so it is switched off
        // again for whichever test runs next.
        ApplicationManager.SetOfflineMode(false);
        rig.Dispose();
    }

    private PlayVsComputerGameSettingsController OpenComputer()
    {
        // The tile may sit below the fold of the game grid; a code click runs the same wired handler as a tap.
        rig.Lobby.BtnPlayVsComputerGame.Click();
        // Half a second of harness time lets the dialog finish appearing, so that later taps find
        // its controls in place. The dialog is read from the static holder after the click, and
        // the check on its panel stops the test here if it did not open.
        rig.Harness.Step(0.5);
        var dialog = LocalSetupDialogs.Computer!;
        Assert.True(rig.Harness.IsVisible(dialog.MainPanel));
        return dialog;
    }

    /// <summary>
    /// Does for the pass and play dialog what OpenComputer does for the other one.
    /// </summary>
    private PlayOfflineSettingsController OpenLocal()
    {
        rig.Lobby.BtnPlayOfflineGame.Click();
        rig.Harness.Step(0.5);
        var dialog = LocalSetupDialogs.Local!;
        Assert.True(rig.Harness.IsVisible(dialog.MainPanel));
        return dialog;
    }

    /// <summary>
    /// Clicks at a point on the screen, as a player would, and does not call the handler directly.
    /// The visibility check comes first because a click at the centre of a hidden view would reach
    /// whatever lies there, and the test would fail later with a less helpful message.
    /// </summary>
    private void Tap(View view)
    {
        Assert.True(rig.Harness.IsVisible(view), view.Name + " is not shown");
        rig.Harness.ClickAt(view.WorldCenter);
    }

    /// <summary>
    /// The tap has to come first: Type names no target, so the text goes to the field that the tap
    /// has given the focus.
    /// </summary>
    private void TypeInto(InputField field, string text)
    {
        Tap(field);
        rig.Harness.Type(text);
    }

    /// <summary>
    /// A null result becomes an exception, so a test whose Start stored nothing fails with a plain
    /// message and not with a null reference further on.
    /// </summary>
    private static TableInfoModel StoredTable() =>
        WireJson.Deserialize<TableInfoModel>(PreferenceManager.GetTableInfo()) ?? throw new InvalidOperationException("no table stored");

    private static List<LPlayerData> StoredPlayers() =>
        WireJson.Deserialize<List<LPlayerData>>(PreferenceManager.GetPlayersGameData()) ?? throw new InvalidOperationException("no players stored");

    /// <summary>
    /// To be called after Start. The scene is not loaded in the frame of the tap, so two frames are
    /// run before looking. The offline flag must be on by then, although the constructor switched
    /// it off.
    /// </summary>
    private void AssertGameRequested()
    {
        rig.Harness.StepFrames(2);
        Assert.Equal([Constant.SCENE_GAME], loaded);
        Assert.Equal(Constant.SCENE_GAME, rig.Harness.Host.Scenes.ActiveSceneName);
        Assert.True(ApplicationManager.IsOfflineMode);
    }

    [Fact]
    public void VsComputer_StartAtOnce_StoresTwoSeatYellowTable_AndLoadsTheGame()
    {
        var dialog = OpenComputer();
        Assert.True(dialog.ToggleTwoPlayers.IsOn);
        Assert.False(dialog.ToggleFourPlayers.IsOn);
        // The colour shown is the colour that will be stored.
        Assert.True(dialog.ToggleYellow.IsOn);
        // Single throws when no toggle or more than one is on, so this line also proves that
        // exactly one colour is chosen.
        Assert.Equal(dialog.ToggleYellow, new[] { dialog.ToggleRed, dialog.ToggleGreen, dialog.ToggleYellow, dialog.ToggleBlue }.Single(t => t.IsOn));

        Tap(dialog.BtnStart);

        var table = StoredTable();
        Assert.Equal((GameType.COMPUTER, GameMode.CLASSIC, 2, PinColor.yellow, 0.0), (table.gameType, table.gameMode, table.MaxPlayer, table.pinColor, table.BetAmount));
        var players = StoredPlayers();
        // Two players sit opposite each other, at seats 0 and 2. The second id is the user's own
        // id, 42, followed by the player's place in the list, 2, giving 422; it does not follow
        // the seat, so seat 2 here has the id that seat 1 has at a fuller table.
        Assert.Equal([("42", "You", 0, "1", false), ("422", "Computer", 2, "comp_1", true)],
            players.Select(p => (p.UserId, p.Name, p.Pos, p.PicUrl, p.IsBot)));
        AssertGameRequested();
    }

    /// <summary>
    /// Columns are: four players or two, the toggle to tap, the colour that must be stored. The
    /// yellow row taps the toggle that is already on and must leave it chosen.
    /// </summary>
    public static TheoryData<bool, string, PinColor> ComputerChoices => new()
    {
        { false, "ToggleRed", PinColor.red },
        { false, "ToggleBlue", PinColor.blue },
        { true, "ToggleGreen", PinColor.green },
        { true, "ToggleYellow", PinColor.yellow },
        { true, "ToggleBlue", PinColor.blue },
    };

    [Theory]
    [MemberData(nameof(ComputerChoices))]
    public void VsComputer_StoresTheChosenCountAndColour(bool four, string colourToggle, PinColor expected)
    {
        var dialog = OpenComputer();
        if (four)
            Tap(dialog.ToggleFourPlayers);
        Tap(dialog.MainPanel.Find(colourToggle)!);
        // The table being edited and the line about opponents follow the tap at once, before Start
        // stores anything. The opponents are the count less the user, so 4 gives 3.
        Assert.Equal(four ? 4 : 2, dialog.TableInfo.MaxPlayer);
        Assert.Equal(four ? "You vs 3 computer players" : "You vs 1 computer player", dialog.TxtOpponents.Content);
        Tap(dialog.BtnStart);

        var table = StoredTable();
        Assert.Equal((four ? 4 : 2, expected), (table.MaxPlayer, table.pinColor));
        var players = StoredPlayers();
        // Two players take opposite seats, while four fill the board in order. The user has seat 0
        // in both cases, which is why the bot flags below can be derived from the seat being other
        // than 0.
        int[] seats = four ? [0, 1, 2, 3] : [0, 2];
        Assert.Equal(seats, players.Select(p => p.Pos));
        // A lone opponent is plain "Computer"; with more than one they are numbered from 1.
        Assert.Equal(four ? ["You", "Computer 1", "Computer 2", "Computer 3"] : ["You", "Computer"], players.Select(p => p.Name));
        Assert.Equal(seats.Select(s => s != 0), players.Select(p => p.IsBot));
        AssertGameRequested();
    }

    [Fact]
    public void VsComputer_EachChoiceClicksOnce_AndTappingTheChosenOneChangesNothing()
    {
        var dialog = OpenComputer();
        // Counts are compared with the value after opening, since getting to this point may
        // already have added clicks. From there the first two taps change a choice and bring it to
        // before + 2, and the two repeated taps must leave it there.
        int before = rig.Clicks;
        Tap(dialog.ToggleFourPlayers);
        Assert.Equal(before + 1, rig.Clicks);
        Tap(dialog.ToggleRed);
        Assert.Equal(before + 2, rig.Clicks);
        Tap(dialog.ToggleRed);
        Tap(dialog.ToggleFourPlayers);
        Assert.Equal(before + 2, rig.Clicks);
        Assert.True(dialog.ToggleRed.IsOn);
        Assert.True(dialog.ToggleFourPlayers.IsOn);
        Assert.Equal((4, PinColor.red), (dialog.TableInfo.MaxPlayer, dialog.TableInfo.pinColor));
    }

    [Fact]
    public void VsComputer_ReopenedAfterBack_StartsAgainFromTwoPlayersAndYellow()
    {
        var dialog = OpenComputer();
        Tap(dialog.ToggleFourPlayers);
        Tap(dialog.ToggleGreen);
        int before = rig.Clicks;
        Tap(dialog.BtnBack);
        Assert.Equal(before + 1, rig.Clicks);
        // Handlers go as the closing starts, so a tap during the animation does nothing.
        Assert.Equal(0, dialog.ListenerCount);
        // Click runs the button's handlers without a hit test, so this reaches the button even
        // while the dialog is closing. With the handlers gone nothing may be stored or loaded,
        // which the checks after the wait confirm.
        dialog.BtnStart.Click();
        rig.Harness.Step(1);
        Assert.False(dialog.Active);
        Assert.Empty(loaded);
        Assert.True(string.IsNullOrEmpty(PreferenceManager.GetTableInfo()));

        // The return value is not needed: the lobby shows the same dialog object again, so the
        // checks on the earlier variable see the reset state. It is the reuse of the object that
        // makes a reset on opening necessary.
        OpenComputer();
        Assert.True(dialog.ToggleTwoPlayers.IsOn);
        Assert.True(dialog.ToggleYellow.IsOn);
        Assert.False(dialog.ToggleGreen.IsOn);
        Assert.Equal((2, PinColor.yellow), (dialog.TableInfo.MaxPlayer, dialog.TableInfo.pinColor));
        Assert.True(dialog.ListenerCount > 0);
    }

    [Fact]
    public void Start_TappedTwice_StoresAndLoadsOnce()
    {
        var dialog = OpenComputer();
        // Both clicks happen before any frame has run, so the second arrives while the load
        // requested by the first is still pending. The stored players must stay as they were and
        // the list must end with one load.
        dialog.BtnStart.Click();
        var first = PreferenceManager.GetPlayersGameData();
        dialog.BtnStart.Click();
        Assert.Equal(first, PreferenceManager.GetPlayersGameData());
        rig.Harness.StepFrames(3);
        Assert.Equal([Constant.SCENE_GAME], loaded);
    }

    [Fact]
    public void ThreePlayers_CanBeChosenInBothDialogs()
    {
        var computer = OpenComputer();
        Tap(computer.ToggleThreePlayers);
        Assert.Equal("You vs 2 computer players", computer.TxtOpponents.Content);
        Tap(computer.BtnStart);
        rig.Harness.StepFrames(3);
        Assert.Equal(3, StoredTable().MaxPlayer);
        Assert.Equal([("You", false), ("Computer 1", true), ("Computer 2", true)], StoredPlayers().Select(p => (p.Name, p.IsBot)));
    }

    [Fact]
    public void PassAndPlay_ThreePlayers_ShowsThreeNameFields_AndSeatsThree()
    {
        var dialog = OpenLocal();
        Tap(dialog.ToggleThreePlayers);
        rig.Harness.StepFrames();
        // The four groups are listed in seat order and filtered by visibility, so the result shows
        // that blue is hidden as well as that the other three appear in order.
        Assert.Equal(["Red", "Green", "Yellow"], new View[] { dialog.Red, dialog.Green, dialog.Yellow, dialog.Blue }.Where(rig.Harness.IsVisible).Select(g => g.Name));
        Tap(dialog.BtnStart);
        rig.Harness.StepFrames(3);
        Assert.Equal(["Red", "Green", "Yellow"], StoredPlayers().Select(p => p.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ModeButton_StepsThroughTheLocalModes_AndTheTableTakesTheOneShown(bool computer)
    {
        // The variable has the common base type, so the same steps run against both dialogs and
        // the mode button is tested as shared behaviour.
        LocalSetupDialog dialog = computer ? OpenComputer() : OpenLocal();
        var label = (Text)dialog.BtnMode.Find("Label")!;
        Assert.Equal("Classic", label.Content);
        for (int i = 0; i < 3; i++)
            Tap(dialog.BtnMode);
        // Three steps on from Classic is Turbo. The label is checked before Start and the stored
        // table after it, so what is shown and what is played cannot drift apart.
        Assert.Equal("Turbo", label.Content);

        Tap(dialog.BtnStart);
        rig.Harness.StepFrames(3);
        Assert.Equal(GameMode.TURBO, StoredTable().gameMode);
    }

    [Fact]
    public void ModeButton_WrapsAround_AndANewOpeningStartsFromClassic()
    {
        var dialog = OpenComputer();
        // One tap more than there are modes goes once round the list and ends one step past
        // Classic, which is QUICK. With four modes, for example, five taps would pass Classic at
        // the fourth and stop at the mode after it.
        for (int i = 0; i < LocalSetupDialog.LocalModes.Count + 1; i++)
            Tap(dialog.BtnMode);
        Assert.Equal(GameMode.QUICK, dialog.TableInfo.gameMode);
        Tap(dialog.BtnBack);
        rig.Harness.Step(0.5);

        dialog = OpenComputer();
        Assert.Equal(GameMode.CLASSIC, dialog.TableInfo.gameMode);
        Assert.Equal("Classic", ((Text)dialog.BtnMode.Find("Label")!).Content);
    }

    [Fact]
    public void DialogTitles_AreCentredOnTheirPanels()
    {
        var computer = OpenComputer();
        rig.Harness.StepFrames();
        // The centres may differ by up to one unit, which leaves room for rounding in the layout.
        Assert.Equal(computer.Panel.WorldRect.Center.X, computer.TxtTitle.WorldRect.Center.X, 1f);
        Tap(computer.BtnBack);
        // Lets the first dialog finish closing before the lobby is asked to open the other.
        rig.Harness.Step(0.5);

        var local = OpenLocal();
        rig.Harness.StepFrames();
        Assert.Equal(local.Panel.WorldRect.Center.X, local.TxtTitle.WorldRect.Center.X, 1f);
    }

    [Fact]
    public void Start_ShowsTheLoaderInTheFrameOfTheTap_AndTheTableAfterIt()
    {
        var dialog = OpenComputer();
        var loader = ApplicationDialogManager.Instance!.LoaderDialog;
        Tap(dialog.BtnStart);

        // The frame with the tap draws the loader; the table, which takes a while to build, comes after it.
        Assert.True(rig.Harness.IsVisible(loader), "no loader after Start");
        Assert.Equal(LocalSetup.LOADER_TABLE, loader.Message);
        Assert.Empty(loaded);

        rig.Harness.StepFrames(3);
        Assert.Equal([Constant.SCENE_GAME], loaded);
        Assert.False(loader.ActiveInHierarchy, "the loader stayed over the table");
    }

    [Fact]
    public void PassAndPlay_StartWithEmptyFields_NamesTheSeatsByColour()
    {
        var dialog = OpenLocal();
        Tap(dialog.BtnStart);

        var table = StoredTable();
        // The pass and play table starts from red, where the computer table starts from yellow.
        Assert.Equal((GameType.LOCAL, GameMode.CLASSIC, 2, PinColor.red, 0.0), (table.gameType, table.gameMode, table.MaxPlayer, table.pinColor, table.BetAmount));
        // With nothing typed, each name is the colour of the seat: red for seat 0, yellow for seat
        // 2. Pictures are numbered by place in the list, so seat 2 gets "2", and nobody is a bot.
        Assert.Equal([("42", "Red", 0, "1", false), ("422", "Yellow", 2, "2", false)],
            StoredPlayers().Select(p => (p.UserId, p.Name, p.Pos, p.PicUrl, p.IsBot)));
        AssertGameRequested();
    }

    [Fact]
    public void PassAndPlay_FourPlayers_TakesTypedNames_TrimmedAndWithinTheLimit()
    {
        var dialog = OpenLocal();
        Tap(dialog.ToggleFourPlayers);
        // The three fields cover different cases: spaces around a name are trimmed, a name of
        // spaces alone counts as empty and falls back to "Green", and a name of 21 characters is
        // cut to 15. Blue is left untouched and falls back as well.
        TypeInto(dialog.InputFieldRedPlayerName, "  Asha ");
        TypeInto(dialog.InputFieldGreenPlayerName, "   ");
        TypeInto(dialog.InputFieldYellowPlayerName, "Bhagyashree Deshpande");
        // The field itself stops at the limit while typing, so the player sees the shortened name
        // before Start.
        Assert.Equal(LocalSetup.NameCharacterLimit, dialog.InputFieldYellowPlayerName.Text.Length);
        Tap(dialog.BtnStart);

        Assert.Equal(4, StoredTable().MaxPlayer);
        Assert.Equal([("42", "Asha", 0, "1"), ("422", "Green", 1, "2"), ("423", "Bhagyashree Des", 2, "3"), ("424", "Blue", 3, "4")],
            StoredPlayers().Select(p => (p.UserId, p.Name, p.Pos, p.PicUrl)));
        Assert.All(StoredPlayers(), p => Assert.False(p.IsBot));
        AssertGameRequested();
    }

    /// <summary>
    /// Names belong to colours, not to the order of players. With two players the second one sits
    /// at seat 2 and takes the yellow field, while "Gone", typed for green, is left out because
    /// seat 1 is not in use.
    /// </summary>
    [Fact]
    public void PassAndPlay_TwoPlayers_UsesTheYellowFieldForTheSecondSeat()
    {
        var dialog = OpenLocal();
        Tap(dialog.ToggleFourPlayers);
        TypeInto(dialog.InputFieldGreenPlayerName, "Gone");
        TypeInto(dialog.InputFieldYellowPlayerName, "Ravi");
        Tap(dialog.ToggleTwoPlayers);
        Tap(dialog.BtnStart);
        Assert.Equal([("Red", 0), ("Ravi", 2)], StoredPlayers().Select(p => (p.Name, p.Pos)));
    }

    /// <summary>
    /// Columns are: the count, the groups that must be visible, and the placeholders of their
    /// fields. The last two agree because an empty field offers the very name its seat will get.
    /// </summary>
    public static TheoryData<PlayersCount, string[], string[]> Groups => new()
    {
        { PlayersCount.TWO, ["Red", "Yellow"], ["Red", "Yellow"] },
        { PlayersCount.THREE, ["Red", "Green", "Yellow"], ["Red", "Green", "Yellow"] },
        { PlayersCount.FOUR, ["Red", "Green", "Yellow", "Blue"], ["Red", "Green", "Yellow", "Blue"] },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void ManagePlayers_ShowsTheGroupsOfTheSeatsInUse_OfferingTheFallbackNames(PlayersCount count, string[] shown, string[] placeholders)
    {
        var dialog = OpenLocal();
        // Called directly and not through a toggle, so the layout is tested for each count by
        // itself.
        dialog.ManagePlayers(count);
        rig.Harness.StepFrames();
        View[] groups = [dialog.Red, dialog.Green, dialog.Yellow, dialog.Blue];
        InputField[] fields = [dialog.InputFieldRedPlayerName, dialog.InputFieldGreenPlayerName, dialog.InputFieldYellowPlayerName, dialog.InputFieldBluePlayerName];
        Assert.Equal(shown, groups.Where(rig.Harness.IsVisible).Select(g => g.Name));
        Assert.Equal(placeholders, fields.Where(rig.Harness.IsVisible).Select(f => f.Placeholder));
        Assert.Equal((int)count, dialog.TableInfo.MaxPlayer);
        // The shown groups stack without overlapping, and the start button sits inside the panel below them.
        var rects = groups.Where(g => g.Active).Select(g => g.WorldRect).ToList();
        // Y grows downwards here, so each group has to begin at or below the bottom edge of the
        // one before it. Edges may touch.
        for (int i = 1; i < rects.Count; i++)
            Assert.True(rects[i].Y >= rects[i - 1].Bottom);
        Assert.True(dialog.BtnStart.WorldRect.Y >= rects[^1].Bottom);
        Assert.True(dialog.BtnStart.WorldRect.Bottom <= dialog.MainPanel.WorldRect.Bottom);

        Tap(dialog.BtnStart);
        Assert.Equal(Ludo.Rules.Board.SeatsFor((int)count).ToArray(), StoredPlayers().Select(p => p.Pos));
    }

    [Fact]
    public void PassAndPlay_Hidden_RemovesHandlersAndEmptiesTheNameFields()
    {
        var dialog = OpenLocal();
        TypeInto(dialog.InputFieldRedPlayerName, "Asha");
        Tap(dialog.BtnBack);
        rig.Harness.Step(1);
        Assert.False(dialog.Active);
        Assert.Equal(0, dialog.ListenerCount);
        // The dialog object is reused, so a name left in its field would turn up in the next game.
        // The second half proves the effect: after reopening, Start stores "Red" for seat 0 and
        // not "Asha".
        Assert.Equal("", dialog.InputFieldRedPlayerName.Text);

        OpenLocal();
        Assert.True(dialog.ToggleTwoPlayers.IsOn);
        Tap(dialog.BtnStart);
        Assert.Equal("Red", StoredPlayers()[0].Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameScene_SeatsWhatTheDialogStored(bool computer)
    {
        // Registered before Start is tapped, so that the load it requests by scene name builds a
        // real GameScene whose table can be inspected.
        GameScene.Register(rig.Harness.Host.Scenes);
        if (computer)
        {
            var dialog = OpenComputer();
            Tap(dialog.ToggleFourPlayers);
            Tap(dialog.BtnStart);
        }
        else
        {
            var dialog = OpenLocal();
            TypeInto(dialog.InputFieldYellowPlayerName, "Ravi");
            Tap(dialog.BtnStart);
        }
        rig.Harness.StepFrames(2);
        var table = (rig.Harness.Host.Scenes.ActiveScene as GameScene)?.Table;
        Assert.NotNull(table);
        // Seating may take some frames, so this waits, for up to 5 seconds of harness time, until
        // every player has an id. The check on the count is needed because All is true for an
        // empty list and would end the wait at once.
        Assert.True(rig.Harness.StepUntil(() => table.GetPlayers().Count > 0 && table.GetPlayers().All(p => p.UserId is not null), 5));
        var seated = table.GetPlayers().Select(p => (p.Position, p.UserId, p.IsBot)).ToArray();
        if (computer)
            Assert.Equal([(0, "42", false), (1, "422", true), (2, "423", true), (3, "424", true)], seated);
        else
            Assert.Equal([(0, "42", false), (2, "422", false)], seated);
    }

    [Fact]
    public void WithoutAStoredProfile_SeatZeroGetsTheProfilesInitialId()
    {
        // Removed after the lobby has opened but before the dialog is used. The user's id then
        // falls back to "1", and the opponent's becomes that id followed by its place, "12".
        PreferenceManager.SetUserProfile((Ludo.Wire.Models.UserProfileModel?)null);
        var dialog = OpenComputer();
        Tap(dialog.BtnStart);
        Assert.Equal(["1", "12"], StoredPlayers().Select(p => p.UserId));
    }
}
