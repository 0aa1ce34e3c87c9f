/*
 * Sends server events to an online table faster than its pawns can walk and checks that views,
 * sounds and used numbers still come out right. SeatWithPawns sets the starting cells, then events
 * follow with short harness steps between them, so that a walk is under way when the next event
 * arrives. Most tests finish with ViewsAgainstBoard, which compares each pawn view and the cells'
 * pawn lists with the board the table keeps. Sounds are counted through a fake audio output that
 * the constructor installs in the static AudioManager and Dispose removes.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Tests.App;
using Ludo.Rules;
using Ludo.Wire.Game;
using Ludo.Wire.Models;

namespace Ludo.Client.Tests.Online;

/// <summary>
/// A server without pacing sends the next move or turn before the last walk has landed. A walk that is overtaken
/// lands at once with everything its landing does (the used turbo number, the star and win-box sounds, its
/// captures), exactly once; a turn that starts meanwhile leaves walking views alone and puts only still ones right.
/// </summary>
public sealed class OnlineWalkLandingTests : IDisposable
{
    private const string Me = OnlineTableRig.Me;
    private const string Other = OnlineTableRig.Other;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case counts its sounds
    /// from zero.
    /// </summary>
    private readonly FakeAudioOutput audio = new();

    public OnlineWalkLandingTests()
    {
        // AudioManager is shared by the whole process, so whatever another test left there is shut
        // down before this fake goes in.
        AudioManager.Shutdown();
        AudioManager.Create(audio);
    }

    public void Dispose() => AudioManager.Shutdown();

    /// <summary>One event of the server (none: only time passes), and how long the table runs after it.</summary>
    public sealed record Step(LEventCode? Code, object? Data, double Then);

    /// <summary>
    /// A step without a code sends nothing; it only gives running walks time to land.
    /// </summary>
    private static Step Wait(double seconds) => new(null, null, seconds);

    /// <summary>
    /// The cells are counted on the mover's own track, so the same number means different places
    /// for the two players.
    /// </summary>
    private static Step Move(string user, int pawn, int dice, int from, int to, double then) =>
        new(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = user, Index = pawn, DiceNumber = dice, FromPos = from, ToPos = to }, then);

    /// <summary>
    /// The numbers get indexes from 0 in the order given, all unused. Index 0 is the one that
    /// FirstNumberUsed looks at.
    /// </summary>
    private static Step Numbers(params int[] numbers) =>
        new(LEventCode.SET_NUMBER_LIST, new DiceNumbersDataModel { UserId = Me, Pos = 2, Numbers = [.. numbers.Select((n, i) => new DNumbers { Index = i, Number = n, IsActive = true })] }, 0.3);

    /// <summary>
    /// The index points into the dealt numbers: 0 is the first one, and -1 matches none of them.
    /// </summary>
    private static Step TurboTurn(int index, int dice, double then) =>
        new(LEventCode.SET_PLAYER_TURN_TURBO, new TurboTurnDataModel { UserId = Me, Pos = 2, Index = index, DiceNumber = dice, TableActionTime = 15, ActionTime = 15 }, then);

    private static Step Turn(int dice, double then) =>
        new(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = Me, Pos = 2, DiceNumber = dice, TableActionTime = 15, ActionTime = 15, SetTimer = true }, then);

    // The user sits at seat 2, whose track starts 26 cells after seat 0's: the user's cell 6 is the other's cell 32.
    // UsedBy: the step after which the first dealt number must already be used (-1: only at the end, TURBO only).
    public static readonly TheoryData<string, GameMode, (string User, int Pawn, int Position)[], Step[], int, (int Safe, int WinBox, int Bite)> Overtaken = new()
    {
        {
            "the own pawn moves again before landing on a star",
            GameMode.TURBO,
            [(Me, 0, 2)],
            [Numbers(6, 3, 5), TurboTurn(0, 6, 0), Move(Me, 0, 6, 2, 8, 0.2), TurboTurn(-1, 3, 0), Move(Me, 0, 3, 8, 11, 0.05), Wait(3)],
            4,
            (1, 0, 0)
        },
        {
            "the own pawn is captured on its way",
            GameMode.TURBO,
            [(Me, 0, 1), (Other, 0, 31)],
            [Numbers(5, 3), TurboTurn(0, 5, 0), Move(Me, 0, 5, 1, 6, 0.2), Move(Other, 0, 1, 31, 32, 0.5), Wait(3)],
            3,
            (0, 0, 1)
        },
        {
            "a pawn walks home while the next turn starts",
            GameMode.CLASSIC,
            [(Me, 0, 52)],
            [Move(Me, 0, 4, 52, 56, 0), Turn(3, 0.1), Wait(2)],
            -1,
            (0, 1, 0)
        },
        {
            "a pawn walks home while the next turbo turn starts",
            GameMode.TURBO,
            [(Me, 0, 52)],
            [Numbers(4, 2), TurboTurn(0, 4, 0), Move(Me, 0, 4, 52, 56, 0.1), TurboTurn(-1, 2, 0.05), Wait(2)],
            -1,
            (0, 1, 0)
        },
    };

    /// <summary>
    /// The steps are replayed in order and the results compared with the row. In the capture row,
    /// the user's pawn heads from 1 to 6 when the other player's pawn moves from 31 to 32, the same
    /// cell, so one bite sound is due and no other. In the first row the star on 8 must sound
    /// although the pawn is already sent on to 11.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overtaken))]
    public void OvertakenWalk_LandsWithAllItsEffects_Once(string label, GameMode mode, (string User, int Pawn, int Position)[] start, Step[] steps, int usedBy, (int Safe, int WinBox, int Bite) sounds)
    {
        using var rig = new OnlineTableRig(Table(mode));
        rig.SeatWithPawns(mode, start);
        // Sound is switched on before the first step, since every row counts sounds.
        PreferenceManager.SetAudioStatus(EnableStatus.ENABLE);
        var table = rig.Table;
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i].Code is { } code)
                rig.Event(code, steps[i].Data);
            // Sending an event already runs some frames, so even a step with 0 seconds after it
            // lets the table react before the next one.
            rig.Harness.Step(steps[i].Then);
            // Checking in the middle of the script shows that an overtaken walk uses up its number
            // when overtaken, not merely by the end. With -1 this never matches.
            if (i == usedBy)
                Assert.True(FirstNumberUsed(rig), $"{label}: the first number is not used after step {i}");
        }

        Assert.True(mode != GameMode.TURBO || FirstNumberUsed(rig), $"{label}: the first number is not used at the end");
        // The counts are exact, so an effect played twice fails just like one that is missing.
        Assert.Equal(sounds, (Played(AUDIO.SAFE_PLACE), Played(AUDIO.PAWN_AT_WIN_BOX), Played(AUDIO.BITE_PAWN)));
        Assert.DoesNotContain(table.Pawns, p => p.IsMoving);
        Assert.Empty(rig.ViewsAgainstBoard());
        // No request for a resync means that the table accepted every move; otherwise a resync
        // could hide a wrong landing.
        Assert.Equal(0, table.OnlineResyncRequests);
        var mine = table.GetMePlayer()!.Pawns[0];
        // Slot 8 is seat 2's pawn 0. The pawn may be marked as won only if the board has it in the
        // win box, as after 52 + 4 = 56; in the capture row both sides are false.
        Assert.Equal(table.OnlineBoard[8] == Ludo.Rules.Board.WinBox, mine.IsWin);
    }

    public static readonly TheoryData<GameMode> TurnModes = new() { GameMode.CLASSIC, GameMode.TURBO };

    [Theory]
    [MemberData(nameof(TurnModes))]
    public void TurnStart_PutsStillViewsWhereTheBoardHasThem_AndLetsWalksRun(GameMode mode)
    {
        using var rig = new OnlineTableRig(Table(mode));
        rig.SeatWithPawns(mode, [(Me, 1, 20), (Other, 0, 10)]);
        var table = rig.Table;
        var path = table.GetPath(table.GetMePlayer()!.HomePosition)!;
        var strayed = table.GetMePlayer()!.Pawns[1];
        // A view that came to rest off its board cell.
        path[20].RemovePinToTile(strayed);
        // The view's position, its place on screen and the cell lists are all moved to 22 by hand,
        // while the board still has the pawn on 20.
        strayed.Position = 22;
        strayed.MoveToPoint(path[22].AnchoredPosition, 0);
        path[22].AddPinToTile(strayed);
        rig.Harness.Step(0.2);

        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Other, Index = 0, DiceNumber = 5, FromPos = 10, ToPos = 15 });
        // A tenth of a second leaves the other pawn early in its five-cell walk when the turn
        // starts.
        rig.Harness.Step(0.1);
        if (mode == GameMode.TURBO)
            rig.Event(LEventCode.SET_PLAYER_TURN_TURBO, new TurboTurnDataModel { UserId = Me, Pos = 2, Index = -1, DiceNumber = 3, TableActionTime = 15, ActionTime = 15 });
        else
            rig.Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = Me, Pos = 2, DiceNumber = 3, TableActionTime = 15, ActionTime = 15, SetTimer = true });

        // The still pawn must be back on 20 as soon as the turn event is handled, with no further
        // time passing.
        Assert.Equal(20, strayed.Position);
        Assert.Contains(strayed, path[20].PawnList);
        Assert.DoesNotContain(strayed, path[22].PawnList);
        var walker = table.GetPlayer(Other, -1)!.Pawns[0];
        Assert.True(walker.IsMoving, $"{mode}: the walk was cut short by the turn");
        // A view's position advances hop by hop, so during the walk it may be anywhere from 10 to
        // 14 but not yet on 15.
        Assert.InRange(walker.Position, 10, 14);

        rig.Harness.Step(2.5);
        Assert.Equal(15, walker.Position);
        Assert.Empty(rig.ViewsAgainstBoard());
    }

    // The other player's pawn walks from 5 to the star on 8; the players' data then has it on 8, or back in the yard.
    public static readonly TheoryData<string, int, int> PlayersDataDuringAWalk = new()
    {
        { "the data agrees with the walk", 8, 1 },
        { "the data has the pawn in the yard", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(PlayersDataDuringAWalk))]
    public void PlayersDataDuringAWalk_LetsAWalkToItsCellLand_AndStopsAnyOther(string label, int position, int starSounds)
    {
        using var rig = new OnlineTableRig(Table(GameMode.CLASSIC));
        rig.SeatWithPawns(GameMode.CLASSIC, [(Other, 0, 5)]);
        PreferenceManager.SetAudioStatus(EnableStatus.ENABLE);
        var table = rig.Table;
        var walker = table.GetPlayer(Other, -1)!.Pawns[0];
        // The board has the pawn on 8 from this event on, while its view is still on 5 when the
        // players' data arrives.
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Other, Index = 0, DiceNumber = 3, FromPos = 5, ToPos = 8 });
        rig.Harness.Step(0.2);
        rig.Event(LEventCode.SET_PLAYER_DATA, new[]
        {
            new LPlayerData { UserId = Other, Pos = 0, Name = "Other", state = PlayerState.ACTIVE, PawnData = [.. Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = i == 0 ? position : 0 })] },
            new LPlayerData { UserId = Me, Pos = 2, Name = "Me", state = PlayerState.ACTIVE, PawnData = [.. Enumerable.Range(0, 4).Select(i => new LPawnDataModel { Index = i, Position = 0 })] },
        });
        // Walking on, the view is still short of the star (its first hop lands at 0.35 s); stopped, it is where the data says.
        Assert.True(walker.Position == (position == 8 ? 5 : position), $"{label}: the view is at {walker.Position} right after the data");
        rig.Harness.Step(2);

        // Both rows must end with board and view agreeing on the data's cell. The star sounds only
        // if the walk was allowed to land on it; a walk stopped for the yard makes no sound.
        Assert.Equal(position, table.OnlineBoard[0]);
        Assert.Equal(position, walker.Position);
        Assert.False(walker.IsMoving);
        Assert.Equal(starSounds, Played(AUDIO.SAFE_PLACE));
        Assert.Empty(rig.ViewsAgainstBoard());
    }

    // From 50 a four walks into the home column to 54, where a three no longer fits; from 40 it reaches 44.
    public static readonly TheoryData<int, int, bool> OfferWhileWalking = new()
    {
        { 50, 3, false },
        { 40, 2, true },
    };

    [Theory]
    [MemberData(nameof(OfferWhileWalking))]
    public void OfferDuringTheOwnWalk_ReadsTheBoard_AndTheOfferedWalkerPulsesOnceLanded(int from, int next, bool offered)
    {
        using var rig = new OnlineTableRig(Table(GameMode.TURBO));
        rig.SeatWithPawns(GameMode.TURBO, [(Me, 0, from)]);
        var walker = rig.Table.GetMePlayer()!.Pawns[0];
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Me, Index = 0, DiceNumber = 4, FromPos = from, ToPos = from + 4 });
        rig.Harness.Step(0.2);
        // The offer arrives in mid-walk, when view and board disagree. With the pawn going from 50
        // to 54, a three measured from the view's cell could still seem to fit (50 + 3 = 53), but
        // from the board it gives 57, past the win box at 56.
        rig.Event(LEventCode.SET_PLAYER_TURN_TURBO, new TurboTurnDataModel { UserId = Me, Pos = 2, Index = -1, DiceNumber = next, TableActionTime = 15, ActionTime = 15 });

        Assert.True(walker.IsMoving);
        Assert.Equal(offered, walker.IsEnable);
        // The other three pawns stand on their start cells, where either number fits, so they are
        // offered in both rows.
        Assert.All(rig.Table.GetMePlayer()!.Pawns.Skip(1), p => Assert.True(p.IsEnable));

        rig.Harness.Step(2);
        Assert.Equal(from + 4, walker.Position);
        // The offered walker is enabled while still moving, and must be pulsing after it has
        // landed.
        Assert.Equal(offered, walker.IsPulsing);
    }

    public static readonly TheoryData<GameMode, bool> WinBoxBadge = new()
    {
        { GameMode.TURBO, true },
        { GameMode.CLASSICFIXTIME, true },
        { GameMode.CLASSIC, false },
    };

    [Theory]
    [MemberData(nameof(WinBoxBadge))]
    public void PawnHome_InTheScoringModes_SendsABadgeFromTheWinBoxToTheOwnersCorner(GameMode mode, bool shown)
    {
        using var rig = new OnlineTableRig(Table(mode));
        rig.SeatWithPawns(mode, [(Me, 0, 52)]);
        var table = rig.Table;
        var layer = table.BoardView.EffectLayer;
        var pawn = table.GetMePlayer()!.Pawns[0];
        rig.Event(LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData { UserId = Me, Index = 0, DiceNumber = 4, FromPos = 52, ToPos = 56 });
        // The times below count from the moment the pawn is marked as won, so the test steps until
        // then and not for a fixed time.
        Assert.True(rig.Harness.StepUntil(() => pawn.IsWin, 3), "the pawn did not reach home");
        // SingleOrDefault also fails the test if more than one badge was sent.
        var badge = layer.Children.SingleOrDefault(v => v.Name == "TurboWinBoxAnim");
        Assert.Equal(shown, badge is not null);
        if (badge is null)
            return;

        var winBox = table.GetPath(table.GetMePlayer()!.HomePosition)![Ludo.Rules.Board.WinBox];
        var corner = table.homePanels[table.GetMePlayer()!.HomePosition].ScorePanel.WorldCenter;
        Assert.True(Vector2.Distance(badge.WorldCenter, winBox.WorldCenter) < 2, "the badge starts over the win box");
        // At 0.85 seconds the badge is enlarged but has not left. At about 1.45 it must be close
        // to the corner, and by 1.65 it must be gone from the layer.
        rig.Harness.Step(0.85);
        Assert.Equal(1.2f, badge.Scale.X, 0.05f);
        Assert.True(Vector2.Distance(badge.WorldCenter, winBox.WorldCenter) < 2, "the badge waits over the win box");
        rig.Harness.Step(0.6);
        Assert.True(Vector2.Distance(badge.WorldCenter, corner) < 40, $"the badge is {Vector2.Distance(badge.WorldCenter, corner)} from the corner near the end of its flight");
        rig.Harness.Step(0.2);
        Assert.DoesNotContain(badge, layer.Children);
    }

    /// <summary>
    /// The lobby name is built from the mode, the player count and the bet, for example
    /// ONLINE_TURBO_2_10.
    /// </summary>
    private static TableInfoModel Table(GameMode mode) => new()
    {
        gameType = GameType.ONLINE,
        gameMode = mode,
        MaxPlayer = 2,
        BetAmount = 10,
        LobbyName = $"ONLINE_{mode}_2_10",
        IsSearchingEnable = true,
    };

    /// <summary>
    /// The full panel must contain number 0, neither active nor blinking; if it is missing there,
    /// the answer is false. The normal panel may lack it, since "null or" belongs to the pattern
    /// and applies only to that second lookup.
    /// </summary>
    private static bool FirstNumberUsed(OnlineTableRig rig)
    {
        var full = rig.Table.NumberPanelFull.Find(0);
        return full is { IsItemActive: false, IsBlinking: false } && rig.Table.NumberPanelNormal.Find(0) is null or { IsItemActive: false };
    }

    /// <summary>
    /// The fake lists created sounds in order, and the index of the AUDIO value picks the right
    /// one. This relies on AudioManager creating one sound per value in the enum's order; any other
    /// order would make the test count a different sound.
    /// </summary>
    private int Played(AUDIO sound)
    {
        var created = audio.Created[Array.IndexOf(Enum.GetValues<AUDIO>(), sound)];
        return audio.Played.Count(s => s == created);
    }
}
