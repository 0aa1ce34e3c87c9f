/*
 * Runs a one-player tournament table against a recording double in place of the real tournaments.
 * EntryTable marks the room with an entry and its buyer before anyone joins; the table then checks
 * who sits down, asks the double for the standing and hands it the final score. The double returns
 * fixed figures and keeps each recorded score, so the tests can compare what the table shows and
 * records with known values.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Tournaments;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

/// <summary>A tournament table that plays a bought entry: who may sit, the high score it shows, and the score it records.</summary>
public sealed class LudoTableTournamentTests
{
    /// <summary>The tournaments as a table sees them: every recorded end kept.</summary>
    private sealed class RecordingTournaments : ITournamentTables
    {
        /// <summary>
        /// Repeats are kept, so an entry recorded twice shows up as two items.
        /// </summary>
        public List<(string Entry, int Score)> Recorded { get; } = [];

        /// <summary>
        /// Top score and best score differ on purpose (500 and 40), so a test can tell which of
        /// them the table shows.
        /// </summary>
        public Task<EntryStanding?> StandingAsync(string entryId) =>
            Task.FromResult<EntryStanding?>(new EntryStanding("T1", "alice", "Alice", TopScore: 500, BestScore: 40, EntriesLeft: 2));

        /// <summary>
        /// The answer is built from the score passed in: 620 would give a top score of 620, while
        /// 120 leaves it at 500.
        /// </summary>
        public Task<EntryStanding?> RecordAsync(string entryId, int score)
        {
            Recorded.Add((entryId, score));
            return Task.FromResult<EntryStanding?>(new EntryStanding("T1", "alice", "Alice", TopScore: Math.Max(500, score), BestScore: score, EntriesLeft: 2));
        }

        public Task RecordGameAsync(string gameKey, GameMode mode, double fee, IReadOnlyList<string> ranking) => Task.CompletedTask;
    }

    private static TableHarness EntryTable(GameWorld world, RecordingTournaments tournaments)
    {
        var harness = new TableHarness(world, GameMode.TOURNAMENT, 1, lobby: "TOURNAMENT_T1", seed: 3, tournaments: tournaments);
        // Both properties must be in place before the first join, when the table decides whether
        // the player may sit.
        harness.Host.Properties[TournamentService.EntryProperty] = "e1";
        harness.Host.Properties[TournamentService.EntryUserProperty] = "alice";
        return harness;
    }

    [Fact]
    public async Task OnlyTheBuyer_MaySitAtTheEntrysTable()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = EntryTable(world, new RecordingTournaments());

        await harness.JoinAsync("bob");

        Assert.Single(harness.Host.To("bob", (int)LEventCode.GAME_LEAVE_RESPONSE));
        // A refused stranger does not use up the table: it goes on waiting for the buyer.
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
    }

    [Fact]
    public async Task AnEntryLeftMidGame_EndsWithTheScoreReached_RecordedOnce_AndTheResultCarriesTheStanding()
    {
        await using var world = await GameWorld.CreateAsync();
        var tournaments = new RecordingTournaments();
        var harness = EntryTable(world, tournaments);
        await harness.JoinAsync("alice");
        // Waits for the game to exist, for at most 40 half-second steps; draining after each step
        // lets the client answer what was sent.
        for (var i = 0; i < 40 && harness.Table.Game is null; i++)
        {
            await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(0.5));
            await harness.DrainAsync();
        }
        // A few turns, then the player walks away from the table.
        for (var i = 0; i < 20; i++)
        {
            await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(0.5));
            await harness.DrainAsync();
        }
        var high = harness.Host.To("alice", (int)LEventCode.SET_TOURNY_HIGH_SCORE_DATA).First();
        // 40 is the entry's own best score from the standing, not the tournament's top score of
        // 500.
        Assert.Equal(40, (int)high.Json!["Score"]!);
        await harness.SendAsync("alice", LEventCode.GAME_LEAVE_REQUEST);
        await harness.RunAsync(TimeSpan.FromSeconds(0.5), maxSteps: 200);
        // Read only after the run has ended, so it is the final score; the lone player sits at
        // seat 0.
        var reached = harness.Table.Game!.Score(0);

        Assert.Equal([("e1", reached)], tournaments.Recorded);
        // Closing the room after the end must not record the entry again.
        await harness.Table.OnRoomClosedAsync();
        Assert.Single(tournaments.Recorded);
        var end = Assert.Single(harness.Host.To("alice", (int)LEventCode.TOURNY_GAME_END));
        // These figures come from the standing RecordAsync returned. The seat was never removed
        // from the host, so the player can still receive them.
        Assert.Equal((Math.Max(500, reached), reached, 2), ((int)end.Json!["TopScore"]!, (int)end.Json["YourScore"]!, (int)end.Json["EntryLeft"]!));
    }
}
