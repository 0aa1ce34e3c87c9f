using Ludo.Client.Tests.App;
using Ludo.Wire.Game;

namespace Ludo.Client.Tests.Online;

/// <summary>Online the table's turn state comes from the server's records; there is no rule book to read it from.</summary>
public sealed class OnlineTurnStateTests
{
    [Fact]
    public void OnlineTable_HasNoRuleBook_AndKeepsTheFlagsOfTheServersMoves()
    {
        using var rig = new OnlineTableRig();
        rig.JoinAndSeat();
        var table = rig.Table;
        Assert.Null(table.Game);

        // The other player (seat 0) walks to its 5th cell; the user's pawn (seat 2) then lands there and captures it.
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Other, Index = 0, DiceNumber = 6, FromPos = -1, ToPos = 0 });
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Other, Index = 0, DiceNumber = 5, FromPos = 0, ToPos = 5 });
        rig.Harness.Step(3);
        rig.Event(LEventCode.SYNC_GAME_DATA, new[] { new SyncGameDataModel { UserId = OnlineTableRig.Me, Pos = 2, PawnData = [new() { Index = 1, Position = 27 }, new() { Index = 0 }, new() { Index = 2 }, new() { Index = 3 }] } });
        rig.Harness.Step(1);
        Assert.False(table.IsPlayerBite);
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = OnlineTableRig.Me, Index = 1, DiceNumber = 4, FromPos = 27, ToPos = 31 });
        rig.Harness.Step(4);
        Assert.True(table.IsPlayerBite);

        // Another seat's turn starts with the flags cleared.
        rig.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = OnlineTableRig.Other, Pos = 0, DiceNumber = 3, SetTimer = true, TableActionTime = 10, ActionTime = 10 });
        Assert.False(table.IsPlayerBite);
        Assert.Equal(0, table.Player6Count);
    }
}
