using System.Globalization;
using System.Text.Json;
using Ludo.Rules;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

// The running game as the store keeps it. The rule book has no snapshot of its own, so every change the table makes
// to the game goes through one of the journal methods below, and a rebuilt table plays the journal again on a fresh
// game: with the same dice (the hand's fair draws come again from its seeds; another source's values are kept) the
// same calls give the same board, turn, scores, strips and even/odd state. The board and scores are kept beside the
// journal and checked after the replay, so a rebuild that came out different is refused rather than played on.
public sealed partial class LudoTable : IDurableRoomPlugin
{
    private static readonly JsonSerializerOptions StateJson = new(JsonSerializerDefaults.General);

    private readonly List<string> journal = [];
    private List<int> drawLog = [];
    private RecordingSource? recorder;

    /// <summary>The source of a hand that is not drawn from fair seeds: its values are kept for a replay.</summary>
    private IRandomSource Recorded => recorder ??= new RecordingSource(services.Dice, drawLog);

    private int savedStamp;
    private string? savedState;

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(game))]
    public bool HasState => stage == TableStage.Playing && game is not null && !closed;

    public string? SaveState()
    {
        if (!HasState)
            return null;
        // Asked after every call into the table, most of which change nothing: the last text stands while its stamp does.
        var stamp = Stamp();
        if (savedState is not null && stamp == savedStamp)
            return savedState;
        var state = new SavedTable
        {
            Hand = hand,
            Layout = layout,
            Players = players,
            Computers = [.. computers],
            ServerSeed = fair?.ServerSeedHex,
            Draws = fair is null ? drawLog : [],
            Journal = journal,
            Step = step,
            StepAt = stepAt,
            StepPawn = stepPawn,
            TurnDeadline = turnDeadline,
            ClockEnd = clockEnd,
            LastLeaver = lastLeaver,
            TournamentBest = tournamentBest,
            Board = game.Positions.ToArray(),
            Scores = [.. Enumerable.Range(0, Board.Corners).Select(game.Score)],
        };
        savedStamp = stamp;
        return savedState = JsonSerializer.Serialize(state, StateJson);
    }

    /// <summary>A hash of everything <see cref="SaveState"/> keeps; the game itself changes only through the journal.</summary>
    private int Stamp()
    {
        var stamp = new HashCode();
        stamp.Add(journal.Count);
        stamp.Add(drawLog.Count);
        stamp.Add(hand);
        stamp.Add(step);
        stamp.Add(stepAt);
        stamp.Add(stepPawn);
        stamp.Add(turnDeadline);
        stamp.Add(clockEnd);
        stamp.Add(lastLeaver);
        stamp.Add(tournamentBest);
        stamp.Add(computers.Count);
        foreach (var p in players)
        {
            stamp.Add(p.UserId);
            stamp.Add(p.Seat);
            stamp.Add(p.Name);
            stamp.Add(HashCode.Combine(p.Initialised, p.Rejected, p.InGame, p.Out, p.IsBot, p.AutoRoll, p.FeePaid));
            stamp.Add(p.ClientSeed);
            stamp.Add(HashCode.Combine(p.Skips, p.EvenOddPurchases, p.Coins, p.Won));
        }
        return stamp.ToHashCode();
    }

    public async Task<bool> RestoreAsync(string state)
    {
        SavedTable? saved;
        try
        {
            saved = JsonSerializer.Deserialize<SavedTable>(state, StateJson);
        }
        catch (JsonException)
        {
            saved = null;
        }
        if (saved is null || ResolveTerms() is not { } table)
            return false;
        hand = saved.Hand;
        layout = saved.Layout;
        computers.Clear();
        computers.UnionWith(saved.Computers);
        players.Clear();
        players.AddRange(saved.Players);
        // Nobody is connected to a rebuilt room until they rejoin; the computers seated at the start always are.
        foreach (var player in players)
            player.IsConnected = computers.Contains(player.UserId);
        // Money is on the table from here: a rebuild that fails closes the room, which refunds these fees.
        stage = TableStage.Playing;
        termsResolved = true;
        step = saved.Step;
        stepAt = saved.StepAt;
        stepPawn = saved.StepPawn;
        turnDeadline = saved.TurnDeadline;
        clockEnd = saved.ClockEnd;
        lastLeaver = saved.LastLeaver;
        tournamentBest = saved.TournamentBest;
        var inGame = players.Where(p => p.InGame).OrderBy(p => p.Seat).ToList();
        if (inGame.Count == 0)
            return false;
        game = new LudoGame(new GameSetup
        {
            Seats = [.. inGame.Select(p => p.Seat)],
            Rules = table.Rules,
            Dice = DiceSource.Uniform,
            MaxTurnSkip = 0,
        });
        IRandomSource source;
        if (saved.ServerSeed is { } seed)
        {
            fair = new FairDraws(Convert.FromHexString(seed), inGame.Select(p => p.ClientSeed));
            source = fair;
        }
        else
        {
            fair = null;
            drawLog = [.. saved.Draws];
            recorder = null;
            source = new ReplaySource(saved.Draws, Recorded);
        }
        if (!Replay(game, saved.Journal, source) || !game.Positions.SequenceEqual(saved.Board) ||
            !Enumerable.Range(0, Board.Corners).Select(game.Score).SequenceEqual(saved.Scores))
        {
            LogReplayDiffers(room.RoomId, HandId);
            return false;
        }
        journal.Clear();
        journal.AddRange(saved.Journal);
        ticker ??= room.StartTimer(PumpAsync, TimeSpan.FromMilliseconds(Math.Max(10, services.Options.TickMilliseconds)),
            TimeSpan.FromMilliseconds(Math.Max(10, services.Options.TickMilliseconds)));
        // Decided before the node went, but not yet settled: the end (and its prize, under its one key) comes now.
        if (game.IsGameOver && step != PendingStep.EndGame)
            Schedule(PendingStep.EndGame, TimeSpan.Zero);
        LogRestored(room.RoomId, HandId, saved.Journal.Count);
        await PumpAsync();
        return true;
    }

    private static bool Replay(LudoGame g, List<string> entries, IRandomSource dice)
    {
        foreach (var entry in entries)
        {
            if (entry.Length == 0)
                return false;
            var args = entry.Length > 1 ? entry[1..].Split('.') : [];
            int Arg(int i) => i < args.Length && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
            switch (entry[0])
            {
                case 'D':
                    g.DealTurboNumbers(dice);
                    break;
                case 'T':
                    g.GetPlayerTurn(dice);
                    break;
                case 'R':
                    g.OnPlayerDiceRolled();
                    break;
                case 'M':
                    if (!g.OnPawnClick(Arg(0), Arg(1)).IsValid)
                        return false;
                    break;
                case 'S':
                    g.SkipTurn();
                    break;
                case 'X':
                    g.RemovePlayer(Arg(0));
                    break;
                case 'E':
                    g.EndOnTime();
                    break;
                case 'O':
                    g.SetEvenOddStatus(Arg(0), Arg(1));
                    break;
                case 'C':
                    g.SetEvenOddChoice(Arg(0), (NumberChoice)Arg(1), dice);
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- the journal: every change to the game

    private void NewJournal()
    {
        journal.Clear();
        drawLog = [];
        recorder = null;
    }

    private void DealStrips()
    {
        journal.Add("D");
        game!.DealTurboNumbers(Dice);
    }

    private TurnInfo NextTurn()
    {
        journal.Add("T");
        return game!.GetPlayerTurn(Dice);
    }

    private RollResult ShowRoll()
    {
        journal.Add("R");
        return game!.OnPlayerDiceRolled();
    }

    private MoveResult PlayPawn(int seat, int pawn)
    {
        var result = game!.OnPawnClick(seat, pawn);
        if (result.IsValid)
            journal.Add(Entry('M', seat, pawn));
        return result;
    }

    private SkipResult SkipThisTurn()
    {
        journal.Add("S");
        return game!.SkipTurn();
    }

    private bool RemoveSeat(int seat)
    {
        journal.Add(Entry('X', seat));
        return game!.RemovePlayer(seat);
    }

    private void EndNow(LudoGame g)
    {
        journal.Add("E");
        g.EndOnTime();
    }

    private void SetEvenOdd(int seat, int count)
    {
        journal.Add(Entry('O', seat, count));
        game!.SetEvenOddStatus(seat, count);
    }

    private int ChooseEvenOdd(int seat, NumberChoice choice)
    {
        journal.Add(Entry('C', seat, (int)choice));
        return game!.SetEvenOddChoice(seat, choice, Dice);
    }

    private static string Entry(char kind, params int[] args) =>
        kind + string.Join(".", args.Select(a => a.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Hands each value on and keeps it.</summary>
    private sealed class RecordingSource(IRandomSource inner, List<int> values) : IRandomSource
    {
        public int Next(int minInclusive, int maxExclusive)
        {
            var value = inner.Next(minInclusive, maxExclusive);
            values.Add(value);
            return value;
        }
    }

    /// <summary>Gives the kept values again, in order, then draws from the live source.</summary>
    private sealed class ReplaySource(List<int> values, IRandomSource then) : IRandomSource
    {
        private int next;

        public int Next(int minInclusive, int maxExclusive) =>
            next < values.Count ? values[next++] : then.Next(minInclusive, maxExclusive);
    }

    [LoggerMessage(LogLevel.Information, "Room {RoomId} hand {HandId} restored from the store after {Entries} steps.")]
    private partial void LogRestored(string roomId, string handId, int entries);

    [LoggerMessage(LogLevel.Error, "Room {RoomId} hand {HandId}: the kept game does not replay to its kept board; it is not played on.")]
    private partial void LogReplayDiffers(string roomId, string handId);
}

/// <summary>The table's part of a kept room; times are absolute, so the clocks run on from where they stood.</summary>
internal sealed class SavedTable
{
    public int Hand { get; set; }

    public int[]? Layout { get; set; }

    /// <summary>The players as the table holds them; who is connected is not kept.</summary>
    public List<TablePlayer> Players { get; set; } = [];

    public List<string> Computers { get; set; } = [];

    /// <summary>The hand's server seed, from which its fair draws come again; its hash went to the players at the start.</summary>
    public string? ServerSeed { get; set; }

    /// <summary>The values drawn, where the hand was not drawn from seeds.</summary>
    public List<int> Draws { get; set; } = [];

    public List<string> Journal { get; set; } = [];

    public PendingStep Step { get; set; }

    public DateTimeOffset StepAt { get; set; }

    public int StepPawn { get; set; }

    public DateTimeOffset? TurnDeadline { get; set; }

    public DateTimeOffset? ClockEnd { get; set; }

    public string? LastLeaver { get; set; }

    public int TournamentBest { get; set; }

    public int[] Board { get; set; } = [];

    public int[] Scores { get; set; } = [];
}
