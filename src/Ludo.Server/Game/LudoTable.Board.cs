/*
 * Renders the table as plain text without changing it. BoardText passes the stage, the game and
 * the players at a corner to the static Describe, which writes one status line and then a line per
 * seat, using Where to name each pawn's place. Describe and Where read only their arguments, so
 * they need no running room.
 */
using System.Globalization;
using System.Text;
using Ludo.Rules;
using Ludo.Server.Rooms;

namespace Ludo.Server.Game;

/// <summary>The table as text for an operator: who sits where, where each pawn is, whose turn it is and the dice.</summary>
public sealed partial class LudoTable : IBoardText
{
    /// <summary>
    /// Players without a corner (Seat below 0) are left out. Each read builds the text again from
    /// the current state.
    /// </summary>
    public string? BoardText => Describe(stage, game, [.. players.Where(p => p.Seat >= 0).Select(p => (p.Seat, p.Name, p.UserId, p.IsBot, p.IsConnected))], room.MaxPlayers);

    /// <summary>Where a pawn stands, counted from its own start cell: in the yard, on cell n of the track, in the home column, or home.</summary>
    public static string Where(int position) => position switch
    {
        Board.Yard => "yard",
        Board.WinBox => "home",
        >= Board.HomeColumnStart => "home column " + (position - Board.HomeColumnStart + 1).ToString(CultureInfo.InvariantCulture),
        _ => "cell " + position.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Seats count from 0 in the code and from 1 in the text, so seat 0 prints as "Seat 1". Without
    /// a game the seat lines come from the given list; with one they come from the corners the game
    /// has seated.
    /// </summary>
    public static string Describe(TableStage stage, LudoGame? game, IReadOnlyList<(int Seat, string Name, string UserId, bool IsBot, bool IsConnected)> seats, int maxPlayers)
    {
        var text = new StringBuilder();
        // For a seat not in the list FirstOrDefault gives the default tuple, whose UserId is null,
        // so the pattern fails and the answer is "empty". A player Ann with id u7 who is away
        // reads "Ann (u7), away"; without a name the id stands alone.
        string Who(int seat) => seats.FirstOrDefault(s => s.Seat == seat) is { UserId: not null } s
            ? (string.IsNullOrEmpty(s.Name) ? s.UserId : s.Name + " (" + s.UserId + ")") + (s.IsBot ? ", computer" : string.Empty) + (s.IsConnected ? string.Empty : ", away")
            : "empty";
        // The arms are tried from the top, so the guard on a null game must stay before the last
        // arm, which reads the game.
        text.Append(stage switch
        {
            TableStage.Waiting => FormattableString.Invariant($"Waiting for players: {seats.Count} of {maxPlayers} seated."),
            TableStage.Over => "Game over.",
            TableStage.Cancelled => "Game called off.",
            // Between the start and the first turn no seat has the turn yet.
            _ when game is null || game.CurrentTurnPos < 0 => "Starting: no turn given yet.",
            _ => FormattableString.Invariant($"Turn {game.TurnNumber}: seat {game.CurrentTurnPos + 1} ({Who(game.CurrentTurnPos)}) ") +
                 (game.Phase switch
                 {
                     TurnPhase.NeedRoll => FormattableString.Invariant($"to roll, dice {game.DiceNumber}"),
                     TurnPhase.NeedMove => FormattableString.Invariant($"to move, dice {game.DiceNumber}"),
                     TurnPhase.GameOver => "finished the game",
                     _ => "has played; the next turn comes",
                 }) + (game.IsExtraTurn ? ", an extra roll" : string.Empty) + ".",
        });
        if (game is null)
        {
            // The list is in the caller's order, so it is sorted by seat here.
            foreach (var seat in seats.OrderBy(s => s.Seat))
                text.Append('\n').Append(CultureInfo.InvariantCulture, $"Seat {seat.Seat + 1}: {Who(seat.Seat)}");
            return text.ToString();
        }
        for (var seat = 0; seat < Board.Corners; seat++)
        {
            // Who and SeatPositions are asked only for corners that play; a two-player game prints
            // two lines, not one per corner.
            if (!game.IsSeated(seat))
                continue;
            text.Append('\n').Append(CultureInfo.InvariantCulture, $"Seat {seat + 1}: {Who(seat)} · pawns: ");
            var pawns = new List<string>();
            foreach (var position in game.SeatPositions(seat))
                pawns.Add(Where(position));
            text.Append(string.Join(", ", pawns)).Append(CultureInfo.InvariantCulture, $" · {game.PawnsHome(seat)} home");
            if (game.Rules.IsScoring)
                text.Append(CultureInfo.InvariantCulture, $" · score {game.Score(seat)}");
            if (game.Rank(seat) > 0)
                text.Append(CultureInfo.InvariantCulture, $" · finished {game.Rank(seat)}.");
        }
        return text.ToString();
    }
}
