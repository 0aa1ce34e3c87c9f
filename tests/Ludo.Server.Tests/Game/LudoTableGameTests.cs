/*
 * Plays whole games through the table and judges them by the message log and by a second game run
 * directly on the rules. The first test covers a list of modes and table sizes: it lets the
 * harness finish a game, replays it with the same seed, seats and rules, and compares the results.
 * The second plays one classic game and checks who is sent which event and in what order. Both
 * need every player joined before RunAsync, and both read the host's log only after the game has
 * ended.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

public sealed class LudoTableGameTests
{
    /// <summary>
    /// Mode, number of players, the classic-mode flag and the seed. The seed feeds both the table
    /// and the replay, so a failing row can be repeated exactly.
    /// </summary>
    public static TheoryData<GameMode, int, bool, ulong> Tables => new()
    {
        { GameMode.CLASSIC, 2, true, 11 },
        { GameMode.CLASSIC, 4, true, 12 },
        { GameMode.CLASSIC, 3, false, 13 },
        { GameMode.QUICK, 2, true, 14 },
        { GameMode.QUICK, 4, true, 15 },
        { GameMode.TWOGOTI, 2, true, 16 },
        { GameMode.TURBO, 2, true, 17 },
        { GameMode.TURBO, 4, true, 18 },
        { GameMode.CLASSICFIXTIME, 2, true, 19 },
        { GameMode.SHOLOGUTI, 4, true, 20 },
        { GameMode.TOURNAMENT, 2, true, 21 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task CompleteGame_EndsWithTheRankingAndScoresOfTheRuleBooksOwnGame(GameMode mode, int players, bool isClassicMode, ulong seed)
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, mode, players, seed: seed, isClassicMode: isClassicMode);
        // A tournament row is joined by one user only, although its table is set up for two.
        var users = Enumerable.Range(0, mode == GameMode.TOURNAMENT ? 1 : players).Select(i => "p" + i).ToList();
        foreach (var user in users)
            await harness.JoinAsync(user);

        await harness.RunAsync(TimeSpan.FromMilliseconds(500));

        Assert.Equal(TableStage.Over, harness.Table.Stage);
        var game = harness.Table.Game!;
        // The replay takes its seats from the table, in ascending order, because the seats in use
        // are not simply counted up from 0. The results can match only if both games draw the same
        // dice and choose the same pawns.
        var replay = new LudoGame(new GameSetup
        {
            Seats = [.. users.Select(harness.Table.SeatOf).Order()],
            Rules = ModeRules.For(mode, isClassicMode),
            Dice = DiceSource.Uniform,
        });
        var result = GameSimulator.Play(replay, new SeededRandom(seed), new SeededRandom(0), [SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer, SeatStrategy.Computer]);
        Assert.True(result.Completed);
        Assert.Equal(Ranking(replay), Ranking(game));
        foreach (var user in users)
            Assert.Equal(replay.Score(harness.Table.SeatOf(user)), game.Score(harness.Table.SeatOf(user)));
        // Catches a turn too many or too few that happens to leave ranking and scores alike.
        Assert.Equal(replay.TurnNumber, game.TurnNumber);

        // Every client read the same board from the moves alone, captures included.
        Assert.Null(harness.MirrorFault);
        Assert.Equal(game.Positions.ToArray(), harness.Mirror.ToArray());

        // A tournament reports its end with its own event and the player's score, so the winner
        // list below is not checked for it.
        if (mode == GameMode.TOURNAMENT)
        {
            var end = Assert.Single(harness.Host.To(users[0], (int)LEventCode.TOURNY_GAME_END));
            Assert.Equal(game.Score(0), (int)end.Json!["YourScore"]!);
            return;
        }
        foreach (var user in users)
        {
            var winners = Assert.Single(harness.Host.To(user, (int)LEventCode.SET_WINNER)).Json!;
            // Turns each ranked seat back into its user, so the rows must come in ranking order,
            // with ranks counting from 1.
            Assert.Equal(Ranking(game).Select(seat => users.Single(u => harness.Table.SeatOf(u) == seat)), winners.Select(w => (string)w["UserId"]!));
            Assert.Equal(Enumerable.Range(1, players), winners.Select(w => (int)w["Rank"]!));
        }
    }

    [Fact]
    public async Task Turns_NameTheirValue_ShowTheRollToOthers_AndAnswerEveryClickToEverySeat()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, seed: 5);
        await harness.JoinAsync("a");
        await harness.JoinAsync("b");
        await harness.RunAsync(TimeSpan.FromMilliseconds(500));

        var log = harness.Host.Log;
        var turns = log.Where(m => m.Code == (int)LEventCode.SET_PLAYER_TURN && m.To == "a").Select(m => m.Json!).ToList();
        Assert.NotEmpty(turns);
        // Nobody buys a redraw in this game, so each turn message is the start of a turn and must
        // set the timer.
        Assert.All(turns, t => Assert.True((bool)t["SetTimer"]! && (int)t["DiceNumber"]! is >= 1 and <= 6));
        // A roll is shown to the other seat only: the roller's client already shows it.
        var rolls = log.Where(m => m.Code == (int)LEventCode.ON_DICE_ROLL_RESPONSE).ToList();
        Assert.NotEmpty(rolls);
        Assert.All(rolls, r => Assert.NotEqual((string)r.Json!["UserId"]!, r.To));
        // Every move reaches both seats, the mover's included, with where the pawn started.
        var clicks = log.Where(m => m.Code == (int)LEventCode.ON_PAWN_CLICK_RESPONSE).GroupBy(m => m.Id).ToList();
        Assert.All(clicks, c => Assert.Equal(["a", "b"], c.Select(m => m.To).Order()));
        Assert.Contains(clicks, c => (int)c.First().Json!["FromPos"]! == -1 && (int)c.First().Json!["ToPos"]! == 0);
        // The start comes before the first turn, after the hand id and the player data.
        var codes = log.Where(m => m.To == "a").Select(m => (LEventCode)m.Code).ToList();
        Assert.True(codes.IndexOf(LEventCode.GAME_HAND_ID) < codes.IndexOf(LEventCode.GAME_START_RESPONSE));
        Assert.True(codes.IndexOf(LEventCode.GAME_START_RESPONSE) < codes.IndexOf(LEventCode.SET_PLAYER_TURN));
        // Two players sit at positions 0 and 2, not 0 and 1.
        Assert.Equal([0, 2], log.Where(m => m.Code == (int)LEventCode.SET_PLAYER_DATA).Last().Json!.Select(p => (int)p["Pos"]!));
    }

    /// <summary>
    /// GetRanking fills the buffer and returns how many seats it ranked; the slice drops the unused
    /// rest. Four entries are enough for a full table.
    /// </summary>
    private static int[] Ranking(LudoGame game)
    {
        Span<int> seats = stackalloc int[4];
        return seats[..game.GetRanking(seats)].ToArray();
    }
}
