/*
 * Follows the one-goti and sixteen-goti tiles into the set-up dialog they share, through its mode,
 * player and colour choices, to the table information saved on joining. The dialog requests a bet
 * list from the fake services for the chosen mode and player count, and a loader covers it until
 * the test answers, so taps inside it have to wait for that answer. Other tests check when these
 * tiles and the tournament tile are hidden.
 */
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine.UI;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Lobby;

/// <summary>The one-goti set-up from the lobby's tiles, and tiles that are left out instead of answering with a toast.</summary>
public sealed class OneGotiLobbyTests : IDisposable
{
    private readonly LobbyRig rig = new(audio: true);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looked up through the active scene on each use, so it throws once the lobby is no longer
    /// shown.
    /// </summary>
    private OneGotiGameSettingsController Dialog => rig.Lobby.OneGotiSettings;

    private string? Toast => ApplicationManager.Instance!.ToastObjectList.LastOrDefault()?.Message;

    /// <summary>
    /// Hidden tiles remain children of the grid, so Single finds them too and throws if a name is
    /// missing or doubled.
    /// </summary>
    private bool Shown(string tile) => rig.Lobby.GameGrid.Children.Single(c => c.Name == tile).Active;

    /// <summary>Taps a tile, scrolling the grid down first when the tile sits below its fold.</summary>
    private void TapTile(string tile)
    {
        var scroll = rig.Harness.Get<ScrollView>("GameScroll");
        if (!scroll.WorldRect.Contains(rig.Harness.Get(tile).WorldCenter))
            scroll.ScrollToBottom();
        rig.Harness.StepFrames();
        rig.Harness.Click(tile);
    }

    /// <summary>Answers the pending list with no tables, which takes the data loader off the dialog.</summary>
    private void Answer()
    {
        rig.Services.RpcBetListCallback!([]);
        rig.Harness.StepFrames();
    }

    /// <summary>
    /// The id comes from the fee, so a fee of 5 gives \"b5\" and two bets with the same fee would
    /// share an id.
    /// </summary>
    private static OnlineGameBetResModel Bet(double fee, double prize) =>
        new() { BetId = "b" + fee, BetAmt = fee, WinAmt = prize, OnlinePlayer = "0" };

    [Theory]
    [InlineData("BtnOneGoti", GameMode.QUICK, "One Goti", "ONLINE_QUICK_2", 1)]
    [InlineData("Btn16Goti", GameMode.SHOLOGUTI, "16 Goti", "ONLINE_SHOLOGUTI_2", 0)]
    public void GotiTiles_OpenTheOneGotiSetUp_OnTheirMode(string tile, GameMode mode, string title, string lobby, int clicks)
    {
        rig.Open();
        TapTile(tile);
        rig.Harness.Step(0.5);

        Assert.True(Dialog.IsOpen);
        Assert.Equal(title, Dialog.TxtTitle.Content);
        Assert.Equal(mode, Dialog.SelectedMode);
        // Single also proves that opening asks just once. The trailing 2 is the player count the
        // dialog starts with.
        Assert.Equal(lobby, Assert.Single(rig.Services.BetListRequests).Lobby);
        Assert.NotEqual(LobbyDialogs.MESSAGE_COMING_SOON, Toast);
        // The sixteen-pawn tile plays no click of its own; the dialog's opening adds none.
        Assert.Equal(clicks, rig.Clicks);
    }

    [Theory]
    [InlineData("BtnOneGoti")]
    [InlineData("Btn16Goti")]
    public void GotiTiles_AskAGuestToSignIn_AndOpenNothing(string tile)
    {
        var guest = LobbyRig.Player();
        guest.userType = UserType.Guest;
        rig.Open(guest);
        TapTile(tile);
        rig.Harness.Step(0.5);

        Assert.False(Dialog.IsOpen);
        Assert.Equal(LobbyController.MESSAGE_GUEST, rig.Dialogs.ConfirmationDialog.Message);
        // The guest check has to come before the dialog opens, since opening is what requests the
        // list.
        Assert.Empty(rig.Services.BetListRequests);
    }

