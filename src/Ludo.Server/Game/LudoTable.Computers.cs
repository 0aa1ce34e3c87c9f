using Ludo.Rules;
using Ludo.Wire.Game;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

// Computer players for a free public table nobody else came to, so a lone player still gets a game. Never at a table
// with a fee: a computer cannot stake, and a prize must not be won from nobody.
public sealed partial class LudoTable
{
    public const string ComputerName = "Computer";

    /// <summary>Computer players' ids begin with this; people's ids are the store's, which never do.</summary>
    public const string ComputerIdPrefix = "computer-";

    private readonly HashSet<string> computers = new(StringComparer.Ordinal);

    /// <summary>Whether a seat is played by one of the computer players seated at the start (not a take-over).</summary>
    public bool IsComputerPlayer(string userId) => computers.Contains(userId);

    /// <summary>The computer players seated at this table.</summary>
    public IReadOnlyCollection<string> ComputerPlayers => computers;

    /// <summary>
    /// The matchmaking wait of a free public table ran out with one player: the other seats get computer players.
    /// True when they were seated.
    /// </summary>
    private bool FillWithComputers(List<TablePlayer> waiting)
    {
        if (!room.IsPublic || terms is null || terms.Bet.Fee != 0 || terms.Rules.IsSingleSeat || waiting.Count != 1 || computers.Count > 0)
            return false;
        var taken = players.Where(p => !p.Rejected).Select(p => p.Seat).ToHashSet();
        var number = 0;
        foreach (var corner in Corners)
        {
            if (taken.Contains(corner))
                continue;
            number++;
            var id = ComputerIdPrefix + corner.ToString(System.Globalization.CultureInfo.InvariantCulture);
            computers.Add(id);
            // Room positions past any real seat keep the computers last in arrival order.
            players.Add(new TablePlayer(id, room.MaxPlayers + number)
            {
                Seat = corner,
                Name = ComputerName,
                // A picture name beginning "comp" is the robot avatar on every client.
                PicUrl = "comp_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
                IsBot = true,
                IsConnected = true,
                Initialised = true,
            });
        }
        if (number == 0)
            return false;
        // Every seat is taken now: nobody else may sit down before the start.
        room.IsOpen = false;
        LogComputersSeated(room.RoomId, number);
        room.SendEventToAll(LEventCode.SET_PLAYER_DATA.ToMethod(), PlayerData());
        return true;
    }

    /// <summary>The player the computers were seated for left before the start: there is no game to play.</summary>
    private bool OnlyComputersWait(List<TablePlayer> waiting) =>
        computers.Count > 0 && waiting.All(p => computers.Contains(p.UserId));

    /// <summary>
    /// Only computers are left playing: nobody is there to watch the rest, so the game ends here, ranked as far as
    /// it got. True when it ended.
    /// </summary>
    private bool EndIfOnlyComputersPlay(LudoGame g)
    {
        if (computers.Count == 0 || players.Any(p => p.InGame && !p.Out && !computers.Contains(p.UserId)))
            return false;
        EndNow(g);
        return true;
    }

    [LoggerMessage(LogLevel.Information, "Room {RoomId}: {Count} computer players fill the free table.")]
    private partial void LogComputersSeated(string roomId, int count);
}
