/*
 * Checks the remove-player list at a private online table and in a pass-and-play game.
 * SeatedPrivate builds the online case through the server's calls in their usual order, with seats
 * 0, 1 and 3 taken, and the joined flag decides whether the user created the room or joined it.
 * Rows are matched to seats by index, so an empty seat leaves a gap in the list. Opening the list
 * is followed by half a second of stepping before its rows are read or clicked.
 */
using Ludo.Client.Tests.Table;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Online;

/// <summary>The remove-player list: who it offers, what choosing sends, and when the table offers it at all.</summary>
public sealed class RemovePlayerListTests
{
    private const string Third = "u-3";

    /// <summary>
    /// The joined flag is the only thing that differs between the creator's table and the joiner's.
    /// The same record both opens the table and comes back as the server's TABLE_INFO.
    /// </summary>
    private static TableInfoModel Private(bool joined) => new()
    {
        gameType = GameType.PRIVATE,
        gameMode = GameMode.CLASSIC,
        MaxPlayer = 4,
        BetAmount = 10,
        RoomName = "123456",
        IsJoinRoom = joined,
    };

    /// <summary>Three players at a private four-seat table that has not started: the user at seat 0.</summary>
    private static OnlineTableRig SeatedPrivate(bool joined)
    {
        var rig = new OnlineTableRig(Private(joined));
        rig.ServerCalls(HubMethods.OnRoomJoined, new RoomInfo { LobbyId = "lobby-1", RoomId = OnlineTableRig.Room });
        rig.Event(LEventCode.TABLE_INFO, Private(joined));
        rig.Event(LEventCode.SEAT_POSITION, Enumerable.Range(0, 4).Select(p => new PlayerPositionModel { Pos = p }).ToArray());
        // Seat 2 stays empty on purpose of the row checks: if rows were filled in arrival order,
        // Third would land in row 2 instead of row 3.
        rig.Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = OnlineTableRig.Me, Pos = 0, Name = "Me" },
            new LPlayerData { UserId = OnlineTableRig.Other, Pos = 1, Name = "Other" },
            new LPlayerData { UserId = Third, Pos = 3, Name = "Third" },
        });
        return rig;
    }

    [Fact]
    public void Creator_BeforeTheStart_RemovesAPlayer_TheRequestCarriesThem_AndTheirSeatIsEmptied()
    {
        using var rig = SeatedPrivate(joined: false);
        Assert.True(rig.Table.BtnRemovePlayer.ActiveInHierarchy);
        rig.Harness.Click("BtnRemovePlayer");
        rig.Harness.Step(0.5);
        var list = rig.Table.RemovePlayers;
        Assert.True(list.Active);
        // A hidden row and a shown row without a name both read as "" here. Row 0 is the user, who
        // is not offered for removal, and row 2 is the empty seat.
        Assert.Equal(["", "Other", "", "Third"], list.itemPlayers.Select(r => r.Active ? r.txtName.Content : "").ToList());
        Assert.Equal([false, true, false, true], list.itemPlayers.Select(r => r.Active && r.IsUsable).ToList());

        // Row 3 belongs to seat 3, so this click picks Third.
        rig.Harness.Click("RemovePlayerDialog/Panel/ItemPlayer3/BtnRemovePlayer");
        Assert.False(list.Active);
        var request = Assert.Single(rig.Sent(HubMethods.OnRequestEvent), e => (string?)e["Method"] == "21");
        Assert.Equal(OnlineTableRig.Me, (string?)request["Data"]!["UserId"]);
        Assert.Equal(Third, (string?)request["Data"]!["RemoveUserId"]);
        // No server event is fed in after the click, so the table empties the seat itself without
        // waiting for an answer.
        Assert.Null(rig.Table.GetPlayer(Third, -1));
        Assert.NotNull(rig.Table.GetPlayer(OnlineTableRig.Other, -1));

        // The list is filled afresh: the removed player is gone from it.
        rig.Harness.Click("BtnRemovePlayer");
        rig.Harness.Step(0.5);
        Assert.Equal(["", "Other", "", ""], list.itemPlayers.Select(r => r.Active ? r.txtName.Content : "").ToList());
    }

    [Fact]
    public void PlayerWhoIsNoLongerPlaying_HasAnEmptyRow_ThatCannotRemove()
    {
        using var rig = SeatedPrivate(joined: false);
        var other = rig.Table.GetPlayer(OnlineTableRig.Other, -1)!;
        other.IsPlaying = false;
        var removed = new List<string>();
        // Init is called directly with a callback that records the chosen id, so nothing has to be
        // read from sent requests. It gets the full player list, which is why the user's own row 0
        // can be chosen below.
        rig.Table.RemovePlayers.Init(rig.Table.GetPlayers(), removed.Add);
        rig.Harness.Step(0.5);

        var row = rig.Table.RemovePlayers.itemPlayers[1];
        Assert.True(row.Active);
        Assert.Equal("", row.txtName.Content);
        Assert.False(row.IsUsable);
        rig.Harness.ClickAt(row.BtnRemovePlayer.WorldCenter);
        Assert.Empty(removed);
        // A click on a usable row gets through, which shows that the empty result above comes from
        // the row and not from a list that ignores clicks.
        rig.Harness.ClickAt(rig.Table.RemovePlayers.itemPlayers[0].BtnRemovePlayer.WorldCenter);
        Assert.Equal([OnlineTableRig.Me], removed);
    }

    [Fact]
    public void RemoveButton_IsNotOffered_ToAJoiner_NorOnceTheGameHasStarted()
    {
        // The joiner's rig is disposed at the end of this statement, before the creator's rig is
        // built.
        using (var joiner = SeatedPrivate(joined: true))
            Assert.False(joiner.Table.BtnRemovePlayer.ActiveInHierarchy);

        using var rig = SeatedPrivate(joined: false);
        // The list is opened before the start, so the last check proves that the start closes it.
        rig.Table.RemovePlayers.Init(rig.Table.GetPlayers(), _ => { });
        rig.Event(LEventCode.GAME_START_RESPONSE, null);
        Assert.False(rig.Table.BtnRemovePlayer.ActiveInHierarchy);
        Assert.False(rig.Table.RemovePlayers.Active);
    }

    [Fact]
    public void PassAndPlay_RemovingAPlayer_TakesThemOutOfTheGame()
    {
        using var rig = TableRig.PassAndPlay(4, seed: 4);
        rig.WaitForFirstTurn();
        Assert.True(rig.Table.BtnRemovePlayer.ActiveInHierarchy);
        rig.Harness.Click("BtnRemovePlayer");
        rig.Harness.Step(0.5);
        // At a shared device all four rows can be used, whereas the online list leaves the user
        // out.
        Assert.Equal(4, rig.Table.RemovePlayers.itemPlayers.Count(r => r.Active && r.IsUsable));

        rig.Harness.Click("RemovePlayerDialog/Panel/ItemPlayer2/BtnRemovePlayer");
        // The game itself marks seat 2 as INACTIVE, and the reopened list must then refuse that
        // row.
        Assert.Equal(PlayerState.INACTIVE, rig.Table.Game!.State(2));
        rig.Harness.Click("BtnRemovePlayer");
        rig.Harness.Step(0.5);
        Assert.False(rig.Table.RemovePlayers.itemPlayers[2].IsUsable);
    }
}