    /// <summary>
    /// The last two columns are the names saved on joining a four-player table with a fee of 5: the
    /// lobby name holds mode, players and fee, while the room name leaves out the players, as in
    /// ONLINE_QUICK_4_5 and ONLINE_QUICK_5.
    /// </summary>
    [Theory]
    [InlineData("ToggleTwoGoti", GameMode.TWOGOTI, "Two Goti", "ONLINE_TWOGOTI_4_5", "ONLINE_TWOGOTI_5")]
    [InlineData("ToggleSholoGuti", GameMode.SHOLOGUTI, "16 Goti", "ONLINE_SHOLOGUTI_4_5", "ONLINE_SHOLOGUTI_5")]
    [InlineData("ToggleClassic", GameMode.CLASSIC, "Classic", "ONLINE_CLASSIC_4_5", "ONLINE_CLASSIC_5")]
    [InlineData("ToggleOneGoti", GameMode.QUICK, "One Goti", "ONLINE_QUICK_4_5", "ONLINE_QUICK_5")]
    public void ModeSwitch_AsksForThatModesList_AndTheJoinPlaysIt(string toggle, GameMode mode, string title, string lobby, string room)
    {
        // A balance of 20 covers the fee of 5 used below.
        rig.Open(LobbyRig.Player(20));
        TapTile("Btn16Goti");
        rig.Harness.Step(0.5);
        Answer();
        rig.Harness.Click("OneGotiGameSettingsDialog/Panel/Toggle4Players");
        Answer();
        if (toggle != "ToggleSholoGuti")
            rig.Harness.Click("OneGotiGameSettingsDialog/Panel/" + toggle);
        else
        {
            // Already on: switch away and back, as a player would.
            rig.Harness.Click("OneGotiGameSettingsDialog/Panel/ToggleOneGoti");
            Answer();
            rig.Harness.Click("OneGotiGameSettingsDialog/Panel/" + toggle);
        }

        Assert.Equal(title, Dialog.TxtTitle.Content);
        // Earlier toggles have added requests of their own, so only the last one belongs to the
        // mode under test. Its name ends with the player count, because no fee has been chosen
        // yet.
        var request = rig.Services.BetListRequests[^1];
        Assert.Equal(($"ONLINE_{mode}_4", 4), (request.Lobby, request.Players));

        rig.Services.RpcBetListCallback!([Bet(5, 18)]);
        rig.Harness.StepFrames();
        rig.Harness.Click("OneGotiGameSettingsDialog/Panel/BetList/Content/ItemBet");
        rig.Harness.StepFrames(2);

        // Joining leaves its result in the stored table information, so the choices are read back
        // from there and not from the dialog.
        Assert.True(WireJson.TryDeserialize<TableInfoModel>(PreferenceManager.GetTableInfo(), out var table));
        Assert.Equal((mode, 4, lobby, room, PluginNames.LudoPlugin), (table.gameMode, table.MaxPlayer, table.LobbyName, table.RoomName, table.Plugin));
        Assert.Equal((GameType.ONLINE, true, true), (table.gameType, table.IsSearchingEnable, table.IsNewJoiner));
    }

    [Theory]
    [InlineData(GameMode.TURBO)]
    [InlineData(GameMode.CLASSICFIXTIME)]
    [InlineData(GameMode.TOURNAMENT)]
    public void ModesWithTheirOwnSetUp_AreRefused_AndNothingIsAskedFor(GameMode mode)
    {
        rig.Open();
        // The refusal is reported by the return value, and the mode must be turned down before any
        // list is requested.
        Assert.False(Dialog.InitDialog(mode));
        rig.Harness.Step(0.5);
        Assert.False(Dialog.IsOpen);
        Assert.Empty(rig.Services.BetListRequests);
    }

    [Fact]
    public void ReopeningAfterASwitch_StartsAgainOnTheTilesMode_WithTwoPlayersAndYellow()
    {
        rig.Open();
        TapTile("BtnOneGoti");
        rig.Harness.Step(0.5);
        Answer();
        // Mode, player count and colour are all moved off their starting values, so a choice that
        // survived closing would show up after reopening.
        rig.Harness.Click("OneGotiGameSettingsDialog/Panel/ToggleTwoGoti");
        Answer();
        rig.Harness.Click("OneGotiGameSettingsDialog/Panel/Toggle4Players");
        Answer();
        rig.Harness.Click("OneGotiGameSettingsDialog/Panel/ToggleBlue");
        rig.Harness.Click("OneGotiGameSettingsDialog/Panel/BtnBack");
        rig.Harness.Step(1);

        TapTile("BtnOneGoti");
        rig.Harness.Step(0.5);

        Assert.Equal((GameMode.QUICK, 2, PinColor.yellow), (Dialog.SelectedMode, Dialog.TableInfo.MaxPlayer, Dialog.TableInfo.pinColor));
        // The new request must use the reset choices too, not just the toggles on screen.
        Assert.Equal("ONLINE_QUICK_2", rig.Services.BetListRequests[^1].Lobby);
        Assert.False(Dialog.ToggleTwoGoti.IsOn);
    }

    /// <summary>
    /// The four rows cover each combination of the two flags: classic's flag alone decides the
    /// one-goti tile, and the sholo guti flag alone decides the sixteen-goti tile.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, true, true)]
    public void SwitchedOffGotiTiles_AreHidden(bool classic, bool sholoGuti, bool oneGotiShown, bool sixteenShown)
    {
        var profile = LobbyRig.Player();
        profile.LobbyGames = new LobbyGames { IsClassicActive = classic, IsSholoGutiActive = sholoGuti };
        rig.Open(profile);
        Assert.Equal(oneGotiShown, Shown("BtnOneGoti"));
        Assert.Equal(sixteenShown, Shown("Btn16Goti"));
    }

    [Fact]
    public void TournamentTile_IsShownOnlyWhileItsDialogIsThere()
    {
        rig.Open();
        // The tournament dialogs, like the local set-ups, are the scene's own and are always there.
        Assert.True(Shown("BtnPlayTournament"));
        Assert.True(Shown("BtnPlayOfflineGame") && Shown("BtnPlayVsComputerGame"));

        LobbyDialogs.Unregister(LobbyDialogs.TournamentList);
        // Which tiles to show is worked out when the lobby becomes active, so it is switched off
        // and on to notice the missing opener.
        rig.Lobby.SetActive(false);
        rig.Lobby.SetActive(true);
        rig.Harness.StepFrames(2);
        Assert.False(Shown("BtnPlayTournament"));
    }

    [Fact]
    public void FunMode_HidesTheGotiTiles()
    {
        // The rig's default player has every game switched on, so only fun mode can be hiding
        // these tiles.
        rig.Open(fun: true);
        Assert.False(Shown("BtnOneGoti"));
        Assert.False(Shown("Btn16Goti"));
    }
}
